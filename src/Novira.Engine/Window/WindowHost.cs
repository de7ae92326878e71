using System.Numerics;
using System.Runtime.InteropServices;
using Novira.Engine.Audio;
using Novira.Engine.Text;
using Novira.Engine.UI;
using Raylib_cs;

namespace Novira.Engine.Window;

/// <summary>Settings of the window.</summary>
public sealed class WindowHostOptions : HostOptions
{
    /// <summary>Window size in screen pixels (portrait by default).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Window title; null = the app's name.</summary>
    public string? Title { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>The font files texts are set in (required: the engine brings no fonts of its own).</summary>
    public FontSet? Fonts { get; init; }

    /// <summary>Log frame diagnostics every few seconds (median engine and frame time, bytes allocated per frame).</summary>
    public bool FrameStats { get; init; }

    /// <summary>4x multisampling for smoother rounded shapes (costly on software GL).</summary>
    public bool Multisampling { get; init; }

    /// <summary>Open the sound device (it is silent without one either way).</summary>
    public bool EnableAudio { get; init; } = true;

    /// <summary>Wraps the sound output the window opened (a measurement that times what is handed to it).</summary>
    public Func<AudioOutput, AudioOutput>? WrapAudio { get; init; }
}

/// <summary>The window could not be opened (no display, no graphics).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>How long to run the window.</summary>
public sealed class WindowRunOptions
{
    /// <summary>Save a PNG of the window here and return.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames drawn after the first screen before the screenshot is taken.</summary>
    public int ScreenshotAfterFrames { get; init; } = 30;

    /// <summary>When the first screen counts as drawn (default: the first frame).</summary>
    public Func<bool>? FirstScreenReady { get; init; }

    /// <summary>Stop after this many frames (0 = until closed or quit).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Called after every frame (measurements).</summary>
    public Action? AfterFrame { get; init; }
}

/// <summary>
/// The real frame loop in a Raylib window: portrait 540 x 960 by default, resizable; the 1080 x 1920 canvas is
/// scaled to fit and letterboxed in the background colour; texts are rasterised at the on-screen scale so they
/// stay crisp; 60 frames per second. Escape is the device's back key and does not close the window.
/// </summary>
public sealed class WindowHost : Host
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Key[] KeyOfRaylib = BuildReverseKeyMap();

    private readonly RaylibDrawContext _draw = new();
    private readonly TextRenderer _text;
    private readonly AudioOutput _audio;
    private readonly RaylibAudioOutput? _device;
    private readonly FrameStats? _stats;
    private readonly X11ButtonTaps? _taps = X11ButtonTaps.TryOpen();
    private Vector2 _lastMouse = new(float.NaN);
    private bool _screenshotDue;
    private long _frameStart;
    private long _lastDrawn;
    private (int Width, int Height, bool Focused) _drawnWindow;
    private string? _screenshotPath;
    private string? _capturePath;

