using System.Collections;
using System.Globalization;
using System.Numerics;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The first screen. It fetches the server options, sends an outdated app to the update screens, starts the
/// game-server connection and fills its bar until the player's own data has arrived, then opens the lobby.
/// The controller sits on an always-active node above its view, so the bar keeps moving while the sign-in
/// screens are shown: the final move to 100 after a sign-in arrives then, and it opens the lobby from there.
/// </summary>
public sealed partial class LoadingMenu : Singleton<LoadingMenu>, IScreenViews, IStartupProgressScreen
{
    public const string ConnectingText = "در حال اتصال به سرور";
    public const string LoadingText = "در حال بارگذاری";
    public const string RetryingText = "اتصال برقرار نشد؛ تلاش دوباره تا چند ثانیه دیگر";

    // A failed start-up asks again, soon at first and then less often, until the server answers.
    internal const float FirstRetrySeconds = 3f;
    internal const float LongestRetrySeconds = 15f;

    // The label rides along the bar once the bar has grown past the label's own width.
    private const float PercentageFollowStart = 0.12f;
    private const float PercentageTravel = 640f;

    private NetworkManager _networkManagerBehaviour = null!;
    private Shell _shell;
    private Image _fillImage = null!;
    private Label _infoText = null!;
    private Label _percentageText = null!;
    private Node _loadingCanvas = null!;
    private Vector2 _percentageBasePosition = new(-300, 0);
    private Sequence? _lastSequence;
    private int _percentage;
    private int _shownPercentage = -1;
    private float _retrySeconds = FirstRetrySeconds;
    private bool _keepJumpedScreen;

    /// <summary>Draws the random steps of the bar.</summary>
    private Random Random { get; } = new();

    /// <summary>The screen's view root, registered for <see cref="GameState.LoadingMenu"/>.</summary>
    Node IScreenViews.ViewOf(GameState state) => _loadingCanvas;

    protected override void Awake()
    {
        _shell = RequireShell();
        _networkManagerBehaviour = Require<NetworkManager>();
        BuildView();
    }

    protected override void Start() => VerifyVersion();

    protected override void Update()
    {
        if (!_loadingCanvas.ActiveInHierarchy)
            return;
        ShowProgress(OnLoadingScreen);
        AnimateView((float)Time.TotalTime);
    }

    protected override void LateUpdate()
    {
        if (_loadingCanvas.ActiveInHierarchy)
            PlacePercentageText();
    }

    /// <summary>
    /// Fetches the options; <see cref="OnGetOptions"/> takes it from there. The back end the client starts
    /// itself may still be starting beside this screen: the request waits for it, frame by frame.
    /// </summary>
    private void VerifyVersion()
    {
        MoveToPercentage(Random.Next(10, 25));
        var backend = _shell.Game.Settings.BackendReady;
        StartSequence(backend.IsCompleted ? WebRequestManager.SendGetOptionsRequest(OnGetOptions) : GetOptionsOnceStarted(backend));
    }

    private IEnumerator GetOptionsOnceStarted(Task backend)
    {
        yield return Wait.ForTask(backend);
        yield return WebRequestManager.SendGetOptionsRequest(OnGetOptions);
    }

    /// <summary>
    /// After a failed start-up the screen would otherwise wait for a restart of the app: the options are asked
    /// for again after a pause that grows with each failure, so the game goes on by itself once the server is back.
    /// </summary>
    private IEnumerator RetryGetOptions()
    {
        _infoText.Text = RetryingText;
        yield return Wait.Seconds(_retrySeconds);
        _retrySeconds = Math.Min(_retrySeconds * 2, LongestRetrySeconds);
        _infoText.Text = LoadingText;
        yield return WebRequestManager.SendGetOptionsRequest(OnGetOptions);
    }

    private void Fail(string popup)
    {
        _shell.Popups.DisplayPopup(popup);
        StartSequence(RetryGetOptions());
    }

