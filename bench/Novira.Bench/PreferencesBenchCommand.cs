using System.Diagnostics;
using System.Globalization;
using Novira.Engine;

namespace Novira.Bench;

/// <summary>
/// "prefs": what storing preferences costs the frame. A headless host on a data folder on disk runs --frames
/// frames (default 120); in each a component stores --burst changed values (default 10) as a screen does when
/// the player leaves the settings. Reports the frame time (median, 99th percentile, worst), the file writes
/// (count them from outside with strace -f -e trace=rename for a figure that holds for any version) and whether
/// the file holds the last values once the host has shut down.
/// dotnet run -c Release --project bench/Novira.Bench -- prefs
/// </summary>
public sealed class PreferencesBenchCommand : IBenchCommand
{
    public string Name => "prefs";

    public Task<int> RunAsync(string[] args)
    {
        var frames = BenchOptions.Int(args, "--frames", 120);
        var burst = BenchOptions.Int(args, "--burst", 10);
        var folder = Directory.CreateTempSubdirectory("novira-prefs-bench-").FullName;
        try
        {
            var times = new double[frames];
            int writes;
            using (var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder }))
            {
                var storer = host.Scene.CreateNode("Storer").AddComponent(new BurstStorer { Burst = burst });
                host.Step();
                for (var i = 0; i < frames; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    host.Step();
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                host.Preferences.Flush();
                writes = host.Preferences.WritesDone;
                storer.Enabled = false;
            }
            var stored = new PreferencesStore(Path.Combine(folder, "preferences.json"));
            var last = (frames + 1) * burst - 1;
            var whole = stored.GetInt("value_" + (last % burst).ToString(CultureInfo.InvariantCulture)) == last;
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prefs: {frames} frames of {burst} changes: frame median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, worst {times[^1]:F3} ms; {writes} file writes; last values on disk after shutdown: {(whole ? "yes" : "NO")}"));
            return Task.FromResult(whole ? 0 : 1);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class BurstStorer : Component
    {
        private int _next;

        public int Burst { get; init; }

        protected override void Update()
        {
            var preferences = Host.Preferences;
            for (var i = 0; i < Burst; i++, _next++)
                preferences.SetInt("value_" + (_next % Burst).ToString(CultureInfo.InvariantCulture), _next);
        }
    }
}
