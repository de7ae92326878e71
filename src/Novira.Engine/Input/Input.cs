using System.Numerics;
using System.Text;

namespace Novira.Engine;

/// <summary>
/// This frame's input: mouse and touch as one pointer stream (positions in canvas coordinates), keys,
/// typed text, the wheel and dropped files. The host fills it at the start of each frame.
/// </summary>
public sealed class Input
{
    private const int KeyCount = (int)Key.F12 + 1;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _repeated = new bool[KeyCount];
    private readonly List<PointerEvent> _pointerEvents = [];
    private List<(Key Key, bool Down)> _laterKeys = [];
    private List<(Key Key, bool Down)> _replayedKeys = [];
    private readonly List<string> _droppedFiles = [];
    private readonly StringBuilder _typed = new();
    private string _typedText = "";

    /// <summary>Where the pointer is (the last known position while it is up).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the mouse button or a finger is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up during this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Where the latest touch began (for swipes).</summary>
    public Vector2 TouchStartPosition { get; private set; }

    /// <summary>Where the latest finished touch ended (for swipes).</summary>
    public Vector2 TouchEndPosition { get; private set; }

    /// <summary>Number of touches down: 0 or 1 (mouse and first finger are one stream).</summary>
    public int TouchCount => PointerHeld ? 1 : 0;

    /// <summary>Pointer events of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;

    /// <summary>Wheel movement this frame; positive scrolls content down (towards its start).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Text typed this frame (whole characters, in order); empty when none.</summary>
    public string TypedText => _typedText;

    /// <summary>Files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _droppedFiles;

    /// <summary>The device back key (Escape) was pressed this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>The key is held down.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => _pressed[(int)key];

    /// <summary>The key went down this frame or auto-repeated while held (text editing keys).</summary>
    public bool GetKeyRepeat(Key key) => _pressed[(int)key] || _repeated[(int)key];

    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key) => _released[(int)key];

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_repeated);
        _pointerEvents.Clear();
        _droppedFiles.Clear();
        _typed.Clear();
        _typedText = "";
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        // Key changes held back from the last frame come first, in the order they happened.
        (_replayedKeys, _laterKeys) = (_laterKeys, _replayedKeys);
        foreach (var (key, down) in _replayedKeys)
            FeedKey(key, down);
        _replayedKeys.Clear();
    }

    internal void EndFeeding()
    {
        if (_typed.Length > 0)
            _typedText = _typed.ToString();
    }

    internal void FeedPointer(PointerPhase phase, Vector2 position)
    {
        PointerPosition = position;
        switch (phase)
        {
            case PointerPhase.Down:
                if (PointerHeld)
                    return;
                PointerHeld = true;
                PointerPressed = true;
                TouchStartPosition = position;
                break;
            case PointerPhase.Up:
                if (!PointerHeld)
                    return;
                PointerHeld = false;
                PointerReleased = true;
                TouchEndPosition = position;
                break;
            case PointerPhase.Move:
                if (_pointerEvents.Count > 0 && _pointerEvents[^1].Phase == PointerPhase.Move)
                {
                    _pointerEvents[^1] = new PointerEvent(phase, position);
                    return;
                }
                break;
        }
        _pointerEvents.Add(new PointerEvent(phase, position));
    }

    /// <summary>
    /// A key went down or up. A second press of a key within one frame (two quick taps) and whatever follows it
    /// wait for the next frame, so that every press is seen. A press of a key that is held means it was released
    /// and pressed again between two frames.
    /// </summary>
    internal void FeedKey(Key key, bool down)
    {
        if (key == Key.None)
            return;
        if (IsHeldBack(key) || down && _pressed[(int)key])
        {
            _laterKeys.Add((key, down));
            return;
        }
        if (_held[(int)key] == down)
        {
            if (!down)
                return;
            _released[(int)key] = true;
        }
        _held[(int)key] = down;
        if (down)
            _pressed[(int)key] = true;
        else
            _released[(int)key] = true;
    }

    private bool IsHeldBack(Key key)
    {
        foreach (var (later, _) in _laterKeys)
        {
            if (later == key)
                return true;
        }
        return false;
    }

    internal void FeedKeyRepeat(Key key)
    {
        if (key != Key.None && _held[(int)key])
            _repeated[(int)key] = true;
    }

    /// <summary>
    /// The left mouse button as a device polled once per frame reports it: went down, went up, and is down now.
    /// A tap shorter than a frame shows as "went up" without a press; a release and a new press between two
    /// frames as "went down" while the button was already held. Both become the events they stand for.
    /// </summary>
    internal void FeedPointerButton(bool wentDown, bool wentUp, bool isDown, Vector2 position)
    {
        if (PointerHeld)
        {
            if (!isDown)
            {
                FeedPointer(PointerPhase.Up, position);
            }
            else if (wentDown)
            {
                FeedPointer(PointerPhase.Up, position);
                FeedPointer(PointerPhase.Down, position);
            }
            return;
        }
        if (!isDown && !wentDown && !wentUp)
            return;
        FeedPointer(PointerPhase.Down, position);
        if (!isDown)
            FeedPointer(PointerPhase.Up, position);
    }

    /// <summary>Takes this frame's typed text away, for the one element it was given to.</summary>
    internal void ConsumeTypedText()
    {
        _typed.Clear();
        _typedText = "";
    }

    internal void FeedText(string text) => _typed.Append(text);

    internal void FeedCodepoint(int codepoint)
    {
        if (codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    internal void FeedWheel(float delta) => WheelDelta += delta;

    internal void FeedDroppedFile(string path) => _droppedFiles.Add(path);

    /// <summary>Forgets held keys and pointer (the window lost focus).</summary>
    internal void ReleaseAll(Vector2 position)
    {
        for (var i = 0; i < KeyCount; i++)
        {
            if (_held[i])
                FeedKey((Key)i, false);
        }
        FeedPointer(PointerPhase.Up, position);
    }
}

/// <summary>Text copy and paste.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory (headless host).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text;
}
