using System.Collections;
using System.Numerics;

namespace Novira.Engine;

/// <summary>Settings shared by both hosts.</summary>
public class HostOptions
{
    /// <summary>Per-user data folder; null = the standard one named <see cref="DataFolderName"/> (see <see cref="Engine.DataFolder"/>).</summary>
    public string? DataFolder { get; init; }

    /// <summary>Name of the standard per-user data folder; null = the app's package identifier.</summary>
    public string? DataFolderName { get; init; }

    /// <summary>The app's name, version and package identifier; null = named after the entry assembly.</summary>
    public AppInfo? App { get; init; }

    /// <summary>Name of the log file in the data folder's "logs" folder.</summary>
    public string LogFileName { get; init; } = "app.log";

    /// <summary>Also write the log to standard output.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Also write the log to <see cref="LogFileName"/> in the data folder's "logs" folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Where market links go on a desktop; {0} is the package identifier.</summary>
    public string MarketWebPage { get; init; } = UrlPolicy.DefaultMarketWebPage;

    /// <summary>Size of the canvas the game is laid out on.</summary>
    public Vector2 CanvasSize { get; init; } = Scene.ReferenceCanvasSize;
}

/// <summary>
/// Runs the frame loop and provides the per-host services: time, calendar, input, scene, background colour,
/// frame rate, quitting, app info, data folder, preferences, links, clipboard and logging. Each frame:
/// poll input (and the input handlers, e.g. pointer dispatch) -> Update (tree order) -> sequences due -> LateUpdate -> layout and
/// render -> end-of-frame waits -> deferred destroys.
/// </summary>
public abstract class Host : IDisposable
{
    // The host whose frame (or sequence step) runs on this thread now; set only for the length of that work.
    [ThreadStatic] private static Host? _running;

    // The host last created in this flow of control: what code outside a frame (start-up, a test between its
    // steps, after an await on another thread) works with. It flows with the async context, not the thread.
    private static readonly AsyncLocal<Host?> _created = new();

    private readonly Dictionary<string, PreferencesStore> _stores = new(StringComparer.Ordinal);
    private readonly RotatingFileLogSink? _fileSink;
    private readonly Dictionary<Type, object> _features = [];
    private readonly List<Action> _inputHandlers = [];
    private Func<bool>? _sceneChanged;
    private Color _drawnBackground;
    private bool _drawnOnce;
    private bool _disposed;

    /// <param name="options">Shared settings.</param>
    /// <param name="clock">Makes the calendar clock from the host's frame time; null = the system clock.</param>
    /// <param name="dataFolder">Overrides <see cref="HostOptions.DataFolder"/>.</param>
    /// <param name="app">Overrides <see cref="HostOptions.App"/>.</param>
    protected Host(HostOptions options, Func<Time, WallClock>? clock = null, string? dataFolder = null, AppInfo? app = null)
    {
        Log = new Log();
        if (options.LogToConsole)
            Log.AddSink(new ConsoleLogSink());
        App = app ?? options.App ?? AppInfo.Unnamed();
        DataFolder = Engine.DataFolder.Resolve(options.DataFolderName ?? App.PackageIdentifier, dataFolder ?? options.DataFolder);
        if (options.LogToFile)
        {
            _fileSink = new RotatingFileLogSink(Path.Combine(DataFolder, "logs", options.LogFileName));
            Log.AddSink(_fileSink);
        }
        Time = new Time();
        Clock = clock?.Invoke(Time) ?? new SystemWallClock();
        Input = new Input();
        Scene = new Scene(this, options.CanvasSize);
        _created.Value = this;
    }

    /// <summary>
    /// The host whose frame or sequence step is running; outside of one, the host last created in this flow of
    /// control (start-up code, a test between its frames). Two hosts stepped in turn each see only themselves.
    /// </summary>
    public static Host? Current => _running ?? _created.Value;

    /// <summary>Makes <paramref name="host"/> the current one until the returned scope is disposed.</summary>
    internal static RunningScope Enter(Host host)
    {
        var outer = _running;
        _running = host;
        return new RunningScope(outer);
    }

    internal readonly struct RunningScope(Host? outer) : IDisposable
    {
        public void Dispose() => _running = outer;
    }

    public Scene Scene { get; }
    public Time Time { get; }
    public WallClock Clock { get; }
    public Input Input { get; }
    public Log Log { get; }
    public AppInfo App { get; }

    /// <summary>The per-user data folder (caches, preferences, logs).</summary>
    public string DataFolder { get; }

    /// <summary>The text service (shaping, rasterising); null in a headless host unless one was given.</summary>
    public virtual Text.TextRenderer? Text => null;

    /// <summary>Screen pixels per canvas pixel: texts are rasterised at this scale so that they stay crisp.</summary>
    public virtual float TextScale => 1f;

    /// <summary>Where audio sources play; silent without a device (and always in a headless host).</summary>
    public virtual Audio.AudioOutput Audio { get; } = new Audio.SilentAudioOutput();

