/*
 * Times the frames of a live window from inside its own loop. RunAsync makes a temporary data
 * folder and a host, has BusyScreen.Build fill the scene, then either lets the host take a
 * screenshot or hands over to Measure. Measure runs the host with a callback after each frame,
 * which closes the sample of the frame just ended, has BusyScreen.Animate change the scene and
 * opens the next sample. The samples go into arrays sized before the run and are sorted and
 * summarised once the host stops.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;
using Novira.Engine.Window;

namespace Novira.Bench;

/// <summary>
/// "frame": opens the real window, builds a busy screen (200 texts, 50 images), and reports the median and
/// 95th-percentile frame time and the bytes allocated per frame after a warm-up.
/// Options: --frames N (measured, default 600), --warmup N (default 120), --screenshot FILE (save the screen and stop).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Novira.Bench -- frame
/// </summary>
public sealed class FrameBenchCommand : IBenchCommand
{
    public string Name => "frame";

    public Task<int> RunAsync(string[] args)
    {
        var measured = BenchOptions.Int(args, "--frames", 600);
        var warmup = BenchOptions.Int(args, "--warmup", 120);
        var screenshot = BenchOptions.String(args, "--screenshot");
        var dataFolder = Directory.CreateTempSubdirectory("novira-bench-").FullName;
        try
        {
            using var host = new WindowHost(new WindowHostOptions
            {
                DataFolder = dataFolder, LogToConsole = false, EnableAudio = false, Title = "Frame bench", Fonts = Client.GameIdentity.FindFonts(),
            });
            // The measurement needs every frame it can get; the game itself runs at 60.
            host.TargetFrameRate = screenshot is null ? 0 : 60;
            var screen = BusyScreen.Build(host);
            // Nothing calls Animate on this path, so the picture shows the screen as built: full
            // bars and counters at 0. The host's result becomes the exit code, and the frame and
            // warm-up counts play no part.
            if (screenshot is not null)
                return Task.FromResult(host.Run(new WindowRunOptions { ScreenshotPath = screenshot, ScreenshotAfterFrames = 10 }));
            var results = Measure(host, screen, warmup, measured);
            Console.WriteLine(results);
            return Task.FromResult(0);
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its data folder is
            // deleted here.
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private static string Measure(WindowHost host, BusyScreen screen, int warmup, int measured)
    {
        var times = new double[measured];
        var engine = new double[measured];
        var swap = new double[measured];
        var allocations = new long[measured];
        var frame = 0;
        var stopwatch = new Stopwatch();
        long allocatedBefore = 0;
        host.Run(new WindowRunOptions
        {
            MaxFrames = warmup + measured + 1,
            AfterFrame = () =>
            {
                // Negative during the warm-up. With 120 and 600, frame 120 fills slot 0 and frame
                // 719 fills slot 599; a later frame falls outside the arrays and is dropped.
                var index = frame - warmup;
                if (index >= 0 && index < measured)
                {
                    stopwatch.Stop();
                    times[index] = stopwatch.Elapsed.TotalMilliseconds;
                    engine[index] = host.LastEngineTicks * 1000.0 / Stopwatch.Frequency;
                    swap[index] = host.LastSwapTicks * 1000.0 / Stopwatch.Frequency;
                    // Counts this thread's allocations only; what other threads allocate does not
                    // show.
                    allocations[index] = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                }
                frame++;
                // Changing the scene comes before the allocation reading and the restart, so its
                // own cost stays out of the sample, while the work it causes in the next frame is
                // counted.
                screen.Animate(frame);
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                stopwatch.Restart();
            },
        });
        // Each array is sorted on its own, so the medians may come from different frames and need
        // not add up.
        Array.Sort(times);
        Array.Sort(engine);
        Array.Sort(swap);
        var sortedAllocations = (long[])allocations.Clone();
        Array.Sort(sortedAllocations);
        // Percentiles are picked by index without interpolation: for 600 samples the median is
        // element 300 and p95 element 570.
        return string.Create(CultureInfo.InvariantCulture,
            $"frame: {measured} frames after {warmup} warm-up, 200 texts + 50 images, window {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}\n" +
            $"  whole frame: median {times[measured / 2]:F3} ms, p95 {times[(int)(measured * 0.95)]:F3} ms, min {times[0]:F3} ms, max {times[^1]:F3} ms\n" +
            $"  engine (input, update, layout, draw submission): median {engine[measured / 2]:F3} ms, p95 {engine[(int)(measured * 0.95)]:F3} ms\n" +
            $"  GL flush and present: median {swap[measured / 2]:F3} ms\n" +
            $"  allocated per frame: median {sortedAllocations[measured / 2]} B, max {sortedAllocations[^1]} B, total {allocations.Sum()} B");
    }


    /// <summary>A list-like screen: 50 rows with an avatar, a title, a subtitle and two counters, plus a header.</summary>
    private sealed class BusyScreen
    {
        private readonly List<Image> _bars = [];
        private readonly List<Label> _counters = [];
        private readonly string[] _numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

        public static BusyScreen Build(Host host)
        {
            host.BackgroundColor = Color.FromHex("#EEF3FB");
            var screen = new BusyScreen();
            var root = host.Scene.CreateNode("busy");
            var avatar = Sprite.Solid(64, 64, Color.FromHex("#3B7DD8"));
            var header = new Node("header", root).StretchHorizontally(0, 160);
            header.AddComponent(new Image { Color = Color.FromHex("#1F5FBF") });
            new Node("title", header).Stretch(40, 0, 40, 0).AddComponent(new Label { Text = "بازی‌های من", Size = 56, Weight = FontWeight.Bold, Color = Color.White, Wrap = false });
            // Rows are 34 high at a step of 35, from 170 for row 0 to 1885 for row 49. Four labels
            // in each make the 200 texts; the header's come on top.
            for (var i = 0; i < 50; i++)
            {
                var row = new Node($"row{i}", root).StretchHorizontally(170 + i * 35, 34, 20, 20);
                var image = row.AddComponent(new Image { Sprite = avatar, FillMethod = FillMethod.Horizontal, FillAmount = 1f });
                screen._bars.Add(image);
                Text(row, 0, $"بازیکن {i} در برابر Ali{i}", FontWeight.Bold);
                Text(row, 300, "نوبت شماست", FontWeight.Regular);
                screen._counters.Add(Text(row, 560, "0", FontWeight.Medium));
                Text(row, 760, $"{i * 37} امتیاز", FontWeight.Regular);
            }
            return screen;

            // The distance is measured inwards from the row's right edge, hence the minus sign.
            static Label Text(Node row, float right, string text, FontWeight weight) =>
                new Node("text", row).Place(Anchor.Right, new(-right, 0), new(260, 34))
                    .AddComponent(new Label { Text = text, Size = 26, Weight = weight, Color = Color.FromHex("#1B2A41"), Wrap = false });
        }

        /// <summary>Some motion each frame without new strings: fills move, counters pick from cached texts.</summary>
        public void Animate(int frame)
        {
            // The sine is scaled to stay within 0 to 1, and each row runs 7 frames ahead of the
            // one above.
            for (var i = 0; i < _bars.Count; i++)
                _bars[i].FillAmount = 0.5f + 0.5f * MathF.Sin((frame + i * 7) * 0.05f);
            if (frame % 30 == 0)
            {
                // At frame 30 row 0 shows 1 and row 49 shows 50; the remainder wraps 100 back to
                // 0. Texts change in one frame of 30, so their cost shows in the maximum rather
                // than the median.
                for (var i = 0; i < _counters.Count; i++)
                    _counters[i].Text = _numbers[(frame / 30 + i) % _numbers.Length];
            }
        }
    }
}
