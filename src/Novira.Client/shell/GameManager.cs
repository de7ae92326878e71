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
    private GameState _gameState = GameState.LoadingMenu;
    private Node? _loadingCanvas;
    private Color _blueBackgroundColor = Theme.BlueBackground;
    private Color _whiteBackgroundColor = Theme.WhiteBackground;
    private bool _clickedBefore;

    /// <summary>Addresses and service keys (server, web API, payment page, support link, service keys).</summary>
    public ClientSettings Settings { get; private set; } = new();

    /// <summary>Wires the scene content: the settings, the screen roots in drawing order, the loading overlay.</summary>
    internal void Configure(ClientSettings settings, IEnumerable<GameStateInfo> screens, Node loadingCanvas)
    {
        Settings = settings;
        _gameStateInformations.AddRange(screens);
        _loadingCanvas = loadingCanvas;
    }

    internal IReadOnlyList<GameStateInfo> GameStateInformations => _gameStateInformations;

    protected override void Awake()
    {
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
        if (!ScreenRoutes.IsDefined(gameState))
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
        if (Input.BackPressed)
            HandleBack();
    }

    private IEnumerator EnterState(GameState target, bool closePopups, bool allLeaderboard)
    {
        var route = ScreenRoutes.Of(target);
        switch (route.Transition)
        {
            case ScreenTransition.Exclusive:
                SetBackground(route.Background);
                Prepare(target);
                ShowOnly(target, keepEndOfMatchPanels: target == GameState.GameResultsMenu && !closePopups);
                AfterShown(target, allLeaderboard);
                break;
            case ScreenTransition.MainMenu:
                SetLoadingState(true);
                yield return null;
                Call<MainMenu>("Pre", s => s.Pre());
                ShowOnly(GameState.MainMenu);
                SetBackground(ScreenBackground.White);
                Call<MainMenu>("Activated", s => s.Activated());
                break;
            case ScreenTransition.Overlay:
                ShowOverlay(target);
                AfterShown(target, allLeaderboard);
                break;
            case ScreenTransition.MainMenuWithOverlay:
                SetBackground(route.Background);
                ShowOnly(GameState.MainMenu);
                Call<MainMenu>("Activated", s => s.Activated());
                ShowOverlay(target);
                AfterShown(target, allLeaderboard);
                break;
        }
        yield return null;
    }

    /// <summary>The Pre() calls, made before the screen is switched on.</summary>
    private void Prepare(GameState target)
    {
        switch (target)
        {
            case GameState.ChooseMusicTypeMenu:
                Call<ChooseMusicTypeMenu>("Pre", s => s.Pre());
                break;
            case GameState.LeaderboardMenu:
                Call<LeaderboardMenu>("Pre", s => s.Pre());
                break;
        }
    }

    /// <summary>The Activated() calls and extra steps, made once the screen is shown.</summary>
    private void AfterShown(GameState target, bool allLeaderboard)
    {
        switch (target)
        {
            case GameState.LoginRegisterMenu:
                Call<LoginRegisterMenu>("Activated", s => s.Activated());
                break;
            case GameState.VerificationNumberMenu:
                Call<VerificationNumberMenu>("Activated", s => s.Activated());
                break;
            case GameState.ChooseMusicTypeMenu:
                Call<ChooseMusicTypeMenu>("Activated", s => s.Activated());
                break;
            case GameState.SettingsMenu:
                Call<SettingsMenu>("Activated", s => s.Activated());
                break;
            case GameState.FindingGameMenu:
                Call<AudioManager>("FadeOutBackgroundMusic", s => s.FadeOutBackgroundMusic(MusicFadeSeconds));
                Call<AudioManager>("PlayFindingGameSound", s => s.PlayFindingGameSound());
                break;
            case GameState.ShopMenu:
                Call<ShopMenu>("Activated", s => s.Activated());
                break;
            case GameState.LoadingGameMenu:
                Call<AudioManager>("FadeOutBackgroundMusic", s => s.FadeOutBackgroundMusic(MusicFadeSeconds));
                break;
            case GameState.GameMenu:
                Call<GameMenu>("Activated", s => s.Activated());
                break;
            case GameState.GameResultsMenu:
                Call<GameResultsMenu>("Activated", s => s.Activated());
                Call<AudioManager>("FadeInBackgroundMusic", s => s.FadeInBackgroundMusic(MusicFadeSeconds));
                break;
            case GameState.ChallengedMenu:
                Call<ChallengedMenu>("Activated", s => s.Activated());
                break;
            case GameState.UnlimitedGamesMenu:
                Call<UnlimitedGamesMenu>("Activated", s => s.Activated());
                break;
            case GameState.UnlimitedChatMenu:
                Call<UnlimitedChatMenu>("Activated", s => s.Activated());
                break;
            case GameState.LeaderboardMenu:
                Call<LeaderboardMenu>(allLeaderboard ? "Activated(true)" : "Activated(false)", s => s.Activated(allLeaderboard));
                break;
            case GameState.WonLeagueMenu:
                Call<WonLeagueMenu>("Activated", s => s.Activated());
                break;
            case GameState.DailyRewardsMenu:
                Call<DailyRewardsMenu>("Activated", s => s.Activated());
                break;
        }
    }

    /// <summary>Calls an operation of a screen or manager, when it exists, and notes it in the debug log.</summary>
    private void Call<T>(string operation, Action<T> call) where T : Singleton<T>
    {
        if (Singleton<T>.Instance is not { } target)
            return;
        Log.Debug($"[Screen] {typeof(T).Name}.{operation}");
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
        var route = ScreenRoutes.BackKey(_gameState);
        switch (route.Action)
        {
            case BackKeyAction.StartQuitTimer:
                if (!_clickedBefore)
                    StartSequence(QuitingTimer());
                break;
            case BackKeyAction.GoTo:
                SetGameState(route.Target, closePopups: false, allLeaderboard: true);
                break;
            case BackKeyAction.UpdateMenuBack:
                Call<UpdateMenu>("OnBackButton", s => s.OnBackButton());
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
