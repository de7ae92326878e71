/*
 * Runs a real GameClient against a FaultServer and checks how far the start-up gets for each
 * options answer. A test scripts the reply for the options path before it creates the client,
 * because the client asks on its own as soon as it runs. It then moves the host's frames and clock
 * with StepUntil, Step and Advance, and reads the state, the bar, the popup and the status text.
 * Tests about the bar alone hold the answer back, so no version check interferes. The connection
 * flag comes from a singleton, so it is read while the test's client is alive.
 */
using System.Text.Json;
using Menus;
using Misc;
using Network;
using Novira.Engine;
using Novira.Engine.UI;

namespace Novira.Client.Tests;

/// <summary>
/// The start-up of the whole client against a web API on loopback that answers the options however a test
/// needs: the version check, its failures, the progress bar and the update panels.
/// </summary>
public sealed class LoadingTests : IDisposable
{
    /// <summary>
    /// Also the key for CountOf, which tells how often the client has asked.
    /// </summary>
    private const string OptionsPath = "/api/getoptions";
    private readonly FaultServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Builds a successful options answer. The pairs keep their order and repeated keys are kept,
    /// which lets a test send the same key twice; the ids just count up from 1.
    /// </summary>
    private static string Options(params (string Key, string Value)[] options) => JsonSerializer.Serialize(new
    {
        result_code = 0,
        result_message = "",
        options = options.Select((o, i) => new { optionId = i + 1, key = o.Key, value = o.Value }),
        league_end_time = 0,
    });

    /// <summary>
    /// Both values go out as the strings given, so malformed versions and flags reach the client
    /// unchanged.
    /// </summary>
    private static string VersionOptions(string liveVersion, string forceUpdate) =>
        Options(("start_game_coins_needed", "20"), ("live_version", liveVersion), ("force_update", forceUpdate));

    private GameClient Start(string appVersion = "1.4.2") => new(_server.BaseAddress, version: appVersion);

    /// <summary>
    /// Fails on the null instance if no client has been created, so read it only after Start.
    /// </summary>
    private static bool ConnectionEnabled => Singleton<NetworkManager>.Instance!.Enabled;

    /// <summary>Holds the options answer back for good, so that only the test moves the bar.</summary>
    private void HoldOptions() =>
        _server.On(OptionsPath, _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);