    /// <summary>Opens links (only http, https and market links).</summary>
    public abstract IUrlOpener Urls { get; }

    public abstract IClipboard Clipboard { get; }

    /// <summary>The colour behind everything (the camera's background).</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Frames per second the host aims for.</summary>
    public virtual int TargetFrameRate { get; set; } = 60;

    /// <summary>Screen sleep timeout in seconds (-1 = never sleep). Desktops ignore it.</summary>
    public int SleepTimeout { get; set; }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the host shuts down, before the scene is torn down.</summary>
    public event Action? Quitting;

    /// <summary>Raised during input polling when files were dropped on the window.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>The main preferences store ("preferences.json" in the data folder).</summary>
    public PreferencesStore Preferences => OpenStore("preferences");

    /// <summary>
    /// A named store ("NAME.json" in the data folder); the same object for the same name. What a frame changes is
    /// written after it, off the frame thread; the host's shutdown waits for the last write.
    /// </summary>
    public PreferencesStore OpenStore(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new ArgumentException($"'{name}' is not a plain store name.", nameof(name));
        if (!_stores.TryGetValue(name, out var store))
        {
            store = new PreferencesStore(Path.Combine(DataFolder, name + ".json"), Log, writesAtFrameEnd: true);
            _stores[name] = store;
        }
        return store;
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void Quit()
    {
        if (!QuitRequested)
            Log.Info("Quit requested.");
        QuitRequested = true;
    }

    /// <summary>Starts a sequence that belongs to no component (it runs until it ends or is stopped).</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var sequence = new Sequence(null, routine);
        Scene.Sequences.Start(sequence);
        return sequence;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    protected void RunFrame(double deltaTime)
    {
        using var running = Enter(this);
        Time.BeginFrame(deltaTime);
        var sequences = Scene.Sequences;
        sequences.BeginFrame();
        Input.BeginFrame();
        PollInput(Input);
        Input.EndFeeding();
        if (Input.DroppedFiles.Count > 0)
            Events.Raise(FilesDropped, Input.DroppedFiles, Log, "FilesDropped");
        RunInputHandlers();
        Scene.RunUpdate();
        sequences.RunDue();
        Scene.RunLateUpdate();
        Scene.Layout();
        LastFrameDrawn = PrepareDrawing();
        if (LastFrameDrawn)
        {
            Render();
            FramesDrawn++;
        }
        sequences.RunEndOfFrame();
        Scene.FlushDestroys();
        sequences.EndFrame();
        foreach (var store in _stores.Values)
            store.EndFrame();
    }

    /// <summary>Frames drawn so far: a frame that would look like the one on screen is not drawn again.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Whether the frame that just ran was drawn.</summary>
    protected bool LastFrameDrawn { get; private set; }

    /// <summary>The host must draw this frame whatever the scene looks like (the window was resized or uncovered, a screenshot is due).</summary>
    protected virtual bool MustDraw => false;

    /// <summary>
    /// Registered by the layer that draws the scene: gets the frame ready to draw and tells whether it would look
    /// different from the frame before.
    /// </summary>
    internal void SetSceneChangedCheck(Func<bool> sceneChanged) => _sceneChanged = sceneChanged;

    /// <summary>Whether this frame must be drawn: the first one, and then only those that look different.</summary>
    private bool PrepareDrawing()
    {
        var changed = _sceneChanged?.Invoke() ?? false;
        if (_drawnOnce && !changed && BackgroundColor == _drawnBackground && !MustDraw)
            return false;
        _drawnOnce = true;
        _drawnBackground = BackgroundColor;
        return true;
    }

    /// <summary>Feeds this frame's input events.</summary>
    protected abstract void PollInput(Input input);

    /// <summary>
    /// The per-host part of type T that a layer above the core keeps here (the pointer router), made by
    /// <paramref name="create"/> on first use; the core knows nothing of what it is.
    /// </summary>
    internal T Feature<T>(Func<Host, T> create) where T : class
    {
        if (_features.TryGetValue(typeof(T), out var feature))
            return (T)feature;
        var made = create(this);
        _features[typeof(T)] = made;
        return made;
    }

    /// <summary>Runs <paramref name="handler"/> in every frame right after input polling, before Update (pointer dispatch).</summary>
    internal void AddInputHandler(Action handler) => _inputHandlers.Add(handler);

    private void RunInputHandlers()
    {
        for (var i = 0; i < _inputHandlers.Count; i++)
        {
            try
            {
                _inputHandlers[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Input dispatch");
            }
        }
    }

    /// <summary>Draws the frame, laid out and prepared (nothing in a headless host); skipped when nothing changed.</summary>
    protected virtual void Render() { }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Events.Raise(Quitting, Log, "Quitting");
        Scene.Teardown();
        // What the last frame and the teardown stored reaches the disk before the host (and its data folder) goes.
        foreach (var store in _stores.Values)
            store.Flush();
        DisposeResources();
        _fileSink?.Dispose();
        if (_created.Value == this)
            _created.Value = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the host holds (window, audio device).</summary>
    protected virtual void DisposeResources() { }
}
