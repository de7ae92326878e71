using System.Collections;

namespace Novira.Engine;

/// <summary>
/// Runs the scene's sequences: resumes each one when its wait is over, in the frame's sequence phase (or its
/// end-of-frame phase). Every wait except the end-of-frame one lasts at least until the next frame. An
/// exception in a step ends only that sequence.
/// </summary>
internal sealed class SequenceScheduler(Time time, Log log)
{
    // Frame-time sums drift by a few ulps; a wait is over when it is this close.
    private const double TimeEpsilon = 1e-6;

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

    public void Start(Sequence sequence)
    {
        _running.Add(sequence);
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
            if (sequence.IsRunning && sequence._wait != Sequence.WaitKind.EndOfFrame && IsDue(sequence))
                Resume(sequence);
        }
        Compact();
    }

    /// <summary>Resumes the sequences waiting for the end of this frame.</summary>
    public void RunEndOfFrame()
    {
        _inEndOfFramePhase = true;
        var frame = time.FrameCount;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var sequence = _running[i];
            if (sequence.IsRunning && sequence._wait == Sequence.WaitKind.EndOfFrame && sequence._notBeforeFrame <= frame)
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
        if (time.FrameCount < sequence._notBeforeFrame)
            return false;
        switch (sequence._wait)
        {
            case Sequence.WaitKind.Frame:
                return true;
            case Sequence.WaitKind.Frames:
                return --sequence._framesLeft <= 0;
            case Sequence.WaitKind.Seconds:
                return time.TotalTime + TimeEpsilon >= sequence._resumeAt;
            case Sequence.WaitKind.Sequence:
                return !sequence._awaited!.IsRunning;
            case Sequence.WaitKind.Task:
                return sequence._task!.IsCompleted;
            case Sequence.WaitKind.Until:
            case Sequence.WaitKind.While:
                return CheckCondition(sequence);
            default:
                return false;
        }
    }

    private bool CheckCondition(Sequence sequence)
    {
        try
        {
            return sequence._condition!() == (sequence._wait == Sequence.WaitKind.Until);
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
        while (sequence.IsRunning)
        {
            var routine = sequence.Top;
            bool moved;
            object? current;
            sequence._executing = true;
            try
            {
                moved = routine.MoveNext();
                current = moved ? routine.Current : null;
            }
            catch (Exception e)
            {
                log.Exception(e, $"Sequence of {Describe(sequence)}");
                sequence.AfterStep();
                sequence.Finish();
                return;
            }
            sequence.AfterStep();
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
            SetWait(sequence, current);
            return;
        }
    }

    private void SetWait(Sequence sequence, object? instruction)
    {
        var frame = time.FrameCount;
        sequence._notBeforeFrame = frame + 1;
        sequence._condition = null;
        sequence._awaited = null;
        sequence._task = null;
        switch (instruction)
        {
            case WaitForSeconds seconds:
                sequence._wait = Sequence.WaitKind.Seconds;
                sequence._resumeAt = time.TotalTime + seconds.Seconds;
                break;
            case WaitForFrames frames:
                sequence._wait = Sequence.WaitKind.Frames;
                sequence._framesLeft = frames.Frames;
                break;
            case WaitForEndOfFrame:
                sequence._wait = Sequence.WaitKind.EndOfFrame;
                sequence._notBeforeFrame = _inFrame && !_inEndOfFramePhase ? frame : frame + 1;
                break;
            case WaitUntil until:
                sequence._wait = Sequence.WaitKind.Until;
                sequence._condition = until.Condition;
                break;
            case WaitWhile whileTrue:
                sequence._wait = Sequence.WaitKind.While;
                sequence._condition = whileTrue.Condition;
                break;
            case Sequence other:
                sequence._wait = Sequence.WaitKind.Sequence;
                sequence._awaited = other;
                break;
            case WaitForTask task:
                sequence._wait = Sequence.WaitKind.Task;
                sequence._task = task.Task;
                break;
            case Task task:
                sequence._wait = Sequence.WaitKind.Task;
                sequence._task = task;
                break;
            default:
                sequence._wait = Sequence.WaitKind.Frame;
                break;
        }
    }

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
        sequence.Owner is { } owner ? $"{owner.GetType().Name} on '{owner._node?.Path}'" : "the host";
}
