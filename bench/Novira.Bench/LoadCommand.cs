using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Novira.Shared.Network;
using Npgsql;

namespace Novira.Bench;

/// <summary>
/// Load on the game server: starts the back end as its own process on loopback, signs players up through
/// the web API (with the SMS codes from its console), connects them all and lets them play real matches
/// for a while; then reports players, answered messages per second, answer latency, the back end's CPU and
/// memory, and every error. Bounded in players and time.
/// With <c>--processes N --postgres CONNECTION</c> it starts N back-end processes on one PostgreSQL database
/// and spreads the players over them in turn, so most matches have their two players on different
/// processes; it then also reports each process's CPU and the database server's.
/// usage: load [--players N] [--seconds S] [--think-ms MS] [--workers W] [--processes N --postgres CONNECTION]
/// </summary>
public sealed class LoadCommand : IBenchCommand
{
    private const int MaxPlayers = 20_000;
    private const int MaxProcesses = 8;
    private const int MaxSeconds = 600;

    public string Name => "load";

    public async Task<int> RunAsync(string[] args)
    {
        var players = Math.Clamp(Arg(args, "--players", 2000), 1, MaxPlayers);
        var seconds = Math.Clamp(Arg(args, "--seconds", 60), 5, MaxSeconds);
        var think = TimeSpan.FromMilliseconds(Math.Max(0, Arg(args, "--think-ms", 1000)));
        var workers = Math.Clamp(Arg(args, "--workers", Math.Max(2, Environment.ProcessorCount / 2)), 1, 64);

        var processes = Math.Clamp(Arg(args, "--processes", 1), 1, MaxProcesses);
        var postgres = TextArg(args, "--postgres");
        if (processes > 1 && postgres is null)
        {
            Console.Error.WriteLine("load: several processes share one database: give --postgres CONNECTION (tests/postgres/server.sh start DIR makes a throwaway one)");
            return 2;
        }

        var dataDirs = Enumerable.Range(0, processes).Select(_ => Path.Combine(Path.GetTempPath(), "novira-load-" + Guid.NewGuid().ToString("N"))).ToList();
        foreach (var dataDir in dataDirs)
        {
            Directory.CreateDirectory(dataDir);
            // Plenty of coins and free chat, so that nobody stops playing for want of coins.
            await File.WriteAllTextAsync(Path.Combine(dataDir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["options"] = new Dictionary<string, string> { ["start_game_coins_needed"] = "10", ["one_day_chat_coins_needed"] = "0" },
                ["new_account_coins"] = 1_000_000,
                ["sign_up_codes_per_source_per_hour"] = 1_000_000,
                ["sign_up_codes_per_hour_total"] = 1_000_000,
            }));
        }

