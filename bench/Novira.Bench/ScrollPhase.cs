using System.Diagnostics;
using System.Globalization;
using Novira.Engine.UI;
using Novira.Engine.Window;

namespace Novira.Bench;

/// <summary>
/// One measured phase of a list screen in the real window: frames after a warm-up, each frame's engine work and
/// bytes allocated on the main thread, while the list rests or while it scrolls up and down every frame; and the
/// engine's work without the frame's clear, where software GL under Xvfb waits for the frame before.
/// </summary>
internal static class ScrollPhase
{
    public static string Measure(WindowHost host, ScrollView scrollView, string name, int warmup, int measured, bool scroll)
    {
        var engine = new double[measured];
        var net = new double[measured];
        var allocations = new long[measured];
        var drawnBefore = 0L;
        var frame = 0;
        long allocatedBefore = 0;
        host.Run(new WindowRunOptions
        {
            MaxFrames = warmup + measured + 1,
            AfterFrame = () =>
            {
                var index = frame - warmup - 1;
                if (index == -1)
                    drawnBefore = host.FramesDrawn;
                if (index >= 0)
                {
                    engine[index] = host.LastEngineTicks * 1000.0 / Stopwatch.Frequency;
                    net[index] = (host.LastEngineTicks - host.LastClearTicks) * 1000.0 / Stopwatch.Frequency;
                    allocations[index] = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                }
                frame++;
                if (scroll)
                    scrollView.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(frame * 0.02f);
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            },
        });
        var drawn = host.FramesDrawn - drawnBefore;
        Array.Sort(engine);
        Array.Sort(net);
        Array.Sort(allocations);
        return string.Create(CultureInfo.InvariantCulture,
            $"  {name}: engine median {engine[measured / 2]:F3} ms, p99 {engine[(int)(measured * 0.99)]:F3} ms, max {engine[^1]:F3} ms " +
            $"(without the clear: median {net[measured / 2]:F3} ms, p99 {net[(int)(measured * 0.99)]:F3} ms); " +
            $"allocated per frame median {allocations[measured / 2]} B, max {allocations[^1]} B; {drawn} of {measured} frames drawn\n");
    }
}
