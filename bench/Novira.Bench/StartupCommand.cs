using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Misc;
using Novira.Backend;
using Novira.Engine;

namespace Novira.Bench;

/// <summary>
/// "startup": launches the Release client as a player does (a new process, the window, the embedded back end on
/// free ports) and times the lines it writes to its standard output from the moment the process was started:
/// the first frame drawn and, with stored credentials, the lobby shown. A fresh data folder shows the first
/// frame only (the welcome screen follows), a new one for each launch, as on a first start; a signed-in one holds
/// the back end's database with the player and the player's credentials in the preferences, as after a sign-up,
/// and is the same folder for every launch, as a player's own (with what the start before it left there). Each
/// kind is launched --runs times after one launch that warms the disk cache; the median and the slowest are reported. For the lobby it also reports
/// when the connection loop, after its own waits (a second before it connects, a second before it signs in,
/// its tenths of a second between looks), had the player's data in, and how long the lobby came after that.
/// Options: --runs N (default 5), --client FILE (another build of Novira.Client.dll, e.g. a published one; default
/// the one beside this bench).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/Novira.Bench -- startup
/// </summary>
public sealed class StartupCommand : IBenchCommand
{
    private const string FirstFrame = "First frame drawn.";
    private const string Connected = "[CLIENT] Connected to the server.";
    private const string PlayerData = "[CLIENT] \"GetSelfInformation\" answer (True) received.";
    private const string LobbyShown = "[Screen] MainMenu.Activated";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public string Name => "startup";

    public async Task<int> RunAsync(string[] args)
    {
        var runs = Math.Max(BenchOptions.Int(args, "--runs", 5), 1);
        var client = BenchOptions.String(args, "--client") ?? Path.Combine(AppContext.BaseDirectory, "Novira.Client.dll");
        var fresh = new List<double>();
        var signedIn = new List<(double FirstFrame, double Connected, double Data, double Lobby)>();
        var playerFolder = Directory.CreateTempSubdirectory("novira-startup-player-").FullName;
        try
        {
            await SignInAsync(playerFolder);
            for (var run = -1; run < runs; run++)
            {
                var freshFolder = Directory.CreateTempSubdirectory("novira-startup-").FullName;
                var freshRun = await LaunchAsync(client, freshFolder, [FirstFrame]);
                Directory.Delete(freshFolder, recursive: true);
                var signedInRun = await LaunchAsync(client, playerFolder, [FirstFrame, Connected, PlayerData, LobbyShown]);
                if (freshRun is null || signedInRun is null)
                    return 1;
                if (run < 0)
                    continue;
                fresh.Add(freshRun[FirstFrame]);
                signedIn.Add((signedInRun[FirstFrame], signedInRun[Connected], signedInRun[PlayerData], signedInRun[LobbyShown]));
            }
        }
        finally
        {
            Directory.Delete(playerFolder, recursive: true);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: {runs} launches of each kind after one that warms the disk cache, from the process start (median, max)\n" +
            $"  fresh data folder: first frame {Median(fresh):F0} ms ({fresh.Max():F0})\n" +
            $"  stored credentials: first frame {Median(signedIn.Select(r => r.FirstFrame)):F0} ms ({signedIn.Max(r => r.FirstFrame):F0}), " +
            $"connected {Median(signedIn.Select(r => r.Connected)):F0} ms, player's data in {Median(signedIn.Select(r => r.Data)):F0} ms, " +
            $"lobby shown {Median(signedIn.Select(r => r.Lobby)):F0} ms ({signedIn.Max(r => r.Lobby):F0}), " +
            $"{Median(signedIn.Select(r => r.Lobby - r.Data)):F0} ms ({signedIn.Max(r => r.Lobby - r.Data):F0}) after the data"));
        return 0;
    }

    /// <summary>One launch: the milliseconds from the process start to each awaited line, or null when one did not come.</summary>
    private static async Task<Dictionary<string, double>?> LaunchAsync(string client, string folder, string[] awaited)
    {
        var seen = new ConcurrentDictionary<string, double>();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { client, "--data-dir", folder })
            start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        process.OutputDataReceived += (_, line) =>
        {
            var elapsed = clock.Elapsed.TotalMilliseconds;
            foreach (var text in awaited)
            {
                if (line.Data?.Contains(text, StringComparison.Ordinal) == true)
                    seen.TryAdd(text, elapsed);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        while (seen.Count < awaited.Length && !process.HasExited && clock.Elapsed < Patience)
            await Task.Delay(10);
        // SIGTERM asks the game to quit, which stops the embedded back end cleanly.
        if (!process.HasExited)
            Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
        if (!process.WaitForExit(10_000))
            process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        if (seen.Count < awaited.Length)
        {
            Console.Error.WriteLine($"startup: the client (in {folder}) never wrote " +
                string.Join(", ", awaited.Where(a => !seen.ContainsKey(a)).Select(a => $"\"{a}\"")) + $"; exit code {process.ExitCode}.");
            return null;
        }
        return new Dictionary<string, double>(seen);
    }

    /// <summary>The player in the data folder's back end and its credentials in the preferences, as after a sign-up.</summary>
    private static async Task SignInAsync(string folder)
    {
        int id;
        string token;
        await using (var backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = Path.Combine(folder, Client.Platform.EmbeddedBackend.FolderName), HttpPort = 0, UdpPort = 0,
            Console = TextWriter.Null, Services = [],
        }))
        {
            (var account, token) = backend.Context.Accounts.Create("09121112233", "startup", "سارا", 500, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            id = account.Id;
        }
        var preferences = new PreferencesStore(Path.Combine(folder, "preferences.json"));
        preferences.SetInt(GameManager.UserIdKey, id);
        preferences.SetString(GameManager.TokenKey, token);
        // Written on the store's writer thread: the client must find them in the file.
        preferences.Flush();
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