    private void OnGetOptions(bool result)
    {
        MoveToPercentage(Random.Next(30, 40));
        if (!result)
        {
            Fail(Texts.NetworkError);
            return;
        }
        var options = GetOptionsModel.Get();
        if (options is not { result_code: 0 }
            || options.ValueOfIgnoringCase(OptionKeys.LiveVersion) is not { } liveVersion
            || options.ValueOfIgnoringCase(OptionKeys.ForceUpdate) is not { } forceUpdate)
        {
            Fail(Texts.WebServiceError);
            return;
        }
        // An unreadable version or flag would leave the player stuck on a silent screen: say so instead.
        if (!TryReadVersionNumber(Host.App.Version, out var appVersion)
            || !TryReadVersionNumber(liveVersion, out var liveVersionNumber)
            || !bool.TryParse(forceUpdate, out var forced))
        {
            Log.Warning($"Unreadable version check: app '{Host.App.Version}', live '{liveVersion}', forced '{forceUpdate}'.");
            Fail(Texts.WebServiceError);
            return;
        }

        _shell.Game.Screen<ShopMenu>(GameState.ShopMenu)?.FillShopData();
        _shell.Game.Screen<GameMenu>(GameState.GameMenu)?.FillPowerupsData();

        if (appVersion >= liveVersionNumber)
            EstablishServerConnection();
        else if (OnLoadingScreen)
            GoTo(forced ? GameState.ForceUpdateMenu : GameState.OptionalUpdateMenu);
    }

    /// <summary>
    /// A developer's jump straight to one screen at start (the command line's "--state"), so that any screen
    /// can be looked at: the start-up leaves it in place, and for a signed-in player the arrival of the
    /// player's own data fills the bar without opening the lobby over it. A later sign-in, after a sign-out,
    /// opens the lobby as usual.
    /// </summary>
    public void JumpTo(GameState state)
    {
        _keepJumpedScreen = _shell.Game.IsAuthenticated(out _);
        GoTo(state);
    }

    /// <summary>
    /// A player cannot leave the loading screen before the start-up leads on, but a developer can (the
    /// command line's screen jump): the start-up then leaves that screen in place.
    /// </summary>
    private bool OnLoadingScreen => _shell.Game.GetGameState() == GameState.LoadingMenu;

    /// <summary>
    /// A dotted version read as one number with the dots left out ("1.4.2" is 142, "1.4.10" is 1410): the
    /// game has always compared versions this way, and the server's "live_version" is written for it.
    /// </summary>
    internal static bool TryReadVersionNumber(string version, out int number) =>
        int.TryParse(version.Replace(".", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out number);

    /// <summary>Starts the connection; without stored credentials the player signs in first.</summary>
    public void EstablishServerConnection()
    {
        MoveToPercentage(Random.Next(50, 75));
        _infoText.Text = ConnectingText;
        _networkManagerBehaviour.InfoText = _infoText;
        _networkManagerBehaviour.Enabled = true;
        if (!_shell.Game.IsAuthenticated(out _) && OnLoadingScreen)
            _shell.Game.SetGameState(GameState.StartMenu);
    }

    /// <summary>Moves the bar up to <paramref name="percentage"/>; at 100 it then opens the lobby.</summary>
    public void MoveToPercentage(int percentage)
    {
        StopSequence(_lastSequence);
        _lastSequence = StartSequence(Progress(percentage));
    }

    /// <summary>
    /// One percent after each random pause of 0.1 to 15 ms. The pauses are counted on the clock, not in frames:
    /// at 60 frames a second several of them end within one frame, and the bar then takes all of those steps
    /// in it, so that it fills at its own pace rather than one percent per frame (half a second more to the lobby).
    /// </summary>
    private IEnumerator Progress(int target)
    {
        var waited = 0f;
        var pause = StepPause();
        while (_percentage < target)
        {
            yield return null;
            waited += Time.DeltaTime;
            while (waited >= pause && _percentage < target)
            {
                waited -= pause;
                pause = StepPause();
                _percentage++;
            }
            _fillImage.FillAmount = _percentage / 100f;
        }
        if (_percentage == 100)
        {
            yield return Wait.Seconds(0.1f);
            if (_keepJumpedScreen)
                _keepJumpedScreen = false;
            else
                GoTo(GameState.MainMenu);
        }
    }

    private float StepPause() => 0.0001f + (float)Random.NextDouble() * (0.015f - 0.0001f);

    private void PlacePercentageText()
    {
        var fill = _fillImage.FillAmount;
        // Rounded up, with a hair of slack so that 0.07 * 100 in floating point still reads 7.
        var shown = (int)MathF.Ceiling(fill * 100f - 0.001f);
        if (shown != _shownPercentage)
        {
            // Formatted only on a change: a new text is drawn anew.
            _shownPercentage = shown;
            _percentageText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", shown);
        }
        var position = _percentageBasePosition;
        if (fill > PercentageFollowStart)
            position.X += (fill - PercentageFollowStart) * PercentageTravel;
        _percentageText.Node.LocalPosition = position;
    }

    private void GoTo(GameState state) => _shell.Game.SetGameState(state);
}
