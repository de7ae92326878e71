using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Misc;
using Network;
using Novira.Backend;
using Novira.Engine;

namespace Novira.Bench;

/// <summary>
/// "startup": launches the Release client as a player does (a new process, the window, the embedded back end on
/// free ports) and times the lines it writes to its standard output from the moment the process was started:
/// the first frame drawn and, with stored credentials, the lobby shown. A fresh data folder shows the first
/// frame only (the welcome screen follows); a signed-in one holds the back end's database with the player and
/// the player's credentials in the preferences, as after a sign-up. Each kind is launched --runs times after
/// one launch that warms the disk cache; the median and the slowest are reported. For the lobby it also reports
/// how much later it came than the connection loop's own waits allow (from its connection to the server: the
/// wait before the sign-in, the sign-in answer's first check), which is what the player waits for beyond them.
/// Options: --runs N (default 5).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/Novira.Bench -- startup
/// </summary>
public sealed class StartupCommand : IBenchCommand
{
    private const string FirstFrame = "First frame drawn.";
    private const string Connected = "[CLIENT] Connected to the server.";
    private const string LobbyShown = "[Screen] MainMenu.Activated";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // From the connection to the sign-in: the loop sees the connection at its next short wait, waits a long one,
    // signs in and looks for the answer after one more short wait.
    private static readonly double LoopWaitsAfterConnectMs = (ConnectionLoop.LongWait + ConnectionLoop.ShortWait) * 1000;

    public string Name => "startup";

    public async Task<int> RunAsync(string[] args)
    {
        var runs = Math.Max(BenchOptions.Int(args, "--runs", 5), 1);
        var client = Path.Combine(AppContext.BaseDirectory, "Novira.Client.dll");
        var fresh = new List<double>();
        var signedIn = new List<(double FirstFrame, double Lobby, double BeyondWaits)>();
        for (var run = -1; run < runs; run++)
        {
            var freshRun = await LaunchAsync(client, signedIn: false);
            var signedInRun = await LaunchAsync(client, signedIn: true);
            if (freshRun is null || signedInRun is null)
                return 1;
            if (run < 0)
                continue;
            fresh.Add(freshRun[FirstFrame]);
            var lobby = signedInRun[LobbyShown];
            signedIn.Add((signedInRun[FirstFrame], lobby, lobby - signedInRun[Connected] - LoopWaitsAfterConnectMs));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: {runs} launches of each kind after one that warms the disk cache, from the process start (median, max)\n" +
            $"  fresh data folder: first frame {Median(fresh):F0} ms ({fresh.Max():F0})\n" +
            $"  stored credentials: first frame {Median(signedIn.Select(r => r.FirstFrame)):F0} ms ({signedIn.Max(r => r.FirstFrame):F0}), " +
            $"lobby shown {Median(signedIn.Select(r => r.Lobby)):F0} ms ({signedIn.Max(r => r.Lobby):F0}), " +
            $"of which beyond the connection loop's waits {Median(signedIn.Select(r => r.BeyondWaits)):F0} ms ({signedIn.Max(r => r.BeyondWaits):F0})"));
        return 0;
    }

    /// <summary>One launch: the milliseconds from the process start to each awaited line, or null when one did not come.</summary>
    private static async Task<Dictionary<string, double>?> LaunchAsync(string client, bool signedIn)
    {
        var folder = Directory.CreateTempSubdirectory("novira-startup-").FullName;
        try
        {
            if (signedIn)
                await SignInAsync(folder);
            string[] awaited = signedIn ? [FirstFrame, Connected, LobbyShown] : [FirstFrame];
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
                Console.Error.WriteLine($"startup: the client ({(signedIn ? "signed in" : "fresh")}) never wrote " +
                    string.Join(", ", awaited.Where(a => !seen.ContainsKey(a)).Select(a => $"\"{a}\"")) + $"; exit code {process.ExitCode}.");
                return null;
            }
            return new Dictionary<string, double>(seen);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
