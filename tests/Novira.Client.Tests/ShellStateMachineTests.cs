/*
 * Checks the game's state machine: the background, the visible screens and the screen operations
 * that each change of state brings, and the rules of the loading overlay. Most tests move with
 * ShellFixture.GoTo, which sets the state and steps two frames. Those that care about the moment
 * of the call use SetGameState directly. Operations are read back from the host's memory log, so
 * ClearCalls has to come after the set-up and before the change under test.
 */
using Menus;
using Misc;
using Novira.Engine;

namespace Novira.Client.Tests;

// The whole scene on a headless host, its options request left unanswered (see ShellFixture).
public sealed class ShellStateMachineTests : IDisposable
{
    /// <summary>
    /// Makes "kept" visible: if a state sets no background, this colour must still be there
    /// afterwards.
    /// </summary>
    private static readonly Color _sentinel = Color.FromHex("#FF00FF");
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Expected look of each state when entered from another screen. From GameMenu, WonMenu gives
    /// GameMenu and WonMenu together ("over"), while UnlimitedGamesMenu gives MainMenu and
    /// UnlimitedGamesMenu ("over lobby"), because the lobby replaces the screen that was there.
    /// </summary>
    public static TheoryData<GameState, string, string> Screens => new()
    {
        // target, background after ("blue", "white", "kept"), what is shown ("alone", "over", "over lobby", "lobby")
        { GameState.LoadingMenu, "blue", "alone" },
        { GameState.StartMenu, "blue", "alone" },
        { GameState.PhoneNumberMenu, "blue", "alone" },
        { GameState.LoginRegisterMenu, "blue", "alone" },
        { GameState.OptionalUpdateMenu, "kept", "over" },
        { GameState.VerificationNumberMenu, "blue", "alone" },
        { GameState.MainMenu, "white", "lobby" },
        { GameState.ChooseMusicTypeMenu, "blue", "alone" },
        { GameState.SettingsMenu, "white", "alone" },
        { GameState.FindingGameMenu, "blue", "alone" },
        { GameState.ShopMenu, "white", "alone" },
        { GameState.LoadingGameMenu, "blue", "alone" },
        { GameState.GameMenu, "blue", "alone" },
        { GameState.GameResultsMenu, "blue", "alone" },
        { GameState.ChallengedMenu, "blue", "alone" },
        { GameState.WonMenu, "kept", "over" },
        { GameState.LostMenu, "kept", "over" },
        { GameState.UnlimitedGamesMenu, "white", "over lobby" },
        { GameState.ChatMenu, "white", "alone" },
        { GameState.BlockChatMenu, "kept", "over" },
        { GameState.UnlimitedChatMenu, "kept", "over" },
        { GameState.ForceUpdateMenu, "kept", "over" },
        { GameState.DownloadMusics, "kept", "over" },
        { GameState.LeaderboardMenu, "white", "alone" },
        { GameState.RulesAndAboutUsMenu, "white", "alone" },
        { GameState.WonLeagueMenu, "kept", "over" },
        { GameState.DailyRewardsMenu, "white", "alone" },
        { GameState.CollectDailyRewardsMenu, "kept", "over" },
        { GameState.NotEnoughCoinsMenu, "white", "over lobby" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachStateSetsItsBackgroundAndShowsItsScreens(GameState target, string background, string shown)
    {
        // Start from a screen that is neither the target nor the lobby, with a colour no screen uses.
        var start = target == GameState.GameMenu ? GameState.ChatMenu : GameState.GameMenu;
        // The prize has to be known before the target opens, or the league prize screen would
        // already have left for the lobby.
        HoldPrizePlaceFor(target);
        _shell.GoTo(start);
        // Set after the move to the start screen, because that screen sets a background itself and
        // would overwrite the marker.
        _shell.Host.BackgroundColor = _sentinel;

        _shell.GoTo(target);

        // Catches a screen that redirects at once, which would otherwise be judged by the wrong
        // row.
        Assert.Equal(target, _shell.State);
        var expectedColour = background switch
        {
            "blue" => Theme.BlueBackground,
            "white" => Theme.WhiteBackground,
            _ => _sentinel,
        };
        Assert.Equal(expectedColour, _shell.Host.BackgroundColor);
        // The last arm stands for "over lobby". The whole set is compared, so a screen left open
        // by mistake fails the case just as a missing one does.
        SortedSet<GameState> expected = shown switch
        {
            "alone" => [target],
            "over" => [start, target],
            "lobby" => [GameState.MainMenu],
            _ => [GameState.MainMenu, target],
        };
        Assert.Equal(expected, _shell.Shown());
    }

    /// <summary>
    /// Expected operations in call order, joined by spaces, with an empty text for none. The start
    /// is ChatMenu, so panels that lie over the lobby have to activate MainMenu themselves:
    /// UnlimitedGamesMenu gives "MainMenu.Activated UnlimitedGamesMenu.Activated", without the
    /// MainMenu.Pre that a move to the lobby itself makes.
    /// </summary>
    public static TheoryData<GameState, string> ScreenCalls => new()
    {
        { GameState.LoadingMenu, "" },
        { GameState.StartMenu, "" },
        { GameState.LoginRegisterMenu, "LoginRegisterMenu.Activated" },
        { GameState.OptionalUpdateMenu, "" },
        { GameState.VerificationNumberMenu, "VerificationNumberMenu.Activated" },
        { GameState.MainMenu, "MainMenu.Pre MainMenu.Activated" },
        { GameState.ChooseMusicTypeMenu, "ChooseMusicTypeMenu.Pre ChooseMusicTypeMenu.Activated" },
        { GameState.SettingsMenu, "SettingsMenu.Activated" },
        { GameState.FindingGameMenu, "AudioManager.FadeOutBackgroundMusic AudioManager.PlayFindingGameSound" },
        { GameState.ShopMenu, "ShopMenu.Activated" },
        { GameState.LoadingGameMenu, "AudioManager.FadeOutBackgroundMusic" },
        { GameState.GameMenu, "GameMenu.Activated" },
        { GameState.GameResultsMenu, "GameResultsMenu.Activated AudioManager.FadeInBackgroundMusic" },
        { GameState.ChallengedMenu, "ChallengedMenu.Activated" },
        { GameState.WonMenu, "" },
        { GameState.UnlimitedGamesMenu, "MainMenu.Activated UnlimitedGamesMenu.Activated" },
        { GameState.ChatMenu, "" },
        { GameState.UnlimitedChatMenu, "UnlimitedChatMenu.Activated" },
        { GameState.DownloadMusics, "" },
        { GameState.LeaderboardMenu, "LeaderboardMenu.Pre LeaderboardMenu.Activated(true)" },
        { GameState.WonLeagueMenu, "WonLeagueMenu.Activated" },
        { GameState.DailyRewardsMenu, "DailyRewardsMenu.Activated" },
        { GameState.CollectDailyRewardsMenu, "" },
        { GameState.NotEnoughCoinsMenu, "MainMenu.Activated" },
    };

    [Theory]
    [MemberData(nameof(ScreenCalls))]
    public void EachStateCallsItsScreenOperationsInOrder(GameState target, string calls)
    {
        HoldPrizePlaceFor(target);
        _shell.GoTo(GameState.ChatMenu);
        // Drops what the refresh and the move to the start screen logged, so only the target's own
        // operations are compared.
        _shell.ClearCalls();

        _shell.GoTo(target);

        Assert.Equal(calls, string.Join(' ', _shell.Calls()));
    }

    /// <summary>The league prize screen stays only for a player with a prize place (it leaves for the lobby otherwise).</summary>
    private void HoldPrizePlaceFor(GameState target)
    {
        // For the other targets no player information is loaded, so they run with what the fixture
        // starts with.
        if (target == GameState.WonLeagueMenu)
            _shell.Game.RefreshSelfInformation(new Novira.Shared.Models.GetSelfInformationAnswerMessage
            {
                Succeeded = true,
                Information = new Novira.Shared.Network.SelfInformation { PlayerId = 5, DailyRewardsData = "", LeaguePrizePlace = 1 },
                GamesInformations = [],
            });
    }

    [Fact]
    public void LeagueButtonOpensTheWeeklyBoard()
    {
        _shell.GoTo(GameState.MainMenu);
        _shell.ClearCalls();

        // The flag travels through SetGameState to the screen and appears as the argument in the
        // logged call. GoTo passes true by default, which gives "Activated(true)".
        _shell.GoTo(GameState.LeaderboardMenu, allLeaderboard: false);

        Assert.Equal(["LeaderboardMenu.Pre", "LeaderboardMenu.Activated(false)"], _shell.Calls());
    }

    [Fact]
    public void FirstStepRunsInsideTheCallAndTheRestAFrameLater()
    {
        _shell.GoTo(GameState.ChatMenu);
        _shell.ClearCalls();

        // Called directly, because GoTo would step two frames and hide the split between the two
        // halves of the sequence.
        _shell.Game.SetGameState(GameState.MainMenu);

        // The lobby's sequence waits a frame between the overlay and the lobby itself.
        Assert.True(_shell.LoadingOverlayShown);
        // The old screen stays under the overlay until the next frame, and no operation of the
        // lobby has run yet.
        Assert.Equal([GameState.ChatMenu], _shell.Shown());
        Assert.Empty(_shell.Calls());
        _shell.Host.Step();
        Assert.Equal([GameState.MainMenu], _shell.Shown());
        Assert.Equal(["MainMenu.Pre", "MainMenu.Activated"], _shell.Calls());
    }

    [Fact]
    public void LeavingTheLoadingScreenForTheLobbyDoesNotShowTheOverlay()
    {
        // The options request is never answered, so start-up is still waiting here and the test
        // begins on the loading screen.
        Assert.Equal(GameState.LoadingMenu, _shell.State);

        _shell.Game.SetGameState(GameState.MainMenu);

        // The overlay would show within the call itself, as it does when coming from ChatMenu, so
        // no frame has to be stepped before checking.
        Assert.False(_shell.LoadingOverlayShown);
    }

    [Fact]
    public void LoadingOverlayCannotBeShownOnTheLoadingScreenButCanAlwaysBeHidden()
    {
        // On the loading screen the request to show is ignored without an error.
        _shell.Game.SetLoadingState(true);
        Assert.False(_shell.LoadingOverlayShown);

        _shell.GoTo(GameState.ShopMenu);
        _shell.Game.SetLoadingState(true);
        Assert.True(_shell.LoadingOverlayShown);

        _shell.GoTo(GameState.LoadingMenu);
        // Entering the loading screen does not take down an overlay that is already up. Only
        // showing it there is refused, and hiding still works.
        Assert.True(_shell.LoadingOverlayShown);
        _shell.Game.SetLoadingState(false);
        Assert.False(_shell.LoadingOverlayShown);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ResultsBoardKeepsTheEndOfMatchPanelUnlessAskedToClosePopups(bool closePopups, bool panelStays)
    {
        _shell.GoTo(GameState.GameResultsMenu);
        // The panel opens over the board, so both are visible before the board is asked for again.
        _shell.GoTo(GameState.WonMenu);
        Assert.Equal([GameState.GameResultsMenu, GameState.WonMenu], _shell.Shown());

        _shell.GoTo(GameState.GameResultsMenu, closePopups);

        // Going back to a state that is already showing underneath leaves the panel alone unless
        // closePopups is true.
        SortedSet<GameState> expected = panelStays ? [GameState.GameResultsMenu, GameState.WonMenu] : [GameState.GameResultsMenu];
        Assert.Equal(expected, _shell.Shown());
    }

    [Fact]
    public void PassPanelFromTheFindingScreenOpensOverTheLobbyAfterTheLobbyIsActivated()
    {
        // The finding screen cannot stay below the panel, so the lobby takes its place and must be
        // activated before the panel is.
        _shell.GoTo(GameState.FindingGameMenu);
        _shell.ClearCalls();

        _shell.GoTo(GameState.UnlimitedGamesMenu);

        Assert.Equal([GameState.MainMenu, GameState.UnlimitedGamesMenu], _shell.Shown());
        Assert.Equal(["MainMenu.Activated", "UnlimitedGamesMenu.Activated"], _shell.Calls());
    }

    /// <summary>
    /// C# lets any int be cast to an enum, so SetGameState has to reject values without a screen
    /// row itself, both above and below the range.
    /// </summary>
    [Theory]
    [InlineData(29)]
    [InlineData(-1)]
    public void StateOutsideTheTableIsRefusedAndNothingChanges(int value)
    {
        _shell.GoTo(GameState.ShopMenu);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _shell.Game.SetGameState((GameState)value));

        Assert.Equal("gameState", error.ParamName);
        Assert.Equal(GameState.ShopMenu, _shell.State);
        // The frames give a sequence started before the exception a chance to show itself. The
        // shop must still be the only screen.
        _shell.Host.Step(2);
        Assert.Equal([GameState.ShopMenu], _shell.Shown());
    }

    /// <summary>
    /// Sorting the rows makes their order in the table irrelevant. A missing state shortens the
    /// list and a duplicate lengthens it, so either one fails.
    /// </summary>
    [Fact]
    public void EveryStateHasExactlyOneScreenRow() =>
        Assert.Equal(Enum.GetValues<GameState>(), ScreenTable.Rows.Select(r => r.State).Order());

    /// <summary>
    /// The log covers building the scene and the first frame, which the fixture has already run.
    /// </summary>
    [Fact]
    public void TheWholeSceneIsBuiltWithoutAnError() =>
        Assert.DoesNotContain(_shell.Host.MemoryLog.Lines, l => l.Level >= LogLevel.Error);

    [Fact]
    public void AScreenBuiltWithoutTheManagersItNeedsFailsAtCreation()
    {
        // A bare host without GameScene.Build, so no GameManager exists. The failure is expected
        // as an error in the log and not as an exception from AddComponent.
        using var host = new HeadlessHost();
        host.Scene.CreateNode("Start").AddComponent<StartMenu>();

        Assert.Contains(host.MemoryLog.Lines, l => l.Level == LogLevel.Error
            && l.Message.Contains("StartMenu needs GameManager, which this scene does not have.", StringComparison.Ordinal));
    }

    [Fact]
    public void CreationAsksForSixtyFramesAndNoSleep()
    {
        Assert.Equal(60, _shell.Host.TargetFrameRate);
        Assert.Equal(-1, _shell.Host.SleepTimeout);
    }
}