    public WindowHost(WindowHostOptions? options = null) : base(options ??= new WindowHostOptions())
    {
        // Fonts first: missing fonts must fail before a window is left open.
        var fonts = options.Fonts ?? throw new ArgumentException("The window needs the app's fonts (WindowHostOptions.Fonts).", nameof(options));
        foreach (var weight in (ReadOnlySpan<FontWeight>)[FontWeight.Regular, FontWeight.Medium, FontWeight.Bold])
        {
            if (!File.Exists(fonts.File(weight)))
                throw new FileNotFoundException("Font file is missing.", fonts.File(weight));
        }
        if (!DisplayProbe.Available())
            throw new WindowUnavailableException("No window could be opened: there is no display to open it on (DISPLAY or WAYLAND_DISPLAY).");
        // The fonts load on a worker while the window opens: each takes a good part of the start.
        var text = Task.Run(() => new TextRenderer(fonts));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Multisampling ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title ?? App.Name);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        _text = text.GetAwaiter().GetResult();
        var audio = OpenAudio(options.EnableAudio);
        _device = audio as RaylibAudioOutput;
        _audio = options.WrapAudio?.Invoke(audio) ?? audio;
        Urls = new SystemUrlOpener(Log, options.MarketWebPage);
        _stats = options.FrameStats ? new FrameStats(Log) : null;
        Log.Info($"Window {options.Width}x{options.Height}, audio {(_audio.IsAudible ? "on" : "silent (no device)")}.");
    }

    public override TextRenderer Text => _text;

    public override float TextScale => _draw.Scale;

    public override AudioOutput Audio => _audio;

    public override IUrlOpener Urls { get; }

    public override IClipboard Clipboard { get; } = new RaylibClipboard();

    /// <summary>Runs frames until the window is closed, the game quits, or the run options say stop. Returns the exit code.</summary>
    public int Run(WindowRunOptions? options = null)
    {
        options ??= new WindowRunOptions();
        var frames = 0;
        var firstScreenFrame = -1;
        var previousStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !QuitRequested)
        {
            if (firstScreenFrame < 0 && (options.FirstScreenReady?.Invoke() ?? true))
                firstScreenFrame = frames;
            if (options.ScreenshotPath is { } path && firstScreenFrame >= 0 && frames - firstScreenFrame == options.ScreenshotAfterFrames)
            {
                _screenshotDue = true;
                _screenshotPath = path;
            }
            _frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            RunFrame(Math.Min(System.Diagnostics.Stopwatch.GetElapsedTime(previousStart, _frameStart).TotalSeconds, 0.25));
            previousStart = _frameStart;
            if (LastFrameDrawn && FramesDrawn == 1)
                Log.Info("First frame drawn.");
            _device?.Tick();
            // A drawn frame polls the window's events as it presents; a frame that was not drawn polls them here.
            if (!LastFrameDrawn)
            {
                LastEngineTicks = System.Diagnostics.Stopwatch.GetTimestamp() - _frameStart;
                LastClearTicks = 0;
                Raylib.PollInputEvents();
            }
            WaitForNextFrame();
            frames++;
            _stats?.AddFrame(LastEngineTicks);
            options.AfterFrame?.Invoke();
            if (_screenshotPath is not null && !_screenshotDue)
                return File.Exists(_screenshotPath) ? 0 : 1;
            if (options.MaxFrames > 0 && frames >= options.MaxFrames)
                break;
        }
        return 0;
    }

    /// <summary>
    /// Sleeps out the rest of the frame. Raylib's own wait spins through the last part of every frame, which
    /// alone costs a few percent of a core on a screen that draws nothing.
    /// </summary>
    private void WaitForNextFrame()
    {
        if (TargetFrameRate <= 0)
            return;
        var left = TimeSpan.FromSeconds(1.0 / TargetFrameRate) - System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart);
        if (left > TimeSpan.Zero)
            Thread.Sleep(left);
    }

    /// <summary>Longest a window goes without being drawn, so a part uncovered by another window is soon right again.</summary>
    private const double RedrawAtLeastEverySeconds = 5.0;

    /// <summary>Saves a PNG of the next frame and runs on (a measurement that pictures several moments of one run).</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    protected override bool MustDraw =>
        _screenshotDue
        || _capturePath is not null
        || _drawnWindow != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused())
        || System.Diagnostics.Stopwatch.GetElapsedTime(_lastDrawn).TotalSeconds >= RedrawAtLeastEverySeconds;

    /// <summary>Canvas scale and letterbox of the current window size.</summary>
    private void FitCanvas() => _draw.BeginFrame(Scene.CanvasSize, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    protected override void PollInput(Input input)
    {
        FitCanvas();
        PollPointer(input);
        // Presses come from the device's queue: a tap that goes down and up between two frames leaves the
        // key's polled state unchanged, but it is queued all the same.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)KeyOfRaylib.Length)
                input.FeedKey(KeyOfRaylib[code], true);
        }
        foreach (var (key, raylibKey) in KeyMap)
        {
            if (Raylib.IsKeyPressedRepeat(raylibKey))
                input.FeedKeyRepeat(key);
            if (!Raylib.IsKeyDown(raylibKey))
                input.FeedKey(key, false);
        }
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
            input.FeedCodepoint(codepoint);
        if (Raylib.IsFileDropped())
            PollDroppedFiles(input);
    }

    private void PollPointer(Input input)
    {
        var mouse = _draw.ToCanvas(Raylib.GetMousePosition());
        if (mouse != _lastMouse)
        {
            input.FeedPointer(PointerPhase.Move, mouse);
            _lastMouse = mouse;
        }
        var wentDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var wentUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var isDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click shorter than a frame leaves the polled state as it was; the display's raw events still tell of it.
        if (_taps?.Drain() is { Presses: > 0, Releases: > 0 } && !wentDown && !wentUp && !isDown && !input.PointerHeld
            && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
            wentUp = true;
        input.FeedPointerButton(wentDown, wentUp, isDown, mouse);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.FeedWheel(wheel);
    }

    private static unsafe void PollDroppedFiles(Input input)
    {
        var files = Raylib.LoadDroppedFiles();
        for (var i = 0; i < files.Count; i++)
        {
            if (Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { } path)
                input.FeedDroppedFile(path);
        }
        Raylib.UnloadDroppedFiles(files);
    }

    protected override void Render()
    {
        FitCanvas();
        _lastDrawn = System.Diagnostics.Stopwatch.GetTimestamp();
        _drawnWindow = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused());
        _draw.UploadAtlas(_text.Atlas);
        Raylib.BeginDrawing();
        var clearing = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.ClearBackground(ToRaylib(BackgroundColor));
        LastClearTicks = System.Diagnostics.Stopwatch.GetTimestamp() - clearing;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _draw.BeginCanvas();
        SceneRenderer.Draw(Scene, _draw);
        _draw.EndCanvas();
        Raylib.EndBlendMode();
        if (_screenshotDue)
        {
            _screenshotDue = false;
            SaveScreenshot(_screenshotPath!);
        }
        if (_capturePath is { } capture)
        {
            _capturePath = null;
            SaveScreenshot(capture);
        }
        var submitted = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastSwapTicks = System.Diagnostics.Stopwatch.GetTimestamp() - submitted;
        LastEngineTicks = submitted - _frameStart;
    }

    /// <summary>Stopwatch ticks of the last frame spent in the engine: input, updates, sequences, layout, draw submission.</summary>
    internal long LastEngineTicks { get; private set; }

    /// <summary>
    /// Stopwatch ticks of the last drawn frame's clear, part of <see cref="LastEngineTicks"/>: the frame's first call
    /// into the driver, where a software renderer under a virtual display waits for the frame before it to be done.
    /// </summary>
    internal long LastClearTicks { get; private set; }

    /// <summary>Stopwatch ticks of the last frame spent flushing to the GPU and presenting (includes the frame-rate wait).</summary>
    internal long LastSwapTicks { get; private set; }

    private void SaveScreenshot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var path = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Raylib.ExportImage(image, path))
            Log.Info($"Screenshot saved to '{path}'.");
        else
            Log.Error($"Could not save the screenshot to '{path}'.");
        Raylib.UnloadImage(image);
    }

    protected override void DisposeResources()
    {
        _draw.Dispose();
        _taps?.Dispose();
        _audio.Dispose();
        _text.Dispose();
        Raylib.CloseWindow();
    }

    private AudioOutput OpenAudio(bool enable)
    {
        if (!enable)
            return new SilentAudioOutput();
        // Without a sound card the device search fills the console; the window's line says whether there is sound.
        AlsaMessages.Silence();
        return RaylibAudioOutput.TryOpen() ?? (AudioOutput)new SilentAudioOutput();
    }

    private static Raylib_cs.Color ToRaylib(Engine.Color color) => new(
        (byte)(Math.Clamp(color.R, 0, 1) * 255), (byte)(Math.Clamp(color.G, 0, 1) * 255), (byte)(Math.Clamp(color.B, 0, 1) * 255), (byte)255);

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Space, KeyboardKey.Space), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++)
            map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. map];
    }

    private static Key[] BuildReverseKeyMap()
    {
        var keys = new Key[KeyMap.Max(k => (int)k.Raylib) + 1];
        foreach (var (key, raylibKey) in KeyMap)
            keys[(int)raylibKey] = key;
        return keys;
    }

    /// <summary>The desktop clipboard through Raylib.</summary>
    private sealed class RaylibClipboard : IClipboard
    {
        public string GetText() => Raylib.GetClipboardText_() ?? "";

        public void SetText(string text) => Raylib.SetClipboardText(text);
    }
}
