/*
 * Turns the program's arguments into a read-only set of start options, or throws ArgumentException
 * with text that Main prints above the usage before it exits with code 2. Parse walks the
 * arguments once, and named options fill locals while setting options collect in a dictionary.
 * Only the names of settings are checked here; their values stay text until ClientSettings.Load
 * applies them over the settings file.
 */
using Misc;

namespace Novira.Client.Platform;

/// <summary>The client's command line. Any setting can be overridden as "--server-address HOST" and so on.</summary>
public sealed class CommandLine
{
    public const int DefaultScreenshotFrames = 30;

    /// <summary>
    /// Null lets GameIdentity.ResolveDataFolder pick the standard folder.
    /// </summary>
    public string? DataDirectory { get; private init; }
    /// <summary>Save a PNG of the window here and exit, once the first screen was drawn and <see cref="Frames"/> more frames ran.</summary>
    public string? ScreenshotPath { get; private init; }
    public int Frames { get; private init; } = DefaultScreenshotFrames;
    /// <summary>Go to this screen right after start.</summary>
    public GameState? State { get; private init; }
    public bool ShowHelp { get; private init; }
    /// <summary>
    /// Keyed by the snake_case names of the settings file. Load applies these after reading the
    /// file and does not write them back to it.
    /// </summary>
    public IReadOnlyDictionary<string, string> SettingOverrides { get; private init; } = new Dictionary<string, string>();

    /// <summary>
    /// The settings part is built from ClientSettings.Keys, so a new writable setting shows up here
    /// and is accepted by Parse without a change to either.
    /// </summary>
    public static string Usage =>
        "Usage: Novira.Client [--data-dir DIR] [--state NAME] [--screenshot FILE [--frames N]] [--server HOST[:PORT]] [--web URL] [--SETTING VALUE ...]\n" +
        "Settings: " + string.Join(", ", ClientSettings.Keys.Select(k => "--" + k.Replace('_', '-')));

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? dataDirectory = null, screenshot = null;
        int frames = DefaultScreenshotFrames;
        GameState? state = null;
        var help = false;
        var overrides = new Dictionary<string, string>(StringComparer.Ordinal);

        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            // Moves the loop's own index, so the value is not read again as an option. It takes
            // whatever comes next, even text that starts with "--".
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{option} needs a value");
            switch (option)
            {
                case "--help" or "-h":
                    help = true;
                    break;
                case "--data-dir":
                    dataDirectory = Value();
                    break;
                case "--screenshot":
                    screenshot = Value();
                    break;
                case "--frames":
                    frames = ParseFrames(Value());
                    break;
                case "--state":
                    state = ParseState(Value());
                    break;
                case "--server":
                    AddServer(Value(), overrides);
                    break;
                case "--web":
                    overrides["web_api_base_url"] = Value();
                    break;
                default:
                    // "--server-port" becomes "server_port". An argument without the dashes
                    // becomes an empty key, which no setting has, so it is refused as unknown.
                    var key = option.StartsWith("--", StringComparison.Ordinal) ? option[2..].Replace('-', '_') : "";
                    if (!ClientSettings.Keys.Contains(key))
                        throw new ArgumentException($"unknown option '{option}'");
                    overrides[key] = Value();
                    break;
            }
        }

        return new CommandLine
        {
            DataDirectory = dataDirectory,
            ScreenshotPath = screenshot,
            Frames = frames,
            State = state,
            ShowHelp = help,
            SettingOverrides = overrides,
        };
    }

    /// <summary>A remote game server as "HOST" or "HOST:PORT".</summary>
    private static void AddServer(string text, Dictionary<string, string> overrides)
    {
        // "example.org:7000" splits into host "example.org" and port "7000", while ":7000" leaves
        // no host and is refused. The port stays text here; ClientSettings.Set rejects one that is
        // not a number or is out of range.
        var colon = text.LastIndexOf(':');
        var host = colon < 0 ? text : text[..colon];
        if (host.Length == 0)
            throw new ArgumentException($"--server needs HOST or HOST:PORT, not '{text}'");
        overrides["server_address"] = host;
        if (colon >= 0)
            overrides["server_port"] = text[(colon + 1)..];
    }

    /// <summary>
    /// Zero is allowed; negative numbers and those too large for an int are refused.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, out var frames) && frames >= 0
            ? frames
            : throw new ArgumentException($"--frames needs a whole number of frames, not '{text}'");

    private static GameState ParseState(string name)
    {
        // Comparing names keeps out numeric text, which Enum.TryParse would accept. The cast to a
        // nullable makes "no match" null instead of the enum's zero value, which could pass for a
        // real screen.
        var state = Enum.GetValues<GameState>()
            .Where(s => string.Equals(s.ToString(), name, StringComparison.OrdinalIgnoreCase))
            .Select(s => (GameState?)s)
            .FirstOrDefault();
        return state ?? throw new ArgumentException(
            $"unknown screen '{name}'; one of: {string.Join(", ", Enum.GetNames<GameState>())}");
    }
}
