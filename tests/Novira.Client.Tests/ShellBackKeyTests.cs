/*
 * Pins down what the back key does on each listed screen: lead to another screen, do nothing, or
 * quit on a second press in time. Tests bring the scene to a state with ShellFixture.GoTo, press
 * Escape through Back, which also steps frames, and then read the state, the shown screens and
 * QuitRequested. Time moves only through the host's manual clock, so the three-second limit is
 * tested without waiting.
 */
using Misc;

namespace Novira.Client.Tests;

// The whole scene on a headless host, its options request left unanswered (see ShellFixture).
public sealed class ShellBackKeyTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    // "quit": a second press within 3 s quits; "stay": back does nothing at all; "carry on": the optional update
    // panel closes and start-up goes on without it; else: the screen back leads to.
    [Theory]
    [InlineData(GameState.LoadingMenu, "quit")]
    [InlineData(GameState.StartMenu, "quit")]
    [InlineData(GameState.MainMenu, "quit")]
    [InlineData(GameState.ForceUpdateMenu, "quit")]
    [InlineData(GameState.PhoneNumberMenu, "StartMenu")]
    [InlineData(GameState.LoginRegisterMenu, "StartMenu")]
    [InlineData(GameState.OptionalUpdateMenu, "carry on")]
    [InlineData(GameState.VerificationNumberMenu, "PhoneNumberMenu")]
    [InlineData(GameState.BlockChatMenu, "ChatMenu")]
    [InlineData(GameState.UnlimitedChatMenu, "ChatMenu")]
    [InlineData(GameState.DownloadMusics, "GameResultsMenu")]
    [InlineData(GameState.CollectDailyRewardsMenu, "DailyRewardsMenu")]
    [InlineData(GameState.ChooseMusicTypeMenu, "stay")]
    [InlineData(GameState.FindingGameMenu, "stay")]
    [InlineData(GameState.LoadingGameMenu, "stay")]
    [InlineData(GameState.GameMenu, "stay")]
    [InlineData(GameState.ChallengedMenu, "stay")]
    [InlineData(GameState.RulesAndAboutUsMenu, "stay")]
    [InlineData(GameState.SettingsMenu, "MainMenu")]
    [InlineData(GameState.ShopMenu, "MainMenu")]
    [InlineData(GameState.GameResultsMenu, "MainMenu")]
    [InlineData(GameState.WonMenu, "MainMenu")]
    [InlineData(GameState.LostMenu, "MainMenu")]
    [InlineData(GameState.UnlimitedGamesMenu, "MainMenu")]
    [InlineData(GameState.ChatMenu, "MainMenu")]
    [InlineData(GameState.LeaderboardMenu, "MainMenu")]
    [InlineData(GameState.WonLeagueMenu, "MainMenu")]
    [InlineData(GameState.DailyRewardsMenu, "MainMenu")]
    [InlineData(GameState.NotEnoughCoinsMenu, "MainMenu")]
    public void BackKeyFollowsTheScreen(GameState current, string outcome)
    {
        // The fixture already starts on the loading screen, so that case needs no move.
        if (current != GameState.LoadingMenu)
            _shell.GoTo(current);

        // Part of a screen change runs a frame after the call, so the new screen needs a few
        // frames before it is checked.
        _shell.Back(framesAfter: 3);

        switch (outcome)
        {
            case "quit":
                // The first press must leave the screen as it was. The second follows only three
                // frames later, well within the limit.
                Assert.Equal(current, _shell.State);
                Assert.False(_shell.Host.QuitRequested);
                _shell.Back();
                Assert.True(_shell.Host.QuitRequested);
                break;
            case "stay":
                // A second press tells this case from "quit", where one press alone also changes
                // nothing.
                _shell.Back();
                Assert.Equal(current, _shell.State);
                Assert.False(_shell.Host.QuitRequested);
                break;
            case "carry on":
                // Only the closing of the panel is checked here, not which screen follows.
                Assert.NotEqual(current, _shell.State);
                Assert.DoesNotContain(current, _shell.Shown());
                break;
            default:
                // The outcome is a state name here. Parse throws on a misspelled one, so a typo in
                // the table fails its case.
                Assert.Equal(Enum.Parse<GameState>(outcome), _shell.State);
                Assert.Contains(_shell.State, _shell.Shown());
                Assert.False(_shell.Host.QuitRequested);
                break;
        }
    }

    /// <summary>
    /// Back steps a frame of its own, so the true gap is slightly longer than the pause. The values
    /// therefore stay clear of exactly 3 s.
    /// </summary>
    [Theory]
    [InlineData(0.1, true)]
    [InlineData(2.5, true)]
    [InlineData(3.5, false)]
    [InlineData(10, false)]
    public void SecondBackQuitsOnlyWithinThreeSeconds(double pause, bool quits)
    {
        _shell.GoTo(GameState.MainMenu);

        _shell.Back();
        _shell.Host.Advance(pause);
        _shell.Back();

        Assert.Equal(quits, _shell.Host.QuitRequested);
    }

    [Fact]
    public void LateSecondPressStartsAFreshTimer()
    {
        _shell.GoTo(GameState.MainMenu);
        _shell.Back();
        _shell.Host.Advance(3.5);
        // The first press has expired, so this one counts as a new first press. The last press
        // comes 1 s after it but about 4.5 s after the very first, so it quits only if the timer
        // was restarted.
        _shell.Back();
        Assert.False(_shell.Host.QuitRequested);

        _shell.Host.Advance(1);
        _shell.Back();

        Assert.True(_shell.Host.QuitRequested);
    }

    [Theory]
    [InlineData(GameState.ShopMenu, "Screens/ShopMenu/View/Header/HomeButton", GameState.MainMenu)]
    [InlineData(GameState.GameResultsMenu, "Screens/GameResultsMenu/Header/HomeButton", GameState.MainMenu)]
    [InlineData(GameState.BlockChatMenu, "Screens/BlockChatMenu/Card/CloseButton", GameState.ChatMenu)]
    public void UnfinishedScreensOfferABackButtonThatDoesWhatTheBackKeyDoes(GameState screen, string button, GameState target)
    {
        _shell.GoTo(screen);

        // The button is clicked at its node and given the same three frames as the key, so both
        // routes are judged alike.
        _shell.Host.Click(_shell.Host.Scene.FindNode(button)!);
        _shell.Host.Step(3);

        Assert.Equal(target, _shell.State);
    }

    /// <summary>
    /// Back does nothing during a match and only counts towards quitting in the lobby, so a button
    /// there would lead to no screen.
    /// </summary>
    [Theory]
    [InlineData("Screens/GameMenu")]
    [InlineData("Screens/MainMenu")]
    public void NoBackButtonWhereTheBackKeyDoesNotLeave(string screen) =>
        Assert.Null(_shell.Host.Scene.FindNode(screen + "/Back"));
}
