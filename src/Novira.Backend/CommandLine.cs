/*
 * Turns the process arguments into one immutable result that holds the options, an error text or
 * null, and the verb to carry out. Parse looks at the first argument for a verb, strips the verb's
 * own arguments and hands what remains to ParseOptions, which fills a single LocalBackendOptions
 * in place. Bad input is reported through Error instead of an exception, so Error has to be
 * checked before Suspend, CloseWeek or Options is acted on.
 */
using System.Globalization;

namespace Novira.Backend;

/// <summary>The back end's command line: run the server (the default), suspend an account or close the league week in the data folder.</summary>
internal sealed record CommandLine(LocalBackendOptions Options, string? Error)
{
    public const string Usage =
        "usage: Novira.Backend [--data-dir DIR] [--http-port N] [--udp-port N] [--bind ADDR] [--public-address HOST] [--postgres CONNECTION]\n" +
        "       Novira.Backend suspend <user-id> <hours> [--data-dir DIR] [--postgres CONNECTION]\n" +
        "       Novira.Backend close-week [--data-dir DIR] [--postgres CONNECTION]";

    /// <summary>Set for the suspend verb: the account and how long it is suspended from now.</summary>
    public (int UserId, double Hours)? Suspend { get; private init; }

    /// <summary>Set for the close-week verb.</summary>
    public bool CloseWeek { get; private init; }

    /// <summary>
    /// A verb counts only as the very first argument and in exact lower case. With "--data-dir x
    /// suspend" the word suspend is read as an option name, and the result is the error "suspend
    /// needs a value".
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        if (args.Count > 0 && args[0] == "suspend") return ParseSuspend(args);
        if (args.Count > 0 && args[0] == "close-week") return ParseOptions(args.Skip(1).ToList(), new LocalBackendOptions()) with { CloseWeek = true };
        return ParseOptions(args, new LocalBackendOptions());
    }

    private static CommandLine ParseSuspend(IReadOnlyList<string> args)
    {
        var options = new LocalBackendOptions();
        // NumberStyles.None takes digits only, so "-5" and "+5" are refused as ids. The hours may
        // have a decimal point but no sign: "1.5" passes in any system locale, "1,5" and "-2" do
        // not.
        if (args.Count < 3
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var userId)
            || !double.TryParse(args[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var hours))
            return new CommandLine(options, "suspend needs a user id and a number of hours");
        var rest = ParseOptions(args.Skip(3).ToList(), options);
        // Suspend is set even when the remaining options failed to parse; rest.Error survives the
        // copy.
        return rest with { Suspend = (userId, hours) };
    }

    private static CommandLine ParseOptions(IReadOnlyList<string> args, LocalBackendOptions options)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Options come strictly in name and value pairs, so this check runs before the name is
            // known: an unknown option in last place is also told it needs a value.
            if (i + 1 >= args.Count) return new CommandLine(options, $"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--data-dir":
                    options.DataDir = value;
                    break;
                case "--http-port" when ParsePort(value) is { } port:
                    options.HttpPort = port;
                    break;
                case "--udp-port" when ParsePort(value) is { } port:
                    options.UdpPort = port;
                    break;
                case "--bind" when System.Net.IPAddress.TryParse(value, out _) || value == "localhost":
                    options.BindAddress = value;
                    break;
                case "--public-address" when Uri.CheckHostName(value) != UriHostNameType.Unknown:
                    options.PublicAddress = value;
                    break;
                case "--postgres" when IsConnectionString(value):
                    options.Postgres = value;
                    break;
                // Reached when the guard of a case above refused the value. A new option with a
                // guard must be named here too, or a bad value for it would be reported as an
                // unknown option.
                case "--http-port" or "--udp-port" or "--bind" or "--public-address" or "--postgres":
                    return new CommandLine(options, $"{name}: \"{value}\" is not valid");
                default:
                    return new CommandLine(options, $"unknown option {name}");
            }
        }
        return new CommandLine(options, null);
    }

    private static bool IsConnectionString(string text)
    {
        try
        {
            // An empty text parses without an exception but yields no keys, hence the count; an
            // unknown keyword throws ArgumentException.
            return new Npgsql.NpgsqlConnectionStringBuilder(text).Count > 0;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives null for anything but plain digits up to 65535: "0" and "65535" pass, "65536" and "-1"
    /// do not.
    /// </summary>
    private static int? ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535 ? port : null;
}
