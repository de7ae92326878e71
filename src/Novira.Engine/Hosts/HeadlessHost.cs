using System.Numerics;

namespace Novira.Engine;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessHostOptions : HostOptions
{
    public HeadlessHostOptions()
    {
        LogToConsole = false;
        LogToFile = false;
    }

    /// <summary>Seconds each frame covers.</summary>
    public double FrameDuration { get; init; } = 1.0 / 60.0;

    /// <summary>Calendar time at start (UTC).</summary>
    public DateTime UtcNow { get; init; } = new(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The local time zone the game sees.</summary>
    public TimeZoneInfo? TimeZone { get; init; }

    /// <summary>A text service for tests that need text measurements (caret positions, wrapped heights).</summary>
    public Text.TextRenderer? TextRenderer { get; init; }

    /// <summary>Where sound goes (a test's recording output, a bench's timed device); silent when not set.</summary>
    public Audio.AudioOutput? Audio { get; init; }
}

/// <summary>
/// The frame loop without a window: a manual clock (<see cref="Step"/>, <see cref="Advance"/>), a settable
/// calendar, injected input (applied at the next frame), recorded quit requests and links, an in-memory
/// clipboard and log. No native libraries, no GPU, no text rasterising. When no data folder is given it makes
/// a temporary one and deletes it on dispose.
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly ManualWallClock _clock;
    private readonly List<List<InputItem>> _pendingFrames = [];
    private readonly string? _ownedDataFolder;

    public HeadlessHost(HeadlessHostOptions? options = null) : this(options ?? new HeadlessHostOptions(), TempFolderUnless(options))
    {
    }

    private HeadlessHost(HeadlessHostOptions options, string? ownedFolder)
        : base(options, time => new ManualWallClock(time, options.UtcNow, options.TimeZone), ownedFolder,
            options.App ?? new AppInfo("Headless", "1.0.0", "headless.app"))
    {
        _ownedDataFolder = ownedFolder;
        _clock = (ManualWallClock)Clock;
        FrameDuration = options.FrameDuration;
        MemoryLog = new MemoryLogSink();
        Log.AddSink(MemoryLog);
        UrlRecorder = new RecordingUrlOpener(options.MarketWebPage);
        _text = options.TextRenderer;
        _audio = options.Audio ?? new Audio.SilentAudioOutput();
    }

    private readonly Text.TextRenderer? _text;
    private readonly Audio.AudioOutput _audio;

    public override Text.TextRenderer? Text => _text;

    public override Audio.AudioOutput Audio => _audio;

    /// <summary>Seconds each frame covers.</summary>
    public double FrameDuration { get; set; }

    /// <summary>Everything logged so far.</summary>
    public MemoryLogSink MemoryLog { get; }

    /// <summary>Links the game opened.</summary>
    public RecordingUrlOpener UrlRecorder { get; }

    public override IUrlOpener Urls => UrlRecorder;

    public override IClipboard Clipboard { get; } = new MemoryClipboard();

