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
    internal WaitKind _wait;
    internal long _notBeforeFrame;
    internal double _resumeAt;
    internal int _framesLeft;
    internal Func<bool>? _condition;
    internal Sequence? _awaited;
    internal Task? _task;
    internal bool _executing;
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

    internal IEnumerator Top => _stack[^1];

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

    internal void AfterStep()
    {
        _executing = false;
        if (_disposePending)
        {
            _disposePending = false;
            DisposeStack();
        }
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

    internal enum WaitKind : byte { Frame, Frames, Seconds, EndOfFrame, Until, While, Sequence, Task }
}

/// <summary>A wait that a sequence can yield; made by <see cref="Wait"/>.</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

/// <summary>Waits this many seconds of engine time.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many frames (1 = the next frame).</summary>
public sealed class WaitForFrames(int frames) : WaitInstruction
{
    public int Frames { get; } = frames;
}

/// <summary>Waits until the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction
{
    internal static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits until a task has completed (checked once per frame; the frame never blocks on it).</summary>
public sealed class WaitForTask(Task task) : WaitInstruction
{
    public Task Task { get; } = task;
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
