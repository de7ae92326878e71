using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Novira.Bench;

/// <summary>
/// "idle": starts the real client (window, embedded back end) on one screen and, after a warm-up, reports the
/// CPU it uses per second of wall time, as a share of one core, in all and per thread.
/// Options: --state NAME (default StartMenu), --seconds N (measured, default 10), --warmup N (default 8),
/// --null-sound (a HOME whose ALSA default is the null device, which never blocks: the worst case for an idle
/// sound thread).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/Novira.Bench -- idle
/// </summary>
public sealed class IdleBenchCommand : IBenchCommand
{
    public string Name => "idle";

    public async Task<int> RunAsync(string[] args)
    {
        var state = BenchOptions.String(args, "--state") ?? "StartMenu";
        var seconds = BenchOptions.Int(args, "--seconds", 10);
        var warmup = BenchOptions.Int(args, "--warmup", 8);
        var nullSound = args.Contains("--null-sound");
        var folder = Directory.CreateTempSubdirectory("novira-idle-").FullName;
        try
        {
            using var client = StartClient(folder, state, nullSound);
            await Task.Delay(TimeSpan.FromSeconds(warmup));
            if (client.HasExited)
            {
                Console.Error.WriteLine($"The client exited early with code {client.ExitCode}.");
                return 1;
            }
            var before = ReadThreads(client.Id);
            var clock = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var after = ReadThreads(client.Id);
            var wall = clock.Elapsed.TotalSeconds;
            client.Kill(entireProcessTree: true);
            await client.WaitForExitAsync();
            Console.WriteLine(Report(state, nullSound, wall, before, after));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process StartClient(string folder, string state, bool nullSound)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Novira.Client.dll"), "--data-dir", Path.Combine(folder, "data"), "--state", state })
            start.ArgumentList.Add(arg);
        if (nullSound)
        {
            var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            start.Environment["HOME"] = home;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        // Drained so a chatty client never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Clock ticks (user + system) and name of every thread of a process.</summary>
    private static Dictionary<int, (string Name, long Ticks)> ReadThreads(int pid)
    {
        var threads = new Dictionary<int, (string, long)>();
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The name sits in parentheses and may hold spaces; the numeric fields follow the last ')'.
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                threads[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (stat[(open + 1)..close], ticks);
            }
            catch (IOException)
            {
                // The thread ended between listing and reading.
            }
        }
        return threads;
    }

    private static string Report(string state, bool nullSound, double wall, Dictionary<int, (string Name, long Ticks)> before,
        Dictionary<int, (string Name, long Ticks)> after)
    {
        // Linux reports thread times in USER_HZ, 100 on every mainstream kernel.
        const double ticksPerSecond = 100;
        // Threads of one name (the renderer's workers, the network's logic threads) are summed.
        var used = after.Select(t => (t.Value.Name, Ticks: t.Value.Ticks - (before.TryGetValue(t.Key, out var b) ? b.Ticks : 0)))
            .GroupBy(t => t.Name.TrimEnd("0123456789".ToCharArray()).TrimEnd('-'))
            .Select(g => (Name: g.Count() > 1 ? $"{g.Key} x{g.Count()}" : g.Key, Ticks: g.Sum(t => t.Ticks)))
            .Where(t => t.Ticks > 0).OrderByDescending(t => t.Ticks).ToList();
        var total = used.Sum(t => t.Ticks) / ticksPerSecond / wall * 100;
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"idle: state {state}, {wall:F1} s measured, sound {(nullSound ? "null device" : "default")}: {total:F1}% of one core\n"));
        foreach (var (name, ticks) in used)
            text.Append(CultureInfo.InvariantCulture, $"  {name,-20} {ticks / ticksPerSecond / wall * 100,6:F1}%\n");
        return text.ToString().TrimEnd();
    }
}