    /// <summary>How many times the game asked to quit.</summary>
    public int QuitRequestCount { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameDuration"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var quitBefore = QuitRequested;
            RunFrame(FrameDuration);
            if (QuitRequested && !quitBefore)
                QuitRequestCount++;
        }
    }

    /// <summary>Runs as many frames as it takes to cover <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameDuration - 1e-6);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Sets the calendar; later frames move it on.</summary>
    public void SetUtcNow(DateTime utcNow) => _clock.SetUtcNow(utcNow);

    public void SetTimeZone(TimeZoneInfo zone) => _clock.SetLocalTimeZone(zone);

    // ---- injected input (applied at the next frame's input poll)

    /// <summary>Presses the pointer (mouse button or finger) at a canvas point.</summary>
    public void PointerDown(Vector2 position) => Frame(0).Add(InputItem.Pointer(PointerPhase.Down, position));

    public void PointerMove(Vector2 position) => Frame(0).Add(InputItem.Pointer(PointerPhase.Move, position));

    public void PointerUp(Vector2 position) => Frame(0).Add(InputItem.Pointer(PointerPhase.Up, position));

    /// <summary>A tap at a canvas point: down and up in the next frame.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>A tap on the middle of a node, as laid out now.</summary>
    public void Click(Node node) => Click(node.WorldRect.Center);

    /// <summary>A drag from one point to another spread over <paramref name="frames"/> frames, released at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(frames, 1);
        Frame(0).Add(InputItem.Pointer(PointerPhase.Down, from));
        for (var i = 1; i <= frames; i++)
            Frame(i).Add(InputItem.Pointer(PointerPhase.Move, Vector2.Lerp(from, to, i / (float)frames)));
        Frame(frames).Add(InputItem.Pointer(PointerPhase.Up, to));
    }

    /// <summary>Turns the mouse wheel over a point (positive = towards the start of the content).</summary>
    public void Wheel(Vector2 position, float delta)
    {
        Frame(0).Add(InputItem.Pointer(PointerPhase.Move, position));
        Frame(0).Add(InputItem.Wheel(delta));
    }

    /// <summary>A key press: down in the next frame, up in the one after.</summary>
    public void PressKey(Key key)
    {
        Frame(0).Add(InputItem.KeyChange(key, true));
        Frame(1).Add(InputItem.KeyChange(key, false));
    }

    /// <summary>A tap shorter than a frame: down and up both in the next frame (a quick finger, a test tool's key).</summary>
    public void TapKey(Key key)
    {
        Frame(0).Add(InputItem.KeyChange(key, true));
        Frame(0).Add(InputItem.KeyChange(key, false));
    }

    /// <summary>Holds <paramref name="modifier"/> while pressing <paramref name="key"/> (e.g. Ctrl+V).</summary>
    public void PressChord(Key modifier, Key key)
    {
        Frame(0).Add(InputItem.KeyChange(modifier, true));
        Frame(0).Add(InputItem.KeyChange(key, true));
        Frame(1).Add(InputItem.KeyChange(key, false));
        Frame(1).Add(InputItem.KeyChange(modifier, false));
    }

    public void KeyDown(Key key) => Frame(0).Add(InputItem.KeyChange(key, true));

    public void KeyUp(Key key) => Frame(0).Add(InputItem.KeyChange(key, false));

    /// <summary>Types text (delivered whole in the next frame).</summary>
    public void TypeText(string text) => Frame(0).Add(InputItem.Typed(text));

    /// <summary>Drops files on the window.</summary>
    public void DropFiles(params string[] paths)
    {
        foreach (var path in paths)
            Frame(0).Add(InputItem.Dropped(path));
    }

    protected override void PollInput(Input input)
    {
        if (_pendingFrames.Count == 0)
            return;
        var items = _pendingFrames[0];
        _pendingFrames.RemoveAt(0);
        foreach (var item in items)
            item.Apply(input);
    }

    protected override void DisposeResources()
    {
        if (_ownedDataFolder is null)
            return;
        try
        {
            Directory.Delete(_ownedDataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A test still holding a file open: the temp folder is cleaned up by the system later.
        }
    }

    private List<InputItem> Frame(int offset)
    {
        while (_pendingFrames.Count <= offset)
            _pendingFrames.Add([]);
        return _pendingFrames[offset];
    }

    private static string? TempFolderUnless(HeadlessHostOptions? options) =>
        options?.DataFolder is null ? Path.Combine(Path.GetTempPath(), "headless-host-" + Guid.NewGuid().ToString("N")) : null;

    private readonly record struct InputItem(int Kind, PointerPhase Phase, Vector2 Position, Key Key, bool Down, string? Text, float Amount)
    {
        public static InputItem Pointer(PointerPhase phase, Vector2 position) => new(0, phase, position, Key.None, false, null, 0);
        public static InputItem KeyChange(Key key, bool down) => new(1, default, default, key, down, null, 0);
        public static InputItem Typed(string text) => new(2, default, default, Key.None, false, text, 0);
        public static InputItem Dropped(string path) => new(3, default, default, Key.None, false, path, 0);
        public static InputItem Wheel(float delta) => new(4, default, default, Key.None, false, null, delta);

        public void Apply(Input input)
        {
            switch (Kind)
            {
                case 0: input.FeedPointer(Phase, Position); break;
                case 1: input.FeedKey(Key, Down); break;
                case 2: input.FeedText(Text!); break;
                case 3: input.FeedDroppedFile(Text!); break;
                case 4: input.FeedWheel(Amount); break;
            }
        }
    }
}
