using System.Diagnostics;

namespace Novira.Engine.Window;

/// <summary>
/// Opt-in frame diagnostics (<see cref="WindowHostOptions.FrameStats"/>): every few seconds logs the median time the engine spent
/// on a frame, the median whole frame (with presenting and the frame-rate wait) and the bytes allocated per
/// frame on the main thread. Samples go into fixed arrays, so measuring adds no allocation of its own
/// except the log line.
/// </summary>
internal sealed class FrameStats
{
    private const int Capacity = 1024;
    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;

    private readonly Log _log;
    private readonly double _periodSeconds;
    private readonly double[] _engineMs = new double[Capacity];
    private readonly double[] _frameMs = new double[Capacity];
    private int _count;
    private long _windowStart;
    private long _lastFrameEnd;
    private long _allocatedAtStart;

    public FrameStats(Log log, double periodSeconds = 5)
    {
        _log = log;
        _periodSeconds = periodSeconds;
        Restart(Stopwatch.GetTimestamp());
    }

    public void AddFrame(long engineTicks)
    {
        var now = Stopwatch.GetTimestamp();
        if (_count < Capacity)
        {
            _engineMs[_count] = engineTicks * TicksToMs;
            _frameMs[_count] = (now - _lastFrameEnd) * TicksToMs;
            _count++;
        }
        _lastFrameEnd = now;
        if ((now - _windowStart) * TicksToMs >= _periodSeconds * 1000)
            Report(now);
    }

    private void Report(long now)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        if (_count > 0)
        {
            _log.Info($"Frame stats: {_count} frames, engine median {Median(_engineMs, _count):F3} ms, " +
                $"frame median {Median(_frameMs, _count):F3} ms, {allocated / _count} bytes allocated per frame.");
        }
        Restart(now);
    }

    private void Restart(long now)
    {
        _count = 0;
        _windowStart = now;
        _lastFrameEnd = now;
        // Read last so that the report's own string is not counted in the next window.
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private static double Median(double[] samples, int count)
    {
        Array.Sort(samples, 0, count);
        return count % 2 == 1 ? samples[count / 2] : (samples[count / 2 - 1] + samples[count / 2]) / 2;
    }
}
