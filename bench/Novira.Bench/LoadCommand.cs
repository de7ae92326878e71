using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>
/// Load on the game server: starts the back end as its own process on loopback, signs players up through
/// the web API (with the SMS codes from its console), connects them all and lets them play real matches
/// for a while; then reports players, answered messages per second, answer latency, the back end's CPU and
/// memory, and every error. Bounded in players and time.
/// usage: load [--players N] [--seconds S] [--think-ms MS] [--workers W]
/// </summary>
public sealed class LoadCommand : IBenchCommand
{
    private const int MaxPlayers = 5000;
    private const int MaxSeconds = 600;

    public string Name => "load";

    public async Task<int> RunAsync(string[] args)
    {
        var players = Math.Clamp(Arg(args, "--players", 2000), 1, MaxPlayers);
        var seconds = Math.Clamp(Arg(args, "--seconds", 60), 5, MaxSeconds);
        var think = TimeSpan.FromMilliseconds(Math.Max(0, Arg(args, "--think-ms", 1000)));
        var workers = Math.Clamp(Arg(args, "--workers", Math.Max(2, Environment.ProcessorCount / 2)), 1, 64);

        var dataDir = Path.Combine(Path.GetTempPath(), "novira-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // Plenty of coins and free chat, so that nobody stops playing for want of coins.
        await File.WriteAllTextAsync(Path.Combine(dataDir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["options"] = new Dictionary<string, string> { ["start_game_coins_needed"] = "10", ["one_day_chat_coins_needed"] = "0" },
            ["new_account_coins"] = 1_000_000,
        }));

        Console.WriteLine($"load: {players} players, {seconds} s of play, think time {think.TotalMilliseconds:0} ms, {workers} client threads");
        using var backend = await LoadBackendProcess.StartAsync(dataDir);
        try
        {
            var signUp = Stopwatch.StartNew();
            var accounts = await LoadSignUp.RegisterAsync(backend, players);
            Console.WriteLine($"signed up {accounts.Count} players through the web API in {signUp.Elapsed.TotalSeconds:0.0} s");

            var sims = accounts.Select((a, i) => new LoadPlayer(a.UserId, a.Token, i, think)).ToList();
            using var drive = new CancellationTokenSource();
            foreach (var sim in sims) sim.Connect(backend.UdpPort, ConnectionParameters.DefaultConnectionKey);
            var threads = StartWorkers(sims, workers, drive.Token);

            var connect = Stopwatch.StartNew();
            while (sims.Any(s => !s.SignedIn) && connect.Elapsed < TimeSpan.FromSeconds(60))
                await Task.Delay(100);
            var signedIn = sims.Count(s => s.SignedIn);
            Console.WriteLine($"connected and signed in {signedIn} of {players} in {connect.Elapsed.TotalSeconds:0.0} s");

            // A short warm-up, then the measured run.
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, seconds / 5.0)));
            backend.Process.Refresh();
            var cpuBefore = backend.Process.TotalProcessorTime;
            foreach (var sim in sims) sim.Measuring = true;
            var run = Stopwatch.StartNew();
            var peakMemory = 0L;
            while (run.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                await Task.Delay(500);
                backend.Process.Refresh();
                peakMemory = Math.Max(peakMemory, backend.Process.WorkingSet64);
            }

            foreach (var sim in sims) sim.Measuring = false;
            var elapsed = run.Elapsed;
            backend.Process.Refresh();
            var cpu = backend.Process.TotalProcessorTime - cpuBefore;
            drive.Cancel();
            foreach (var thread in threads) thread.Join();

            Report(sims, signedIn, elapsed, cpu, peakMemory);
            var failed = sims.Sum(s => s.Timeouts + s.Disconnects) + (players - signedIn);
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            backend.Dispose();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // Only a temporary folder is left behind.
            }
        }
    }

    private static List<Thread> StartWorkers(List<LoadPlayer> sims, int workers, CancellationToken stop)
    {
        var threads = new List<Thread>();
        for (var w = 0; w < workers; w++)
        {
            var slice = sims.Where((_, i) => i % workers == w).ToArray();
            var thread = new Thread(() => Drive(slice, stop)) { IsBackground = true, Name = $"load client {w}" };
            thread.Start();
            threads.Add(thread);
        }

        return threads;
    }

    /// <summary>Polls, steps and flushes each of its players in turn, as a client's frame loop would.</summary>
    private static void Drive(LoadPlayer[] slice, CancellationToken stop)
    {
        var last = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            var elapsed = (float)Stopwatch.GetElapsedTime(last).TotalMilliseconds;
            last = Stopwatch.GetTimestamp();
            var now = LoadPlayer.Now;
            foreach (var sim in slice)
            {
                sim.Net.PollEvents();
                sim.Step(now);
                sim.Net.ManualUpdate(elapsed);
            }

            Thread.Sleep(1);
        }

        foreach (var sim in slice) sim.Net.Stop();
    }

    private static void Report(List<LoadPlayer> sims, int signedIn, TimeSpan elapsed, TimeSpan cpu, long peakMemory)
    {
        var latencies = sims.SelectMany(s => s.LatenciesMs).Order().ToArray();
        double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"players             {signedIn}"));
        Console.WriteLine(string.Create(inv, $"answered messages   {latencies.Length} in {elapsed.TotalSeconds:0.0} s = {latencies.Length / elapsed.TotalSeconds:0} per second"));
        Console.WriteLine(string.Create(inv, $"answer latency      p50 {Percentile(0.50):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {(latencies.Length == 0 ? double.NaN : latencies[^1]):0.00} ms"));
        Console.WriteLine(string.Create(inv, $"back end CPU        {cpu.TotalSeconds / elapsed.TotalSeconds * 100:0} % of one core"));
        Console.WriteLine(string.Create(inv, $"back end memory     peak working set {peakMemory / (1024.0 * 1024):0} MB"));
        Console.WriteLine(string.Create(inv, $"matches finished    {sims.Sum(s => s.MatchesFinished)}"));
        Console.WriteLine(string.Create(inv, $"errors              {sims.Sum(s => s.Timeouts)} timeouts, {sims.Sum(s => s.Disconnects)} disconnects; {sims.Sum(s => s.Refusals)} refused requests"));
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
