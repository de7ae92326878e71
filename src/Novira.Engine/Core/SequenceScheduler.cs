using System.Collections;

namespace Novira.Engine;

/// <summary>
/// Runs the scene's sequences: resumes each one when its wait says it is over, in the frame's sequence phase (or its
/// end-of-frame phase). Every wait except the end-of-frame one lasts at least until the next frame. An
/// exception in a step ends only that sequence. While a step runs, its host is the current one and the
/// scheduler is the one <see cref="Stepping"/> names, so a routine reads the clock of the scene that runs it.
/// </summary>
internal sealed class SequenceScheduler(Host host)
{
    [ThreadStatic] private static SequenceScheduler? _stepping;

    private readonly Time time = host.Time;
    private readonly Log log = host.Log;

    private readonly List<Sequence> _running = [];
    private bool _inEndOfFramePhase;
    private bool _inFrame;

    public int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var sequence in _running)
            {
                if (sequence.IsRunning)
                    count++;
            }
            return count;
        }
    }

    /// <summary>The scheduler whose sequence is taking a step on this thread now; null between steps.</summary>
    public static SequenceScheduler? Stepping => _stepping;

    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime => time.DeltaTime;

    /// <summary>Adds a sequence and runs its first step at once, as the host whose scene it belongs to.</summary>
    public void Start(Sequence sequence)
    {
        _running.Add(sequence);
        using var running = Host.Enter(host);
        Resume(sequence);
    }

    public void BeginFrame() => _inFrame = true;

    public void EndFrame()
    {
        _inFrame = false;
        Compact();
    }

    /// <summary>Resumes every sequence whose wait is over (the sequence phase of the frame).</summary>
    public void RunDue()
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var sequence = _running[i];
            if (sequence.IsRunning && !sequence.WaitsForEndOfFrame && IsDue(sequence))
                Resume(sequence);
        }
        Compact();
    }

    /// <summary>Resumes the sequences waiting for the end of this frame.</summary>
    public void RunEndOfFrame()
    {
        _inEndOfFramePhase = true;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var sequence = _running[i];
            if (sequence.IsRunning && sequence.WaitsForEndOfFrame && IsDue(sequence))
                Resume(sequence);
        }
        _inEndOfFramePhase = false;
        Compact();
    }

    public void StopAll()
    {
        for (var i = 0; i < _running.Count; i++)
            _running[i].Stop();
        _running.Clear();
    }

    private bool IsDue(Sequence sequence)
    {
        try
        {
            return sequence.IsDue(time);
        }
        catch (Exception e)
        {
            log.Exception(e, $"Wait condition of a sequence of {Describe(sequence)}");
            sequence.Finish();
            return false;
        }
    }

    /// <summary>Runs the sequence until it yields a wait that is not over yet, or ends.</summary>
    private void Resume(Sequence sequence)
    {
        var outer = _stepping;
        _stepping = this;
        try
        {
            Step(sequence);
        }
        finally
        {
            _stepping = outer;
        }
    }

    private void Step(Sequence sequence)
    {
        while (sequence.IsRunning)
        {
            bool moved;
            object? current;
            try
            {
                moved = sequence.Step(out current);
            }
            catch (Exception e)
            {
                log.Exception(e, $"Sequence of {Describe(sequence)}");
                sequence.Finish();
                return;
            }
            if (!sequence.IsRunning)
                return;
            if (!moved)
            {
                if (!sequence.Pop())
                {
                    sequence.Finish();
                    return;
                }
                continue;
            }
            if (current is IEnumerator nested)
            {
                sequence.Push(nested);
                continue;
            }
            if (current is Sequence { IsRunning: false })
                continue;
            if (current is Task { IsCompleted: true })
                continue;
            sequence.BeginWait(WaitFor(current), new WaitStart(time.FrameCount, time.TotalTime, _inFrame && !_inEndOfFramePhase));
            return;
        }
    }

    /// <summary>The wait a yielded value stands for: anything that is no wait waits one frame.</summary>
    private static WaitInstruction WaitFor(object? yielded) => yielded switch
    {
        WaitInstruction wait => wait,
        Sequence other => other.End,
        Task task => new WaitForTask(task),
        _ => WaitForFrames.Next,
    };

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var sequence = _running[i];
            if (sequence.IsRunning)
                _running[kept++] = sequence;
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private static string Describe(Sequence sequence) =>
        sequence.Owner is { } owner ? $"{owner.GetType().Name} on '{owner.AttachedNode?.Path}'" : "the host";
}
