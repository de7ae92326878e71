/*
 * Builds matches and account answers in LobbyFixtures, which LobbyEntryTests uses too, and runs
 * the whole lobby on them in LobbyTests. A typical test opens the lobby with OpenLobbyWith, which
 * switches to the main menu and then feeds an answer through Refresh; it goes on with taps, drags,
 * keys or further answers and reads the result through the LobbyQueries extensions. Time moves
 * only when a test steps or advances the host, so delays and timeouts are checked by advancing to
 * just before and just after them. Each test has its own shell fixture.
 */
using Menus;
using Misc;
using Novira.Engine;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>Match lists and account states built with the shared model types, fed to the lobby the way the session feeds it.</summary>
internal static class LobbyFixtures
{
    /// <summary>
    /// Match puts this id in the player's seat and Answer sends it as PlayerId. The two must agree,
    /// or the lobby could not tell which side of a match is the player's.
    /// </summary>
    public const int Me = 10;
    /// <summary>
    /// The Utc kind matters: DateTimeOffset would read an unspecified kind as local time, and the
    /// Unix seconds derived from it would then differ between machines.
    /// </summary>
    public static readonly DateTime Now = new(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds a match from the player's point of view. The opened flag picks the seat: true makes
    /// the player ParticipantOne, false ParticipantTwo. Both currentTurn and winners name seats,
    /// not people, so PlayerOne means the opponent when opened is false. A negative sinceLastTurn
    /// puts the last turn after Now.
    /// </summary>
    public static GameInformation Match(int gameId, JsonPlayer currentTurn, TimeSpan sinceLastTurn, int opponent = 0,
        bool opened = true, bool completed = false, string? opponentName = null, JsonPlayer[]? winners = null, long? startTime = null)
    {
        // For an unfinished match the state is the same whoever's turn it is, so a test steers the
        // sections through CurrentTurn and completed alone.
        var data = new JsonGameData
        {
            CurrentTurn = currentTurn,
            GameState = completed ? NoviraGameState.Finished : NoviraGameState.PlayerOnePlayRoundOne,
            LastTurnTime = new DateTimeOffset(Now - sinceLastTurn),
        };
        // Null winners leave the match without rounds and so without points. The rounds must be
        // added before the data is turned into JSON and compressed below, because the message
        // carries only that packed copy.
        foreach (var winner in winners ?? [])
            data.MusicTurns.Add(new MusicTurn { Winner = winner });
        // Zero asks for a default id, so match 1 gets opponent 101 and different matches get
        // different opponents. An opponent id of 0 therefore cannot be requested here; Waiting
        // sets it afterwards.
        var other = opponent == 0 ? gameId + 100 : opponent;
        return new GameInformation
        {
            GameId = gameId,
            ParticipantOne = opened ? Me : other,
            ParticipantTwo = opened ? other : Me,
            ParticipantOneNickname = opened ? "من" : opponentName ?? $"حریف {gameId}",
            ParticipantTwoNickname = opened ? opponentName ?? $"حریف {gameId}" : "من",
            Data = Compression.Compress(data.ToJson()),
            IsCompleted = completed,
            StartTime = startTime ?? new DateTimeOffset(Now).ToUnixTimeSeconds(),
        };
    }

    /// <summary>A match opened by the player that nobody has joined yet.</summary>
    public static GameInformation Waiting(int gameId, TimeSpan sinceLastTurn)
    {
        // The seat can be emptied after the match is built because the participants are fields of
        // the message and not part of its packed data. The turn stays with PlayerOne, who is the
        // player, so the match counts as the player's turn.
        var match = Match(gameId, JsonPlayer.PlayerOne, sinceLastTurn);
        match.ParticipantTwo = 0;
        match.ParticipantTwoNickname = "";
        return match;
    }

    /// <summary>
    /// The won, lost and equal totals are fixed and do not follow from the games passed in. A test
    /// that cares about coins, cups, prize place or rewards overrides just that argument.
    /// </summary>
    public static GetSelfInformationAnswerMessage Answer(GameInformation[] games, int coins = 200, int cups = 10,
        byte leaguePrizePlace = 0, string dailyRewards = "") => new()
    {
        Succeeded = true,
        Information = new SelfInformation
        {
            PlayerId = Me,
            Username = "me",
            Nickname = "سارا",
            DailyRewardsData = dailyRewards,
            Coins = coins,
            Cups = cups,
            LeagueIndex = 3,
            LeaguePrizePlace = leaguePrizePlace,
            TotalWonGames = 4,
            TotalLostGames = 2,
            TotalEqualGames = 1,
        },
        GamesInformations = games,
    };
}

/// <summary>The lobby on the whole game scene: the list, its sections, presence, the count-up and the first activation.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    private MainMenu Lobby => Singleton<MainMenu>.Instance!;

