using System.Collections;
using Menus;
using Novira.Client.Platform;
using Novira.Engine;

namespace Misc;

/// <summary>
/// Owns the current screen. Every navigation goes through <see cref="SetGameState"/>, which switches the screen
/// objects, the background colour and calls the screen's Pre/Activated in a short sequence. Also handles the
/// back key with its double-press-to-quit timer, and the full-screen loading overlay.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>
{
    private const float QuitWindowSeconds = 3f;
    private const float MusicFadeSeconds = 1f;

    private readonly List<GameStateInfo> _gameStateInformations = [];
    private ScreenEntry?[] _screens = [];
    private GameState _gameState = GameState.LoadingMenu;
    private Node? _loadingCanvas;
    private Color _blueBackgroundColor = Theme.BlueBackground;
    private Color _whiteBackgroundColor = Theme.WhiteBackground;
    private bool _clickedBefore;
    private bool _backKeyTaken;
    private AudioManager _audio = null!;

    /// <summary>Addresses and service keys (server, web API, payment page, support link, service keys).</summary>
    public ClientSettings Settings { get; private set; } = new();

    /// <summary>Wires the scene content: the settings, the screens in drawing order, the loading overlay.</summary>
    internal void Configure(ClientSettings settings, IReadOnlyList<ScreenEntry> screens, Node loadingCanvas)
    {
        Settings = settings;
        _screens = new ScreenEntry?[screens.Max(s => (int)s.Row.State) + 1];
        foreach (var screen in screens)
        {
            _gameStateInformations.Add(screen.Info);
            _screens[(int)screen.Row.State] = screen;
        }
        _loadingCanvas = loadingCanvas;
    }

    /// <summary>The controller of a state's screen when it answers to <typeparamref name="T"/>, else null.</summary>
    public T? Screen<T>(GameState state) where T : class =>
        (uint)state < (uint)_screens.Length ? _screens[(int)state]?.Controller as T : null;

    /// <summary>The current screen's controller when it answers to <typeparamref name="T"/>, else null.</summary>
    public T? CurrentScreen<T>() where T : class => Screen<T>(_gameState);

    protected override void Awake()
    {
        _audio = Require<AudioManager>();
        Host.TargetFrameRate = 60;
        Host.SleepTimeout = -1;
        AwakeSession();
    }

    protected override void Start() => StartSession();

    /// <summary>Creation step of the player-session part of the manager.</summary>
    partial void AwakeSession();

    /// <summary>First-frame step of the player-session part of the manager (service clients).</summary>
    partial void StartSession();

    public GameState GetGameState() => _gameState;

    /// <summary>
    /// Goes to a screen. The sequence's first step runs inside this call, while the previous state is still
    /// current. <paramref name="closePopups"/> matters only for <see cref="GameState.GameResultsMenu"/> (hide an
    /// end-of-match panel), <paramref name="allLeaderboard"/> only for <see cref="GameState.LeaderboardMenu"/>.
    /// </summary>
    public void SetGameState(GameState gameState, bool closePopups = false, bool allLeaderboard = true)
    {
        if (!ScreenTable.IsDefined(gameState))
            throw new ArgumentOutOfRangeException(nameof(gameState), gameState, "Not a screen state.");
        StartSequence(EnterState(gameState, closePopups, allLeaderboard));
        _gameState = gameState;
    }

    /// <summary>Shows or hides the loading overlay; showing it is ignored on the loading screen.</summary>
    public void SetLoadingState(bool active)
    {
        if (active && _gameState == GameState.LoadingMenu)
            return;
        _loadingCanvas?.SetActive(active);
    }

    protected override void Update()
    {
        if (Input.BackPressed && !_backKeyTaken)
            HandleBack();
    }

    /// <summary>
    /// A panel above every screen (the rewarded video) takes the back key while it is up: the key closes the
    /// panel, not the screen under it.
    /// </summary>
    public void TakeBackKey(bool taken) => _backKeyTaken = taken;

    private IEnumerator EnterState(GameState target, bool closePopups, bool allLeaderboard)
    {
        var row = ScreenTable.Of(target);
        switch (row.Transition)
        {
            case ScreenTransition.Exclusive:
                SetBackground(row.Background);
                Prepare(target);
                ShowOnly(target, keepEndOfMatchPanels: target == GameState.GameResultsMenu && !closePopups);
                AfterShown(row, allLeaderboard);
                break;
            case ScreenTransition.MainMenu:
                SetLoadingState(true);
                yield return null;
                Prepare(GameState.MainMenu);
                ShowOnly(GameState.MainMenu);
                SetBackground(ScreenBackground.White);
                Activate(GameState.MainMenu);
                break;
            case ScreenTransition.Overlay:
                ShowOverlay(target);
                AfterShown(row, allLeaderboard);
                break;
            case ScreenTransition.MainMenuWithOverlay:
                SetBackground(row.Background);
                ShowOnly(GameState.MainMenu);
                Activate(GameState.MainMenu);
                ShowOverlay(target);
                AfterShown(row, allLeaderboard);
                break;
        }
        yield return null;
    }

    /// <summary>The screen's Pre(), made before it is switched on.</summary>
    private void Prepare(GameState target)
    {
        if (Screen<IPreparedScreen>(target) is { } screen)
            Call(screen, "Pre", s => s.Pre());
    }

    private void Activate(GameState target)
    {
        if (Screen<IActivatedScreen>(target) is { } screen)
            Call(screen, "Activated", s => s.Activated());
    }

    /// <summary>The screen's Activated() and what the music does, once the screen is shown.</summary>
    private void AfterShown(ScreenRow row, bool allLeaderboard)
    {
        Activate(row.State);
        if (Screen<IBoardScreen>(row.State) is { } board)
            Call(board, allLeaderboard ? "Activated(true)" : "Activated(false)", s => s.Activated(allLeaderboard));
        if (row.Music == ScreenMusic.Unchanged)
            return;
        var audio = _audio;
        switch (row.Music)
        {
            case ScreenMusic.FadeOut:
                Call(audio, "FadeOutBackgroundMusic", s => s.FadeOutBackgroundMusic(MusicFadeSeconds));
                break;
            case ScreenMusic.FadeIn:
                Call(audio, "FadeInBackgroundMusic", s => s.FadeInBackgroundMusic(MusicFadeSeconds));
                break;
            case ScreenMusic.FadeOutAndFindingLoop:
                Call(audio, "FadeOutBackgroundMusic", s => s.FadeOutBackgroundMusic(MusicFadeSeconds));
                Call(audio, "PlayFindingGameSound", s => s.PlayFindingGameSound());
                break;
        }
    }

    /// <summary>Calls an operation of a screen or manager and notes it in the debug log.</summary>
    private void Call<T>(T target, string operation, Action<T> call) where T : class
    {
        Log.Debug($"[Screen] {target.GetType().Name}.{operation}");
        call(target);
    }

    private void SetBackground(ScreenBackground background)
    {
        if (background != ScreenBackground.Unchanged)
            Host.BackgroundColor = background == ScreenBackground.Blue ? _blueBackgroundColor : _whiteBackgroundColor;
    }

    private void ShowOnly(GameState target, bool keepEndOfMatchPanels = false)
    {
        foreach (var info in _gameStateInformations)
        {
            if (keepEndOfMatchPanels && info.GameState is GameState.WonMenu or GameState.LostMenu)
                continue;
            info.GameStateObject.SetActive(info.GameState == target);
        }
    }

    private void ShowOverlay(GameState target)
    {
        foreach (var info in _gameStateInformations)
        {
            if (info.GameState == target)
            {
                info.GameStateObject.SetActive(true);
                return;
            }
        }
    }

    /// <summary>What the device back key does on the current screen.</summary>
    internal void HandleBack()
    {
        var route = ScreenTable.Of(_gameState).Back;
        switch (route.Action)
        {
            case BackKeyAction.StartQuitTimer:
                if (!_clickedBefore)
                    StartSequence(QuitingTimer());
                break;
            case BackKeyAction.GoTo:
                SetGameState(route.Target);
                break;
            case BackKeyAction.AskScreen:
                if (CurrentScreen<IBackKeyScreen>() is { } screen)
                    Call(screen, "OnBackButton", s => s.OnBackButton());
                break;
        }
    }

    /// <summary>While it runs, a second back press quits. The press that started it does not count.</summary>
    private IEnumerator QuitingTimer()
    {
        _clickedBefore = true;
        yield return null;
        var elapsed = 0f;
        while (elapsed < QuitWindowSeconds)
        {
            elapsed += Time.DeltaTime;
            if (Input.BackPressed)
                Host.Quit();
            yield return null;
        }
        _clickedBefore = false;
    }
}
