using System.Collections;

namespace Novira.Engine;

/// <summary>
/// Handle of a running timed sequence (a cooperative routine written as an iterator). Inside the routine:
/// <c>yield return null</c> waits one frame; <see cref="Wait"/> gives waits for seconds, frames, the end of the
/// frame, a condition or a task; yielding another <see cref="Sequence"/> waits for it to end; yielding an
/// <see cref="IEnumerator"/> runs it nested, starting at once.
/// </summary>
public sealed class Sequence
{
    private readonly List<IEnumerator> _stack = [];
    private WaitInstruction _wait = WaitForFrames.Next;
    private WaitStart _waitStart;
    private WaitForSequence? _end;
    private bool _executing;
    private bool _disposePending;

    internal Sequence(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Add(routine);
        IsRunning = true;
    }

    private Sequence(Component owner)
    {
        Owner = owner;
    }

    internal static Sequence NotStarted(Component owner) => new(owner);

    /// <summary>The component that started it (null for host-level sequences).</summary>
    public Component? Owner { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Stops the sequence; its routine's pending <c>finally</c> blocks run.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Owner?.ForgetSequence(this);
        if (_executing)
            _disposePending = true;
        else
            DisposeStack();
    }

    /// <summary>The wait a sequence yielding this one is on (made once, so waiting on it allocates nothing more).</summary>
    internal WaitInstruction End => _end ??= new WaitForSequence(this);

    /// <summary>The current wait resumes in the end-of-frame phase, not the sequence phase.</summary>
    internal bool WaitsForEndOfFrame => _wait.AtEndOfFrame;

    /// <summary>Waits on <paramref name="wait"/> from now on; it decides when the sequence may go on.</summary>
    internal void BeginWait(WaitInstruction wait, in WaitStart start)
    {
        _wait = wait;
        _waitStart = start;
    }

    /// <summary>Asks the current wait whether it is over (a throwing condition throws here).</summary>
    internal bool IsDue(Time time) => _wait.IsDue(_waitStart, time);

    /// <summary>
    /// Runs the routine on top one step; false when it ended. A stop from inside the step takes effect after it
    /// (its finally blocks cannot run while it executes).
    /// </summary>
    internal bool Step(out object? current)
    {
        var routine = _stack[^1];
        _executing = true;
        try
        {
            var moved = routine.MoveNext();
            current = moved ? routine.Current : null;
            return moved;
        }
        finally
        {
            _executing = false;
            if (_disposePending)
            {
                _disposePending = false;
                DisposeStack();
            }
        }
    }

    internal void Push(IEnumerator nested) => _stack.Add(nested);

    /// <summary>Drops the finished routine on top; false when the whole sequence is done.</summary>
    internal bool Pop()
    {
        _stack.RemoveAt(_stack.Count - 1);
        return _stack.Count > 0;
    }

    internal void Finish()
    {
        Stop();
        _stack.Clear();
    }

    private void DisposeStack()
    {
        for (var i = _stack.Count - 1; i >= 0; i--)
        {
            if (_stack[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    (Owner?.Node.Scene?.Host.Log ?? Host.Current?.Log)?.Exception(e, "Stopping a sequence");
                }
            }
        }
        _stack.Clear();
    }
}

/// <summary>When a sequence began its wait: the frame, the engine time, and whether the frame's end was still ahead.</summary>
internal readonly record struct WaitStart(long Frame, double Time, bool BeforeEndOfFrame);

/// <summary>A wait that a sequence can yield; made by <see cref="Wait"/>. It decides itself when it is over.</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }

    /// <summary>Resumes in the end-of-frame phase instead of the sequence phase.</summary>
    internal virtual bool AtEndOfFrame => false;

    /// <summary>
    /// Whether a sequence that began this wait at <paramref name="start"/> may go on now. Every wait lasts at
    /// least until the next frame, so a wait begun inside a frame never ends in that same frame.
    /// </summary>
    internal virtual bool IsDue(in WaitStart start, Time time) => time.FrameCount > start.Frame && IsOver(start, time);

    /// <summary>The wait's own condition, asked from the frame after it began.</summary>
    private protected abstract bool IsOver(in WaitStart start, Time time);
}

/// <summary>Waits this many seconds of engine time.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    // Frame-time sums drift by a few ulps; a wait is over when it is this close.
    private const double TimeEpsilon = 1e-6;

    public float Seconds { get; } = seconds;

    private protected override bool IsOver(in WaitStart start, Time time) => time.TotalTime + TimeEpsilon >= start.Time + Seconds;
}

/// <summary>Waits this many frames (1 = the next frame).</summary>
public sealed class WaitForFrames(int frames) : WaitInstruction
{
    /// <summary>One frame: what <c>yield return null</c> (or any other value) waits.</summary>
    internal static readonly WaitForFrames Next = new(1);

    public int Frames { get; } = frames;

    private protected override bool IsOver(in WaitStart start, Time time) => time.FrameCount >= start.Frame + Math.Max(Frames, 1);
}

/// <summary>Waits until the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction
{
    internal static readonly WaitForEndOfFrame Instance = new();

    internal override bool AtEndOfFrame => true;

    /// <summary>The end of this frame when begun before it, else the end of the next one.</summary>
    internal override bool IsDue(in WaitStart start, Time time) => start.BeforeEndOfFrame ? time.FrameCount >= start.Frame : time.FrameCount > start.Frame;

    private protected override bool IsOver(in WaitStart start, Time time) => true;
}

/// <summary>Waits until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;

    private protected override bool IsOver(in WaitStart start, Time time) => Condition();
}

/// <summary>Waits while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;

    private protected override bool IsOver(in WaitStart start, Time time) => !Condition();
}

/// <summary>Waits until a task has completed (checked once per frame; the frame never blocks on it).</summary>
public sealed class WaitForTask(Task task) : WaitInstruction
{
    public Task Task { get; } = task;

    private protected override bool IsOver(in WaitStart start, Time time) => Task.IsCompleted;
}

/// <summary>Waits until another sequence has ended (what yielding a <see cref="Sequence"/> does).</summary>
internal sealed class WaitForSequence(Sequence awaited) : WaitInstruction
{
    private protected override bool IsOver(in WaitStart start, Time time) => !awaited.IsRunning;
}

/// <summary>Factory of the waits a sequence can yield.</summary>
public static class Wait
{
    public static WaitForSeconds Seconds(float seconds) => new(seconds);
    public static WaitForFrames Frames(int frames) => new(frames);
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
    public static WaitForTask ForTask(Task task) => new(task);
}