    private HeadlessHost Host => _shell.Host;

    /// <summary>
    /// Delivers an answer and runs one frame, so that the lobby has handled it before the test
    /// looks. On another screen the list is kept until the lobby is shown again.
    /// </summary>
    private void Refresh(GetSelfInformationAnswerMessage answer)
    {
        _shell.Game.RefreshSelfInformation(answer);
        Host.Step();
    }

    /// <summary>
    /// Switches the screen first and delivers the list second, so the entries are built at once.
    /// Called without games it gives an empty lobby.
    /// </summary>
    private void OpenLobbyWith(params GameInformation[] games)
    {
        _shell.GoTo(GameState.MainMenu);
        Refresh(LobbyFixtures.Answer(games));
    }

    /// <summary>The list as drawn from the top: "header" for a shown header, else the game id of a shown entry.</summary>
    private string[] ListOrder() =>
        [.. Lobby.ListContent.Children.Where(n => n.ActiveSelf && n != Lobby.WelcomePanel).Select(n =>
            n.GetComponent<ChooseOpponentButton>() is { } entry ? entry.GetGameId().ToString(System.Globalization.CultureInfo.InvariantCulture) : n.Name)];

    /// <summary>
    /// Covers the sorting rules in one list. Completion outweighs the turn: 3 and 5 are finished
    /// although their turn is set. The seat decides whose turn it is: 4 has PlayerTwo's turn, but
    /// there the player is PlayerTwo. Equal times put the later one in the server's list on top, so
    /// 9 stands above 2.
    /// </summary>
    [Fact]
    public void EachMatchSitsUnderItsSectionMostRecentFirstAndTheCountsSaySo()
    {
        var hour = TimeSpan.FromHours(1);
        OpenLobbyWith(
            LobbyFixtures.Match(1, JsonPlayer.PlayerOne, 5 * hour),
            LobbyFixtures.Match(2, JsonPlayer.PlayerTwo, 3 * hour),
            LobbyFixtures.Match(3, JsonPlayer.PlayerOne, 1 * hour, opened: false, completed: true),
            LobbyFixtures.Match(4, JsonPlayer.PlayerTwo, 2 * hour, opened: false),
            LobbyFixtures.Match(5, JsonPlayer.PlayerOne, 4 * hour, completed: true),
            LobbyFixtures.Match(6, JsonPlayer.Equal, 6 * hour),
            LobbyFixtures.Match(7, JsonPlayer.Unassigned, 7 * hour),
            LobbyFixtures.Waiting(8, 30 * hour),
            // The same last-turn time as match 2: the server's order decides.
            LobbyFixtures.Match(9, JsonPlayer.PlayerTwo, 3 * hour));

        // Your turn: 4 (as player two) and 1, 8; the opponent's: 2 and 9; finished: 3, 5. Nobody must act in 6
        // and 7: shown, counted nowhere, after the sections in the order they were filled (earliest first).
        Assert.Equal(["YourTurnHeader", "4", "1", "8", "OpponentTurnHeader", "9", "2", "FinishedGamesHeader", "3", "5", "7", "6"], ListOrder());
        Assert.Equal(("3 بازی", "2 بازی", "2 بازی"), (Lobby.OurTurnsText.Text, Lobby.EnemyTurnsText.Text, Lobby.FinishedGamesText.Text));
        // Seven is the 4 won, 2 lost and 1 equal that Answer fills in, whereas nine matches are
        // listed.
        Assert.Equal("7 بازی", Lobby.SelfInfoTotalGamesText.Text);
        Assert.False(Lobby.WelcomePanel.ActiveSelf);
        Assert.False(_shell.LoadingOverlayShown);
    }