    /// <summary>
    /// The force flag counts only when the live number is greater: 141 with "true" still goes on to
    /// the start menu. With 143 against 142 the flag picks the panel, whatever its letter case.
    /// </summary>
    public static TheoryData<string, string, string, GameState> Versions => new()
    {
        // app version, "live_version", "force_update", where the start-up goes
        { "1.4.2", "1.4.2", "false", GameState.StartMenu },
        { "1.4.2", "1.4.1", "true", GameState.StartMenu },
        // The dots are dropped and the digits compared as one number: 142 < 1410, but 142 > 15.
        { "1.4.2", "1.4.10", "false", GameState.OptionalUpdateMenu },
        { "1.4.2", "1.5", "true", GameState.StartMenu },
        { "1.4.2", "1.4.3", "True", GameState.ForceUpdateMenu },
        { "1.4.2", "1.4.3", "FALSE", GameState.OptionalUpdateMenu },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void TheVersionCheckStartsTheConnectionOrOpensAnUpdatePanel(string app, string live, string force, GameState expected)
    {
        _server.On(OptionsPath, FaultReply.Json(VersionOptions(live, force)));
        using var client = Start(app);

        client.StepUntil(() => client.State != GameState.LoadingMenu);

        Assert.Equal(expected, client.State);
        // An update panel must leave the connection off; it is switched on only on the way to the
        // start menu.
        Assert.Equal(expected == GameState.StartMenu, ConnectionEnabled);
        if (expected == GameState.StartMenu)
            Assert.Equal(LoadingMenu.ConnectingText, client.LoadingStatus.Text);
    }

    [Theory]
    [InlineData("1.4.2")]
    [InlineData("1.9.9")]
    public void AScreenOpenedBeforeTheOptionsArriveIsLeftInPlace(string live)
    {
        // The test decides when the answer arrives. Continuations run asynchronously so that
        // SetResult does not run the server's reply code inside the test's own call.
        var release = new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.On(OptionsPath, _ => release.Task);
        using var client = Start("1.4.2");
        // The shop opens while the options request is still unanswered.
        client.Game.SetGameState(GameState.ShopMenu);
        client.Step(2);

        release.SetResult(FaultReply.Json(VersionOptions(live, "false")));
        // The state is meant to stay the same, so it cannot signal that the answer was handled.
        // The bar can: without an answer it rests below 25. The 60 frames after it give a wrong
        // screen change time to show.
        client.StepUntil(() => client.LoadingBar >= 30);
        client.Step(60);

        Assert.Equal(GameState.ShopMenu, client.State);
        // The check still takes effect behind the shop: equal versions start the connection, while
        // 199 against 142 leaves it off, even though no update panel opens.
        Assert.Equal(live == "1.4.2", ConnectionEnabled);
    }

    [Fact]
    public void OptionKeysAreFoundInAnyLetterCaseAndTheFirstOneCounts()
    {
        // The two live versions lead to different screens, which shows which one was used: 1410 is
        // above 142 and opens the optional update, while 100 would have gone to the start menu.
        _server.On(OptionsPath, FaultReply.Json(Options(("LIVE_VERSION", "1.4.10"), ("live_version", "1.0.0"), ("Force_Update", "false"))));
        using var client = Start("1.4.2");

        client.StepUntil(() => client.State != GameState.LoadingMenu);

        Assert.Equal(GameState.OptionalUpdateMenu, client.State);
    }

    /// <summary>
    /// A missing key, a non-zero result code beside otherwise good options, and an unreadable value
    /// on either side all give the web service popup. Only a body that is not JSON counts as a
    /// network error.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // app version, options answer, popup
        { "1.4.2", Options(("force_update", "false")), Texts.WebServiceError },
        { "1.4.2", Options(("live_version", "1.4.2")), Texts.WebServiceError },
        { "1.4.2", """{"result_code":3,"result_message":"down","options":[{"key":"live_version","value":"1.4.2"},{"key":"force_update","value":"false"}]}""", Texts.WebServiceError },
        // Unreadable versions and flags are reported the same way instead of leaving the screen silent.
        { "1.4.2", VersionOptions("1.4.x", "false"), Texts.WebServiceError },
        { "1.4.2", VersionOptions("", "false"), Texts.WebServiceError },
        { "1.4.2", VersionOptions("1.4.2", "yes"), Texts.WebServiceError },
        { "1.4.2-beta", VersionOptions("1.4.2", "false"), Texts.WebServiceError },
        { "1.4.2", "not json at all", Texts.NetworkError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ABadOptionsAnswerHoldsTheStartUpWithItsPopupAndTheBarBelowFortyAndIsAskedForAgain(string app, string answer, string popup)
    {
        _server.On(OptionsPath, FaultReply.Json(answer));
        using var client = Start(app);

        client.StepUntil(() => client.PopupText.Length > 0);
        // Lets the bar come to rest. At 60 Hz this is 2 seconds, less than the first retry pause
        // of 3, so the client is still waiting when the checks run.
        client.Step(120);

        Assert.Equal(popup, client.PopupText);
        AssertStoppedOnTheLoadingScreen(client);
        // Advance passes the pause on the host's clock; the request itself travels over loopback,
        // so its arrival is then waited for.
        client.Host.Advance(LoadingMenu.FirstRetrySeconds);
        client.StepUntil(() => _server.CountOf(OptionsPath) == 2);
    }

    [Fact]
    public void ANetworkFailureShowsTheNetworkPopup()
    {
        _server.On(OptionsPath, FaultReply.Drop);
        using var client = Start();

        client.StepUntil(() => client.PopupText.Length > 0);
        client.Step(120);

        Assert.Equal(Texts.NetworkError, client.PopupText);
        AssertStoppedOnTheLoadingScreen(client);
        // The 2 seconds stepped above end before the first retry, so there has been just one
        // request.
        Assert.Equal(1, _server.CountOf(OptionsPath));
    }

    [Fact]
    public void AFailedStartUpAsksAgainLessAndLessOftenAndGoesOnOnceTheServerAnswers()
    {
        _server.On(OptionsPath, FaultReply.Drop);
        using var client = Start();
        var lowest = 0;

        // 3, 6, 12, then every 15 seconds.
        foreach (var pause in new[] { 3, 6, 12, 15, 15 })
        {
            // The retry text marks the start of a pause, from which the times below are measured.
            client.StepUntil(() => client.LoadingStatus.Text == LoadingMenu.RetryingText);
            Assert.Equal(Texts.NetworkError, client.PopupText);
            // The bar may creep up between tries but must not fall below its last value or reach
            // 40.
            Assert.InRange(client.LoadingBar, lowest, 39);
            lowest = client.LoadingBar;
            var asked = _server.CountOf(OptionsPath);
            // Brackets the pause from both sides: for the first one, no new request after 2.95
            // seconds, and one after 3.05.
            client.Host.Advance(pause - 0.05);
            Assert.Equal(asked, _server.CountOf(OptionsPath));
            client.Host.Advance(0.1);
            client.StepUntil(() => _server.CountOf(OptionsPath) == asked + 1);
        }
        Assert.Equal(GameState.LoadingMenu, client.State);
        Assert.InRange(client.LoadingBar, Math.Max(lowest, 30), 39);

        // The server is back: the next try goes on to the welcome screen, and the bar never went back.
        _server.On(OptionsPath, FaultReply.Json(VersionOptions("1.4.2", "false")));
        // The loop ends once its last request is counted, so that try must still fail and begin
        // its pause before the longest pause is skipped.
        client.StepUntil(() => client.LoadingStatus.Text == LoadingMenu.RetryingText);
        client.Host.Advance(LoadingMenu.LongestRetrySeconds);
        client.StepUntil(() => client.State == GameState.StartMenu);
        client.Step(120);
        Assert.True(ConnectionEnabled);
        Assert.InRange(client.LoadingBar, Math.Max(lowest, 50), 74);
        // The failed tries opened no other screen on the way.
        Assert.Equal([GameState.LoadingMenu, GameState.StartMenu], client.Visited);
    }

    /// <summary>
    /// Callers run 120 frames first, so the bar has stopped moving. It must have left its opening
    /// stretch, yet not have reached 40, and the connection must still be off.
    /// </summary>
    private static void AssertStoppedOnTheLoadingScreen(GameClient client)
    {
        Assert.Equal(GameState.LoadingMenu, client.State);
        Assert.InRange(client.LoadingBar, 30, 39);
        Assert.False(ConnectionEnabled);
    }

    [Fact]
    public void TheBarFillsAtOnePercentPerPauseOfAtMostFifteenMillisecondsAndNeverBack()
    {
        HoldOptions();
        using var client = Start();
        var loading = client.Loading;
        client.StepUntil(() => _server.CountOf(OptionsPath) == 1);
        client.Step(60);
        var start = client.LoadingBar;
        // Any resting value from 10 to 24 is accepted, so the bounds below are reckoned from the
        // start value actually seen.
        Assert.InRange(start, 10, 24);

        // Each step waits 0.1 to 15 ms: several steps fall in one 60 Hz frame, and the whole way takes at most
        // 15 ms a step (plus the frame that starts it), not a frame a step.
        loading.MoveToPercentage(60);
        var seen = new List<int>();
        var began = client.Host.Time.TotalTime;
        // The limit of 200 frames makes a stuck bar fail the check for 60 instead of looping for
        // good.
        while (client.LoadingBar < 60 && seen.Count < 200)
        {
            client.Step();
            seen.Add(client.LoadingBar);
        }
        var took = client.Host.Time.TotalTime - began;
        // A list equal to its sorted self never went down.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(60, seen[^1]);
        Assert.True(seen.Count < 60 - start, $"{seen.Count} frames for {60 - start} steps");
        // From a start of 20 there are 40 steps, so the move takes between 0.004 and 0.6 seconds,
        // plus one frame and a little for rounding.
        Assert.InRange(took, (60 - start) * 0.0001, (60 - start) * 0.015 + client.Host.FrameDuration + 1e-9);
        Assert.Equal(0.6f, client.LoadingFill.FillAmount, 4);

        // A target below the present value is ignored.
        loading.MoveToPercentage(40);
        client.Step(30);
        Assert.Equal(60, client.LoadingBar);
        Assert.Equal(GameState.LoadingMenu, client.State);
    }

    [Fact]
    public void AtOneHundredTheLobbyOpensATenthOfASecondLaterEvenWhenTheBarWasAlreadyFull()
    {
        HoldOptions();
        using var client = Start();
        var loading = client.Loading;

        loading.MoveToPercentage(100);
        client.StepUntil(() => client.LoadingBar == 100);
        Assert.Equal(GameState.LoadingMenu, client.State);
        // 0.05 seconds is short of the pause; the further 0.07 makes 0.12 and passes it.
        client.Host.Advance(0.05);
        Assert.Equal(GameState.LoadingMenu, client.State);
        client.Host.Advance(0.07);
        Assert.Equal(GameState.MainMenu, client.State);

        // Signed out and in again: the bar is full already, the lobby follows after the same pause.
        client.Game.SetGameState(GameState.StartMenu);
        client.Step(2);
        // There is no percent left to fill, so the pause must start from this call and not from a
        // step of the bar.
        loading.MoveToPercentage(100);
        client.Host.Advance(0.05);
        Assert.Equal(GameState.StartMenu, client.State);
        client.Host.Advance(0.07);
        Assert.Equal(GameState.MainMenu, client.State);
    }

    [Fact]
    public void ThePercentageLabelShowsTheFillRoundedUpAndRidesAlongTheBar()
    {
        HoldOptions();
        using var client = Start();
        client.StepUntil(() => _server.CountOf(OptionsPath) == 1);
        client.Step(60);

        // Hundredths are mostly inexact as floats, so each whole percent is tried: rounding up
        // must give that percent and not the next.
        foreach (var percentage in Enumerable.Range(0, 101))
        {
            client.LoadingFill.FillAmount = percentage / 100f;
            client.Step();
            Assert.Equal($"{percentage}%", client.Find<Label>("LoadingMenu/Percentage").Text);
        }

        // The label moves 640 units over a full bar, at x = 640 * fill - 376.8, but not left of
        // -300. A fill of 0.12 lands exactly on that limit, and 0.05 would give -344.8 and is held
        // there.
        foreach (var (fill, x) in new[] { (0.05f, -300f), (0.12f, -300f), (0.5f, -56.8f), (1f, 263.2f) })
        {
            client.LoadingFill.FillAmount = fill;
            client.Step();
            var position = client.Find<Label>("LoadingMenu/Percentage").Node.LocalPosition;
            Assert.Equal((x, 0f), (MathF.Round(position.X, 2), position.Y));
        }

        // Hidden under another screen, the label is left as it was.
        client.LoadingFill.FillAmount = 0.5f;
        client.Step();
        client.Game.SetGameState(GameState.StartMenu);
        client.Step(2);
        client.LoadingFill.FillAmount = 0.77f;
        client.Step();
        Assert.Equal("50%", client.Find<Label>("LoadingMenu/Percentage").Text);
    }

    [Fact]
    public void TheOptionalUpdateOffersTheStoreAndLetsThePlayerCarryOnByButtonOrBackKey()
    {
        _server.On(OptionsPath, FaultReply.Json(VersionOptions("1.9.9", "false")));
        using var client = Start("1.4.2");
        client.StepUntil(() => client.State == GameState.OptionalUpdateMenu);

        client.Tap(client.Named("OptionalUpdateMenu").FindDescendant("UpdateButton")!);
        Assert.Equal(["https://play.google.com/store/apps/details?id=ir.novira.game"], client.Host.UrlRecorder.Opened);
        // Opening the store does not close the panel, so the player can still carry on afterwards.
        Assert.Equal(GameState.OptionalUpdateMenu, client.State);

        client.Host.PressKey(Key.Escape);
        client.Step(2);
        Assert.Equal(GameState.StartMenu, client.State);
        Assert.True(ConnectionEnabled);
    }

    [Fact]
    public void TheCloseButtonOfTheOptionalUpdateStartsTheConnection()
    {
        _server.On(OptionsPath, FaultReply.Json(VersionOptions("1.9.9", "false")));
        using var client = Start("1.4.2");
        client.StepUntil(() => client.State == GameState.OptionalUpdateMenu);
        client.Step(30);

        client.Tap(client.Named("OptionalUpdateMenu").FindDescendant("CloseButton")!);
        client.Step();

        Assert.Equal(GameState.StartMenu, client.State);
        Assert.True(ConnectionEnabled);
        Assert.Equal(LoadingMenu.ConnectingText, client.LoadingStatus.Text);
    }

    [Theory]
    [InlineData("1.9.9", "false", GameState.OptionalUpdateMenu)]
    [InlineData("2.0.0", "true", GameState.ForceUpdateMenu)]
    public void APanelOverTheLoadingScreenHidesTheBarAndTheStatusBesideItsButtons(string live, string force, GameState panel)
    {
        _server.On(OptionsPath, FaultReply.Json(VersionOptions(live, force)));
        using var client = Start("1.4.2");
        var progress = client.Host.Scene.FindNode("Screens/Loading/LoadingMenu/Progress")!;
        Assert.True(progress.ActiveInHierarchy);

        client.StepUntil(() => client.State == panel);
        // The bar is checked one frame after the state changes, which gives the screen time to
        // follow.
        client.Step();

        // Only the progress part is hidden; the loading screen stays active behind the panel.
        Assert.True(client.Host.Scene.FindNode("Screens/Loading/LoadingMenu")!.ActiveInHierarchy);
        Assert.False(progress.ActiveInHierarchy);
        // Any panel opened over it, the same; back on the loading screen the bar shows again.
        client.Game.SetGameState(GameState.CollectDailyRewardsMenu);
        client.Step(2);
        Assert.False(progress.ActiveInHierarchy);
        client.Game.SetGameState(GameState.LoadingMenu);
        client.Step(2);
        Assert.True(progress.ActiveInHierarchy);
    }

    [Fact]
    public void TheForcedUpdateHasOnlyTheStoreButton()
    {
        _server.On(OptionsPath, FaultReply.Json(VersionOptions("2.0.0", "true")));
        using var client = Start("1.4.2");
        client.StepUntil(() => client.State == GameState.ForceUpdateMenu);
        var forced = client.Named("ForceUpdateMenu");

        Assert.Null(forced.FindDescendant("CloseButton"));
        client.Tap(forced.FindDescendant("UpdateButton")!);
        Assert.Single(client.Host.UrlRecorder.Opened);
        // The back key, which closes the optional panel, must do nothing here, and the connection
        // stays off.
        client.Host.PressKey(Key.Escape);
        client.Step(2);
        Assert.Equal(GameState.ForceUpdateMenu, client.State);
        Assert.False(ConnectionEnabled);
    }
}
