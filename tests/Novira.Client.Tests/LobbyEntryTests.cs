/*
 * Checks what one lobby list entry shows for a match: the cut nickname, the age of the last move,
 * score, turn, colours, countdown, presence and unread badge. Most tests build a match with
 * LobbyFixtures and pass it to Show, which feeds it through the game, runs one frame and returns
 * the visible entry; its labels and nodes are then read through the LobbyQueries extensions. xUnit
 * creates the class anew for each case, so each case gets its own shell fixture and disposes it.
 * The countdown table calls TimerText directly and needs no entry.
 */
using Menus;
using Misc;
using Novira.Engine;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>One match list entry, filled the way the lobby fills it, on the whole game scene.</summary>
public sealed class LobbyEntryTests : IDisposable
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);
    private readonly ShellFixture _shell = new();

    /// <summary>
    /// The lobby must be the current screen before Show runs, because a list that arrives on
    /// another screen is not turned into entries until the lobby is next shown.
    /// </summary>
    public LobbyEntryTests() => _shell.GoTo(GameState.MainMenu);

    public void Dispose() => _shell.Dispose();

    private HeadlessHost Host => _shell.Host;

    /// <summary>
    /// Replaces the whole list with this one match, so a second call in a test swaps the match
    /// rather than adding one. Single throws unless exactly one entry is visible, so a leftover
    /// entry fails the test here.
    /// </summary>
    private ChooseOpponentButton Show(GameInformation match)
    {
        _shell.Game.RefreshSelfInformation(LobbyFixtures.Answer([match]));
        Host.Step();
        return Singleton<MainMenu>.Instance!.UsedEntries.Single();
    }

    /// <summary>
    /// The first name has 8 + 1 + 5 = 14 characters and stays whole; Alexander_Great has 15, so 14
    /// are kept and a space with three dots follows. The empty name reaches the entry as it is,
    /// since Match replaces only null with a default.
    /// </summary>
    public static TheoryData<string, string> Nicknames => new()
    {
        { "امیرحسین رضایی", "امیرحسین رضایی" },
        { "امیرحسین نوروزی", "امیرحسین نوروز ..." },
        // A zero-width non-joiner counts as a character of its own.
        { "علی‌اکبر‌رضایی‌ها", "علی‌اکبر‌رضایی ..." },
        { "Alexander_Great", "Alexander_Grea ..." },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void ANicknameLongerThanFourteenCharactersIsCut(string nickname, string shown)
    {
        Assert.Equal(shown, Show(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, Hour, opponentName: nickname)).OpponentNicknameText.Text);
    }

    /// <summary>
    /// Units are cut, not rounded: 23 hours 59 minutes reads as 23 hours and 45 days as 1 month.
    /// Days give way to months at 30. The negative row puts the last move 90 minutes in the future,
    /// which reads the same as half a minute ago.
    /// </summary>
    public static TheoryData<double, string> LastMoves => new()
    {
        // minutes before now, the text
        { 0.5, "همین الان" },
        { 59, "59 دقیقه پیش" },
        { 60, "1 ساعت پیش" },
        { 23 * 60 + 59, "23 ساعت پیش" },
        { 29 * 24 * 60, "29 روز پیش" },
        { 30 * 24 * 60, "1 ماه پیش" },
        { 45 * 24 * 60, "1 ماه پیش" },
        { 61 * 24 * 60, "2 ماه پیش" },
        { -90, "همین الان" },
    };

    [Theory]
    [MemberData(nameof(LastMoves))]
    public void TheLastMoveIsToldInItsLargestWholeUnit(double minutesAgo, string text)
    {
        var entry = Show(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromMinutes(minutesAgo)));
        Assert.Equal(text, entry.TimeText.Text);
    }

    /// <summary>
    /// A won round gives its winner one point, Equal gives one to both sides and Unassigned gives
    /// none. The opponent's points come first in the text: in the first row the player has 2 + 1 =
    /// 3 and the opponent 1 + 1 = 2, hence "2 : 3". The colour compares the two sides only while
    /// the match runs.
    /// </summary>
    public static TheoryData<JsonPlayer[], bool, JsonPlayer, string, string, string> Scores => new()
    {
        // round winners (the player opened the match: PlayerOne), finished, whose turn, score, action, the score's colour
        { [JsonPlayer.PlayerOne, JsonPlayer.PlayerOne, JsonPlayer.PlayerTwo, JsonPlayer.Equal], false, JsonPlayer.PlayerOne, "2 : 3", "نوبت شما", "win" },
        { [JsonPlayer.PlayerTwo, JsonPlayer.Unassigned], false, JsonPlayer.PlayerTwo, "1 : 0", "نوبت حریف", "lose" },
        { [JsonPlayer.Equal], false, JsonPlayer.PlayerTwo, "1 : 1", "نوبت حریف", "tie" },
        { [JsonPlayer.PlayerOne, JsonPlayer.PlayerOne, JsonPlayer.PlayerOne], true, JsonPlayer.Unassigned, "0 : 3", "بردی", "finished" },
        { [JsonPlayer.PlayerTwo, JsonPlayer.PlayerTwo, JsonPlayer.PlayerOne], true, JsonPlayer.Unassigned, "2 : 1", "باختی", "finished" },
        { [JsonPlayer.Equal, JsonPlayer.PlayerOne, JsonPlayer.PlayerTwo], true, JsonPlayer.Unassigned, "2 : 2", "مساوی", "finished" },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void PointsTurnsAndResultsAreShownFromThePlayersSide(JsonPlayer[] winners, bool finished, JsonPlayer turn, string score,
        string action, string colour)
    {
        var entry = Show(LobbyFixtures.Match(1, turn, Hour, completed: finished, winners: winners));

        Assert.Equal((score, true, false), (entry.StatusText.Text, entry.StatusText.Node.ActiveSelf, entry.NewGamePanel.ActiveSelf));
        Assert.Equal(action, entry.ActionText.Text);
        var expected = colour switch
        {
            "win" => Theme.Success,
            "lose" => Theme.Danger,
            "tie" => Theme.AccentDeep,
            _ => Theme.InkMuted,
        };
        Assert.Equal(expected, entry.StatusText.Color);
        // Testing for PlayerOne is enough because the rows leave opened at its default of true,
        // which puts the player in the first seat.
        Assert.Equal(turn == JsonPlayer.PlayerOne ? Theme.Success : Theme.InkMuted, entry.ActionText.Color);
    }

    /// <summary>
    /// With opened false the player sits in the second seat, so rounds won by PlayerOne are the
    /// opponent's points and a PlayerTwo turn is the player's own.
    /// </summary>
    [Fact]
    public void TheSameMatchSeenByTheOtherSideSwapsTheScore()
    {
        var entry = Show(LobbyFixtures.Match(1, JsonPlayer.PlayerTwo, Hour, opened: false, winners: [JsonPlayer.PlayerOne, JsonPlayer.PlayerOne]));
        Assert.Equal(("2 : 0", "نوبت شما"), (entry.StatusText.Text, entry.ActionText.Text));
        Assert.Equal(Theme.Danger, entry.StatusText.Color);
    }

    /// <summary>
    /// The text is 24 hours less the elapsed time, without leading zeros: 86,398 elapsed seconds
    /// leave 2, hence "0 : 0 : 2". Past the deadline it stays at zero instead of going negative.
    /// </summary>
    public static TheoryData<double, string> Countdowns => new()
    {
        // seconds since the match started, the countdown
        { 0, "24 : 0 : 0" },
        { 1, "23 : 59 : 59" },
        { 23 * 3600 + 59 * 60 + 58, "0 : 0 : 2" },
        { 24 * 3600, "0 : 0 : 0" },
        { 24 * 3600 + 30, "0 : 0 : 0" },
        { 3 * 24 * 3600, "0 : 0 : 0" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void TheCountdownRunsToTheDeadlineAndStopsAtZero(double secondsSinceStart, string text)
    {
        var start = new DateTimeOffset(LobbyFixtures.Now).ToUnixTimeSeconds() - (long)secondsSinceStart;
        Assert.Equal(text, ChooseOpponentButton.TimerText(LobbyFixtures.Now, start));
    }

    [Fact]
    public void AMatchWithoutPointsShowsTheNewGamePanelWithACountdownThatTicksEachSecond()
    {
        var start = new DateTimeOffset(LobbyFixtures.Now).ToUnixTimeSeconds() - 10;
        var entry = Show(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, Hour, startTime: start));
        Assert.Equal((true, false, true), (entry.NewGamePanel.ActiveSelf, entry.StatusText.Node.ActiveSelf, entry.TimerLabel.Node.ActiveSelf));
        var first = entry.TimerLabel.Text;

        // At Now itself 23:59:50 would remain. The prefix accepts 49 down to 40 seconds, which
        // leaves room for the time the fixture's frames have already taken.
        Assert.StartsWith("23 : 59 : 4", first, StringComparison.Ordinal);

        // More than two seconds pass, so a label redrawn each second must have changed. The
        // expected text is then worked out from the host's clock, which keeps it independent of
        // how many frames ran before.
        Host.Advance(2.05);

        Assert.NotEqual(first, entry.TimerLabel.Text);
        Assert.Equal(ChooseOpponentButton.TimerText(Host.Clock.UtcNow, start), entry.TimerLabel.Text);
    }

    [Fact]
    public void AFinishedMatchWithoutPointsIsADrawWithoutACountdown()
    {
        var entry = Show(LobbyFixtures.Match(1, JsonPlayer.Unassigned, Hour, completed: true));
        Assert.Equal((true, false, "مساوی"), (entry.NewGamePanel.ActiveSelf, entry.TimerLabel.Node.ActiveSelf, entry.ActionText.Text));
    }

    /// <summary>
    /// An open seat has opponent id 0. Unread lines and presence are planted under that id first,
    /// so a hidden dot and badge prove that id 0 is ignored and not just that there was nothing to
    /// show.
    /// </summary>
    [Fact]
    public void ARandomOpponentHasNoNamePictureDotOrBadge()
    {
        ChatCounters.Of(Host).SetInt(ChatCounters.TotalKey(0), 4);
        _shell.Game.NotifyOnlineListChange([0]);

        var entry = Show(LobbyFixtures.Waiting(1, Hour));

        Assert.Equal("حریف شانسی", entry.OpponentNicknameText.Text);
        Assert.Equal(0, entry.GetOpponentId());
        Assert.True(entry.RandomOpponentMarker.ActiveSelf);
        Assert.False(entry.OnlineStatusImage.Node.ActiveSelf);
        Assert.False(entry.NewMessagesPanel.ActiveSelf);
    }

    [Fact]
    public void AnEntryReusedForAnotherMatchForgetsThePreviousPictureBadgeAndTurn()
    {
        ChatCounters.Of(Host).SetInt(ChatCounters.TotalKey(20), 2);
        var entry = Show(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, Hour, opponent: 20));
        // The picture is set by hand; without it the null check at the end would pass on an entry
        // that never had one.
        entry.ProfileImage.Sprite = Novira.Engine.UI.Sprite.Solid(4, 4, Color.White);
        entry.ProfileImage.Node.SetActive(true);
        Assert.True(entry.NewMessagesPanel.ActiveSelf);

        // An unfinished match with an Unassigned turn has no action text, and opponent 30 has no
        // stored lines. The checks speak of clearing only because Assert.Same first shows that the
        // same object was reused.
        var reused = Show(LobbyFixtures.Match(2, JsonPlayer.Unassigned, Hour, opponent: 30));

        Assert.Same(entry, reused);
        Assert.Equal((false, true, false, ""), (reused.ProfileImage.Node.ActiveSelf, reused.DefaultProfileImage.ActiveSelf,
            reused.NewMessagesPanel.ActiveSelf, reused.ActionText.Text));
        Assert.Null(reused.ProfileImage.Sprite);
    }
}