    /// <summary>
    /// One match is shown first, so the empty list has an entry and a header to remove. An empty
    /// list and a null list differ: the empty one shows the welcome, the null one hides it, and
    /// both leave the counts at zero.
    /// </summary>
    [Fact]
    public void NoMatchesShowTheWelcomeAndNoHeadersWhileAMissingListOnlyHidesTheWelcome()
    {
        OpenLobbyWith(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1)));
        Refresh(LobbyFixtures.Answer([]));

        Assert.True(Lobby.WelcomePanel.ActiveSelf);
        Assert.Empty(ListOrder());
        Assert.Equal(("0 بازی", "0 بازی", "0 بازی"), (Lobby.OurTurnsText.Text, Lobby.EnemyTurnsText.Text, Lobby.FinishedGamesText.Text));

        Lobby.RefreshGamesInformation(null);
        Assert.False(Lobby.WelcomePanel.ActiveSelf);
        Assert.Equal("0 بازی", Lobby.OurTurnsText.Text);
    }

    [Fact]
    public void MoreMatchesThanEntriesGrowThePoolAndNoneIsLeftOut()
    {
        // The sizes are taken from the pool as it stands, so the test still forces growth if the
        // initial number of entries changes.
        var initial = Lobby.EntryPool.Count;
        var games = Enumerable.Range(1, initial + 25)
            .Select(i => LobbyFixtures.Match(i, i % 2 == 0 ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo, TimeSpan.FromMinutes(i))).ToArray();

        OpenLobbyWith(games);

        Assert.Equal(initial + 25, Lobby.UsedEntries.Count);
        // Comparing the sorted ids catches a match drawn twice in place of another, which the
        // count alone would miss.
        Assert.Equal(games.Select(g => g.GameId).Order(), Lobby.UsedEntries.Select(e => e.GetGameId()).Order());

        // A shorter list afterwards hides the rest again.
        Refresh(LobbyFixtures.Answer(games[..3]));
        Assert.Equal(3, Lobby.EntryPool.Count(e => e.Node.ActiveSelf));
    }

    /// <summary>
    /// The answer comes while the shop is open, so no entry may appear yet; returning to the lobby
    /// must build the list from the kept answer without a new one.
    /// </summary>
    [Fact]
    public void AListThatArrivesOnAnotherScreenIsBuiltWhenTheLobbyIsNextShown()
    {
        OpenLobbyWith();
        _shell.GoTo(GameState.ShopMenu);

        Refresh(LobbyFixtures.Answer([LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1))]));
        Assert.Empty(Lobby.UsedEntries);

        _shell.GoTo(GameState.MainMenu);
        Assert.Equal([1], Lobby.UsedEntries.Select(e => e.GetGameId()));
        Assert.True(Lobby.YourTurnHeader.ActiveSelf);
    }

    /// <summary>
    /// Presence stays hidden until an online list has arrived. After that, opponent 20 is in the
    /// list and gets the lit dot, while 30 is not and gets the dimmed one. Id 0 is sent as well, to
    /// show that a waiting match gets no dot even then.
    /// </summary>
    [Fact]
    public void PresenceLightsTheDotsOfOnlineOpponentsAndShowsNoneForARandomOpponent()
    {
        OpenLobbyWith(
            LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1), opponent: 20),
            LobbyFixtures.Match(2, JsonPlayer.PlayerOne, TimeSpan.FromHours(2), opponent: 30),
            LobbyFixtures.Waiting(3, TimeSpan.FromHours(3)));
        var entries = Lobby.UsedEntries.ToDictionary(e => e.GetGameId());
        Assert.All(entries.Values, e => Assert.False(e.OnlineStatusImage.Node.ActiveSelf));

        _shell.Game.NotifyOnlineListChange([20, 0]);

        Assert.Equal((true, true, false), (entries[1].OnlineStatusImage.Node.ActiveSelf, entries[2].OnlineStatusImage.Node.ActiveSelf,
            entries[3].OnlineStatusImage.Node.ActiveSelf));
        Assert.Equal((Theme.Success, Theme.Disabled), (entries[1].OnlineDot.Color, entries[2].OnlineDot.Color));
    }

    [Fact]
    public void CoinsPopOnlyWhenTheyGrowAndCupsOnAnyChange()
    {
        OpenLobbyWith();
        Host.Advance(3);
        Assert.Equal(("200", "10"), (Lobby.CoinsText.Text, Lobby.CupsText.Text));

        // A gain from 200 to 260 starts the pop with the old number still shown; the new one
        // appears within the next 0.35 seconds. The cups stay at 10, so their animator must remain
        // idle.
        Refresh(LobbyFixtures.Answer([], coins: 260, cups: 10));
        Assert.Equal(("MainMenuCoins_Pop", "200"), (Lobby.CoinsAnimator.CurrentState, Lobby.CoinsText.Text));
        Host.Advance(0.35);
        Assert.Equal("260", Lobby.CoinsText.Text);
        Host.Advance(2);
        Assert.Equal("Idle", Lobby.CupsAnimator.CurrentState);

        // The animator is put back to Idle by hand, so that finding Idle after the next answer
        // proves the drop from 260 to 100 started no new pop.
        Lobby.CoinsAnimator.Play("Idle");
        Refresh(LobbyFixtures.Answer([], coins: 100, cups: 7));
        Assert.Equal(("Idle", "100"), (Lobby.CoinsAnimator.CurrentState, Lobby.CoinsText.Text));
        // The cups follow later than the coins: 1.55 seconds on they are popping but still read
        // 10, and only then change to 7. Unlike coins, they pop on a loss too.
        Host.Advance(1.55);
        Assert.Equal(("MainMenuCups_Pop", "10"), (Lobby.CupsAnimator.CurrentState, Lobby.CupsText.Text));
        Host.Advance(0.35);
        Assert.Equal("7", Lobby.CupsText.Text);
    }

    private static string RewardsToShow() =>
        new JsonDailyRewards { FirstDayRewardAvailable = true }.Compress();

    /// <summary>
    /// A stored 0 marks the game as opened before. The answer is delivered before the lobby is
    /// entered, so rewards and prize are both waiting at the first activation, and the calls are
    /// cleared so that only that activation is recorded.
    /// </summary>
    [Fact]
    public void TheFirstActivationOfARunAsksForTheDailyRewardsBeforeTheLeaguePrize()
    {
        Host.Preferences.SetInt(MainMenu.FirstTimeOpenedKey, 0);
        _shell.Game.RefreshSelfInformation(LobbyFixtures.Answer([], leaguePrizePlace: 2, dailyRewards: RewardsToShow()));
        _shell.ClearCalls();

        _shell.GoTo(GameState.MainMenu);

        var calls = _shell.Calls();
        var rewards = Array.IndexOf(calls, "DailyRewardsMenu.Activated");
        // IndexOf gives -1 for a missing call. The first test catches missing rewards, and a
        // missing league call fails the second because -1 is never above a valid index.
        Assert.True(rewards >= 0 && Array.IndexOf(calls, "WonLeagueMenu.Activated") > rewards, string.Join(", ", calls));
        Assert.Equal(GameState.WonLeagueMenu, _shell.State);

        // Later activations neither show them again nor skip asking for fresh data.
        _shell.ClearCalls();
        _shell.GoTo(GameState.MainMenu);
        Assert.DoesNotContain("DailyRewardsMenu.Activated", _shell.Calls());
        Assert.DoesNotContain("WonLeagueMenu.Activated", _shell.Calls());
    }

    /// <summary>
    /// The opened key is left unset, which makes this the very first opening. Rewards are
    /// available, so their absence comes from the first-opening rule and not from a lack of data.
    /// </summary>
    [Fact]
    public void TheVeryFirstOpeningShowsNoRewardsClosesTheStripAndOpensItAfterTenSeconds()
    {
        _shell.Game.RefreshSelfInformation(LobbyFixtures.Answer([], dailyRewards: RewardsToShow()));
        _shell.ClearCalls();

        _shell.GoTo(GameState.MainMenu);

        Assert.DoesNotContain("DailyRewardsMenu.Activated", _shell.Calls());
        // The default of 1 makes a missing key fail, so this passes only if the lobby really
        // stored 0.
        Assert.Equal(0, Host.Preferences.GetInt(MainMenu.FirstTimeOpenedKey, 1));
        Assert.False(Lobby.InfoStrip.GetBool("Info"));
        // The two steps place the opening of the strip between 9.5 and 10.5 seconds after the
        // lobby is entered.
        Host.Advance(9.5);
        Assert.False(Lobby.InfoStrip.GetBool("Info"));
        Host.Advance(1);
        Assert.True(Lobby.InfoStrip.GetBool("Info"));
    }

    /// <summary>
    /// Y grows downwards. Each false row breaks one condition: direction, slope, end point or start
    /// point. The steep row moves 200 across but 360 down, against 600 and 40 in the row that
    /// works.
    /// </summary>
    public static TheoryData<string, (float X, float Y), (float X, float Y), bool> Swipes => new()
    {
        { "leftward in the top quarter", (900, 300), (300, 340), true },
        { "rightward", (300, 300), (900, 300), false },
        { "steep", (700, 100), (500, 460), false },
        { "ending below the top quarter", (900, 300), (300, 700), false },
        { "starting below the top quarter", (900, 700), (300, 440), false },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void OnlyALevelLeftwardSwipeInTheTopQuarterTogglesTheStrip(string name, (float X, float Y) from, (float X, float Y) to, bool toggles)
    {
        OpenLobbyWith();
        // The state is compared with the one before the drag because the swipe toggles the strip;
        // it does not set it to a fixed value.
        var before = Lobby.InfoStrip.GetBool("Info");

        Host.Drag(new(from.X, from.Y), new(to.X, to.Y), frames: 6);
        Host.Step(8);

        Assert.True(toggles == (Lobby.InfoStrip.GetBool("Info") != before), name);
    }

    /// <summary>
    /// The entry is drawn before the counters are written, so RefreshChats must run afterwards for
    /// the badge to pick them up. The unread number is total less seen: 5 and 2 give 3.
    /// </summary>
    private ChooseOpponentButton OpenLobbyWithUnreadLines(int total, int seen)
    {
        OpenLobbyWith(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1), opponent: 20, opponentName: "علی"));
        var store = ChatCounters.Of(Host);
        store.SetInt(ChatCounters.TotalKey(20), total);
        store.SetInt(ChatCounters.SeenKey(20), seen);
        Lobby.RefreshChats(20);
        return Lobby.UsedEntries[0];
    }

    [Fact]
    public void TheNewMessagePopupShowsTheSenderAndItsUnreadCount()
    {
        // The button is clicked directly while its popup is hidden and no sender is chosen; this
        // must not open the popup.
        Lobby.ShowMessageButton.Click();
        Host.Step();
        Assert.False(Lobby.MessagePopup.Node.ActiveSelf);

        var entry = OpenLobbyWithUnreadLines(5, 2);
        Assert.Equal((true, "3"), (entry.NewMessagesPanel.ActiveSelf, entry.NewMessagesAmount.Text));
        Host.Click(entry.ChatAreaButton.Node);
        Host.Step();

        Assert.True(Lobby.MessagePopup.Node.ActiveSelf);
        Assert.Equal(("علی", "3"), (Lobby.MessagePopupNickname.Text, Lobby.MessagePopupCount.Text));
        Host.Advance(0.5);
        Host.Click(new System.Numerics.Vector2(540, 1400));
        Host.Advance(0.5);
        Assert.False(Lobby.MessagePopup.Node.ActiveSelf);
    }

    /// <summary>
    /// The conversation is delivered before the button is pressed, so the chat screen can open
    /// without waiting for an answer.
    /// </summary>
    [Fact]
    public void TheConversationOfThePopupOpensOnTheChatScreen()
    {
        var entry = OpenLobbyWithUnreadLines(2, 0);
        Singleton<ChatsManager>.Instance!.OnPlayerChatsReceived(new GetChatsAnswerMessage
        {
            OpponentId = 20,
            Chats = [new NetworkChat { UserId = 20, Message = "سلام" }, new NetworkChat { UserId = 20, Message = "بازی؟" }],
        });
        Host.Click(entry.ChatAreaButton.Node);
        Host.Advance(0.5);

        Host.Click(Lobby.ShowMessageButton.Node);
        Host.Advance(0.5);

        Assert.Equal(GameState.ChatMenu, _shell.State);
        Assert.False(Lobby.MessagePopup.Node.ActiveSelf);
    }

    /// <summary>
    /// No conversation is ever delivered. The overlay must be up one second after the tap and gone
    /// twelve seconds after it, with the player back on the lobby and the popup closed.
    /// </summary>
    [Fact]
    public void AConversationThatDoesNotComeInTimeLeavesThePlayerOnTheLobby()
    {
        var entry = OpenLobbyWithUnreadLines(1, 0);
        Host.Click(entry.ChatAreaButton.Node);
        Host.Advance(0.5);

        Host.Click(Lobby.ShowMessageButton.Node);
        Host.Advance(1);
        Assert.True(_shell.LoadingOverlayShown);
        Host.Advance(11);

        Assert.Equal(GameState.MainMenu, _shell.State);
        Assert.False(_shell.LoadingOverlayShown);
        Assert.False(Lobby.MessagePopup.Node.ActiveSelf);
    }

    public static TheoryData<bool, bool, bool> EntryTaps => new()
    {
        // on the chat area, unread lines, the popup opens (else the match is asked for)
        { true, true, true },
        { true, false, false },
        { false, true, false },
    };

    [Theory]
    [MemberData(nameof(EntryTaps))]
    public void ATapOnTheChatAreaWithUnreadLinesOpensThePopupAndAnyOtherTapAsksForTheMatch(bool chatArea, bool unread, bool popup)
    {
        var entry = OpenLobbyWithUnreadLines(unread ? 1 : 0, 0);

        // The card is tapped 300 to the left of its centre, the avatar at its own centre.
        Host.Click((chatArea ? entry.ChatAreaButton : entry.CardButton).Node.WorldRect.Center + new System.Numerics.Vector2(chatArea ? 0 : -300, 0));
        Host.Step();

        Assert.Equal(popup, Lobby.MessagePopup.Node.ActiveSelf);
        // The overlay means that the match was asked for, so each tap must lead to exactly one of
        // the two outcomes.
        Assert.Equal(!popup, _shell.LoadingOverlayShown);
    }

    /// <summary>
    /// The drag goes 900 down the list, which must start the spinner. Nothing but the arrival of
    /// the next answer stops it here.
    /// </summary>
    [Fact]
    public void PullingTheListDownAsksForFreshDataAndTheNewListEndsTheSpinner()
    {
        OpenLobbyWith(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1)));
        Host.Advance(1);

        Host.Drag(new(540, 800), new(540, 1700), frames: 12);
        Host.Step(14);
        Assert.True(Lobby.RefreshControl.IsRefreshing);

        Refresh(LobbyFixtures.Answer([LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1))]));
        Assert.False(Lobby.RefreshControl.IsRefreshing);
    }

    /// <summary>
    /// The panel is left open when the settings replace the lobby, so this checks that it does not
    /// reappear on return.
    /// </summary>
    [Fact]
    public void ThePlayersCardClosedOnTheWayToTheSettingsIsGoneWhenTheLobbyComesBack()
    {
        OpenLobbyWith();
        Host.Click(Lobby.ProfileButton.Node);
        Host.Advance(0.5);
        Assert.True(Lobby.SelfInfoPanel.Node.ActiveSelf);

        Host.Click(Lobby.SelfInfoPanel.Node.FindDescendant("Settings")!);
        Host.Step(2);
        Assert.Equal(GameState.SettingsMenu, _shell.State);
        _shell.GoTo(GameState.MainMenu);

        Assert.False(Lobby.SelfInfoPanel.Node.ActiveSelf);
    }

    [Fact]
    public void TabReachesAnEntryAndEnterOpensItsMatch()
    {
        OpenLobbyWith(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1), opponent: 20));
        var card = Lobby.UsedEntries[0].CardButton;
        var focus = Novira.Engine.UI.PointerRouter.Of(Host);

        // Twenty presses are an upper limit that keeps a broken focus order from looping forever.
        // The loop can also end by running out, so the assertion after it is what proves that the
        // card was reached.
        for (var i = 0; i < 20 && !ReferenceEquals(focus.Focused, card); i++)
        {
            Host.PressKey(Key.Tab);
            Host.Step(2);
        }
        Assert.Same(card, focus.Focused);
        Host.PressKey(Key.Enter);
        Host.Step(2);

        Assert.True(_shell.LoadingOverlayShown);
    }

    /// <summary>
    /// Looked up on each read, so it gives the text as it is now; an empty text means that no toast
    /// has been shown.
    /// </summary>
    private string Toast => _shell.Find<Novira.Engine.UI.Label>("PopupManager/Text").Text;

    [Fact]
    public void AMatchAskedForWithoutAnAnswerGivesTheLobbyBackWithAToast()
    {
        OpenLobbyWith(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1), opponent: 20));
        Host.Click(Lobby.UsedEntries[0].CardButton.Node.WorldRect.Center - new System.Numerics.Vector2(300, 0));
        // The overlay still stands at 9.5 seconds and is gone at 10.5, which puts the limit for a
        // match answer between the two.
        Host.Advance(9.5);
        Assert.True(_shell.LoadingOverlayShown);

        Host.Advance(1);

        Assert.False(_shell.LoadingOverlayShown);
        Assert.Equal("خطای شبکه", Toast);
        Assert.Equal(GameState.MainMenu, _shell.State);
    }

    /// <summary>
    /// The answered refresh comes first because its check needs a toast text that is still empty.
    /// Fourteen seconds pass in that half, beyond the limit, so the answer must also have called
    /// off the pending timeout. The second half gets no answer: it is still refreshing at 10
    /// seconds and has stopped by 11.
    /// </summary>
    [Fact]
    public void ARefreshWithoutAnAnswerStopsTheSpinnerWithAToastAndAnAnsweredOneDoesNot()
    {
        OpenLobbyWith(LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1)));
        Host.Advance(1);

        Lobby.RefreshControl.BeginRefreshing();
        Host.Advance(2);
        Refresh(LobbyFixtures.Answer([LobbyFixtures.Match(1, JsonPlayer.PlayerOne, TimeSpan.FromHours(1))]));
        Host.Advance(12);
        Assert.Equal("", Toast);

        Lobby.RefreshControl.BeginRefreshing();
        Host.Advance(10);
        Assert.True(Lobby.RefreshControl.IsRefreshing);
        Host.Advance(1);
        Assert.False(Lobby.RefreshControl.IsRefreshing);
        Assert.Equal("خطای شبکه", Toast);
    }

    [Fact]
    public void TheSaleLookReplacesTheBasket()
    {
        Lobby.SetSaleStatus(true);
        Assert.True(Lobby.SaleIcon.ActiveSelf);
        Lobby.SetSaleStatus(false);
        Assert.False(Lobby.SaleIcon.ActiveSelf);
    }
}
