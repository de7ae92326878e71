using System.Globalization;

namespace Novira.Backend;

/// <summary>The back end's command line: run (the default) with its options, or suspend an account.</summary>
internal sealed record CommandLine(LocalBackendOptions Options, string? Error)
{
    public const string Usage =
        "usage: Novira.Backend [--data-dir DIR] [--http-port N] [--udp-port N] [--bind ADDR]\n" +
        "       Novira.Backend suspend <user-id> <hours> [--data-dir DIR]";

    /// <summary>Set for the "suspend" verb: the account and for how many hours from now.</summary>
    public (int UserId, double Hours)? Suspend { get; init; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        if (args.Count > 0 && args[0] == "suspend")
            return ParseSuspend(args);
        return ParseRun(args);
    }

    private static CommandLine ParseSuspend(IReadOnlyList<string> args)
    {
        if (args.Count < 3
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var userId)
            || !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) || hours < 0 || double.IsInfinity(hours))
            return new CommandLine(new LocalBackendOptions(), "suspend needs a user id and a number of hours");
        var rest = ParseRun(args.Skip(3).ToList());
        return rest with { Suspend = (userId, hours) };
    }

    private static CommandLine ParseRun(IReadOnlyList<string> args)
    {
        var options = new LocalBackendOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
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
                case "--http-port" or "--udp-port" or "--bind":
                    return new CommandLine(options, $"{name}: \"{value}\" is not valid");
                default:
                    return new CommandLine(options, $"unknown option {name}");
            }
        }
        return new CommandLine(options, null);
    }

    private static int? ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535 ? port : null;
}