        var storage = postgres is null ? "SQLite" : "PostgreSQL";
        Console.WriteLine($"load: {players} players on {processes} back-end process(es) over {storage}, {seconds} s of play, think time {think.TotalMilliseconds:0} ms, {workers} client threads");
        var backends = new List<LoadBackendProcess>();
        // Each run on a database of its own, dropped at the end, so runs never see each other's players.
        var database = postgres is null ? null : await CreateDatabaseAsync(postgres);
        try
        {
            // One after the other: the first creates the tables and the bots, the others find them.
            foreach (var dataDir in dataDirs)
                backends.Add(await LoadBackendProcess.StartAsync(dataDir, database));

            var signUp = Stopwatch.StartNew();
            var accounts = await LoadSignUp.RegisterAsync(backends, players);
            Console.WriteLine($"signed up {accounts.Count} players through the web API in {signUp.Elapsed.TotalSeconds:0.0} s");

            var sims = accounts.Select((a, i) => new LoadPlayer(a.UserId, a.Token, i, think)).ToList();
            using var drive = new CancellationTokenSource();
            for (var i = 0; i < sims.Count; i++)
                sims[i].Connect(backends[i % backends.Count].UdpPort, ConnectionParameters.DefaultConnectionKey);
            var threads = StartWorkers(sims, workers, drive.Token);

            var connect = Stopwatch.StartNew();
            while (sims.Any(s => !s.SignedIn) && connect.Elapsed < TimeSpan.FromSeconds(90))
                await Task.Delay(100);
            var signedIn = sims.Count(s => s.SignedIn);
            Console.WriteLine($"connected and signed in {signedIn} of {players} in {connect.Elapsed.TotalSeconds:0.0} s");

            // A short warm-up, then the measured run.
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, seconds / 5.0)));
            var cpuBefore = backends.Select(b => ProcessCpu(b.Process)).ToArray();
            var databaseBefore = postgres is null ? TimeSpan.Zero : DatabaseServerCpu();
            foreach (var sim in sims) sim.Measuring = true;
            var run = Stopwatch.StartNew();
            var peakMemory = new long[backends.Count];
            while (run.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                await Task.Delay(500);
                for (var i = 0; i < backends.Count; i++)
                {
                    backends[i].Process.Refresh();
                    peakMemory[i] = Math.Max(peakMemory[i], backends[i].Process.WorkingSet64);
                }
            }

            foreach (var sim in sims) sim.Measuring = false;
            var elapsed = run.Elapsed;
            var cpu = backends.Select((b, i) => ProcessCpu(b.Process) - cpuBefore[i]).ToArray();
            var databaseCpu = postgres is null ? (TimeSpan?)null : DatabaseServerCpu() - databaseBefore;
            drive.Cancel();
            foreach (var thread in threads) thread.Join();

            Report(sims, signedIn, elapsed, cpu, peakMemory, databaseCpu);
            var failed = sims.Sum(s => s.Timeouts + s.Disconnects) + (players - signedIn);
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var backend in backends) backend.Dispose();
            if (postgres is not null && database is not null) await DropDatabaseAsync(postgres, database);
            foreach (var dataDir in dataDirs)
            {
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
    }

    private static async Task<string> CreateDatabaseAsync(string server)
    {
        var name = "novira_load_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await command.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    private static async Task DropDatabaseAsync(string server, string database)
    {
        var name = new NpgsqlConnectionStringBuilder(database).Database;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", connection);
        await command.ExecuteNonQueryAsync();
    }

    private static TimeSpan ProcessCpu(Process process)
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>
    /// The CPU time of every process of the machine's PostgreSQL servers so far (the server forks one process
    /// per connection; those that ended meanwhile are not counted, which only lowers the figure).
    /// </summary>
    private static TimeSpan DatabaseServerCpu()
    {
        var ticks = 0L;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() != "postgres") continue;
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // Fields after the command's closing parenthesis: utime and stime are the 12th and 13th.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // A process that ended while being read.
            }
        }

        // Linux counts these in clock ticks of 1/100 s.
        return TimeSpan.FromSeconds(ticks / 100.0);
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

    private static void Report(List<LoadPlayer> sims, int signedIn, TimeSpan elapsed, TimeSpan[] cpu, long[] peakMemory, TimeSpan? databaseCpu)
    {
        var latencies = sims.SelectMany(s => s.LatenciesMs).Order().ToArray();
        double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
        double Share(TimeSpan time) => time.TotalSeconds / elapsed.TotalSeconds * 100;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"players             {signedIn}"));
        Console.WriteLine(string.Create(inv, $"answered messages   {latencies.Length} in {elapsed.TotalSeconds:0.0} s = {latencies.Length / elapsed.TotalSeconds:0} per second"));
        Console.WriteLine(string.Create(inv, $"answer latency      p50 {Percentile(0.50):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {(latencies.Length == 0 ? double.NaN : latencies[^1]):0.00} ms"));
        if (cpu.Length == 1)
            Console.WriteLine(string.Create(inv, $"back end CPU        {Share(cpu[0]):0} % of one core"));
        else
            Console.WriteLine(string.Create(inv, $"back end CPU        {string.Join(", ", cpu.Select(c => string.Create(inv, $"{Share(c):0}")))} % of one core per process"));
        if (databaseCpu is { } database)
            Console.WriteLine(string.Create(inv, $"database CPU        {Share(database):0} % of one core (all PostgreSQL processes)"));
        Console.WriteLine(string.Create(inv, $"back end memory     peak working set {string.Join(", ", peakMemory.Select(m => string.Create(inv, $"{m / (1024.0 * 1024):0}")))} MB"));
        Console.WriteLine(string.Create(inv, $"matches finished    {sims.Sum(s => s.MatchesFinished)}"));
        Console.WriteLine(string.Create(inv, $"errors              {sims.Sum(s => s.Timeouts)} timeouts, {sims.Sum(s => s.Disconnects)} disconnects; {sims.Sum(s => s.Refusals)} refused requests"));
    }

    private static string? TextArg(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
