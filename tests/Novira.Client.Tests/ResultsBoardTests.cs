/*
 * Checks what the results board shows for a match document and where its buttons and rows lead. A
 * test builds a document with Document, wraps it with Match and hands both to Open, which fills
 * the board, switches to it and steps two frames before anything is read. The lookup helpers
 * search the live node tree on each call, so they must be called after Open, and again after a
 * second Open. Theory tables hold the expected looks per case, with the viewer given as player one
 * or player two. xUnit builds the class anew for each test case, so the shell is shared only
 * within one case.
 */
using Menus;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;
using static Novira.Client.Tests.BoardDocuments;

namespace Novira.Client.Tests;

/// <summary>The results board of the whole client, signed in as <see cref="BoardDocuments.Me"/>, filled with fixture matches.</summary>
public sealed class ResultsBoardTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    /// <summary>
    /// The signed-in player must be known before a match is filled in, because the tests expect the
    /// board to tell the viewer's side from the opponent's.
    /// </summary>
    public ResultsBoardTests() => _shell.Game.RefreshSelfInformation(Self());

    public void Dispose() => _shell.Dispose();

    private Node Screen(GameState state) => _shell.ViewOf(state);

    private Node Board => Screen(GameState.GameResultsMenu);

    /// <summary>
    /// Takes the first T on the named node or below it, inactive nodes included, so a hidden label
    /// or icon can still be read. A name that is not found fails the test with a null reference.
    /// </summary>
    private static T Part<T>(Node root, string name) where T : class => root.FindDescendant(name)!.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// Content also holds the next-round row. Keeping only children with a TurnDisplay leaves the
    /// rounds that have been played, in board order.
    /// </summary>
    private TurnDisplay[] Rows =>
        [.. Board.FindDescendant("Content")!.Children.Select(n => n.GetComponent<TurnDisplay>()).OfType<TurnDisplay>()];

    /// <summary>
    /// The next-round row is recognised by its node name, and an empty array means that the board
    /// offers no round to start.
    /// </summary>
    private Node[] NextRoundRows => [.. Board.FindDescendant("Content")!.Children.Where(n => n.Name == "NextRound")];

    /// <summary>
    /// The board is filled before it becomes the current screen, since showing it can already react
    /// to the match: a finished one opens its end panel on top. The two frames let that happen
    /// before the test reads the result.
    /// </summary>
    private void Open(GameInformation match, JsonGameData data)
    {
        _shell.Game.Screen<IMatchScreen>(GameState.GameResultsMenu)!.FillWithGameInformation(match, data);
        _shell.Game.SetGameState(GameState.GameResultsMenu);
        _shell.Host.Step(2);
    }

    /// <summary>The icon's picture by its drawn name ("crown", "bolt", ...), or "" when the icon is hidden.</summary>
    private static string IconOf(Node row, string name)
    {
        // A missing icon node fails here, while a hidden one yields "". The tables can therefore
        // use "" for hidden without covering up a renamed node.
        var node = row.FindDescendant(name)!;
        return node.ActiveSelf ? node.RequireComponent<Image>().Sprite!.Name.Replace("icon-", "", StringComparison.Ordinal) : "";
    }

    /// <summary>
    /// Unlike IconOf, this returns "" for a missing node as well as for a hidden one, so an
    /// expected "" does not prove that the node exists.
    /// </summary>
    private static string Shown(Node row, string name) =>
        row.FindDescendant(name) is { ActiveSelf: true } node ? node.RequireComponent<Label>().Text : "";

    /// <summary>
    /// Each letter of a result string is one clip: w adds a point, l does not, and u means not
    /// played. In the third case the viewer is player two with "lwwwl", which gives 3, against 3
    /// for "wwwll", so both sides show the equal icon. When only the viewer has played, the row
    /// shows a bolt, the score and a lock; when only the opponent has, the score stays hidden and
    /// the hidden text stands in its place.
    /// </summary>
    public static TheoryData<bool, string, string, string, string, string, string, bool, bool> RowLooks => new()
    {
        // viewer is player one, player one's results, player two's, self icon, self score, opponent icon, opponent score, lock, hidden text
        { true, "wwwwl", "wwlll", "crown", "4", "skull", "2", false, false },
        { true, "wwlll", "wwwwl", "skull", "2", "crown", "4", false, false },
        { false, "wwwll", "lwwwl", "equal", "3", "equal", "3", false, false },
        { true, "wwwwl", "uuuuu", "bolt", "4", "", "", true, false },
        { false, "uuuuu", "llwww", "bolt", "3", "", "", true, false },
        { false, "wwlww", "uuuuu", "sword", "", "", "", false, true },
        { true, "uuuuu", "wwlww", "sword", "", "", "", false, true },
    };

    [Theory]
    [MemberData(nameof(RowLooks))]
    public void ARoundRowShowsItsIconsByWhoHasPlayedItAndWhoWon(bool meFirst, string one, string two, string selfIcon, string selfScore,
        string opponentIcon, string opponentScore, bool locked, bool hidden)
    {
        // One u marks the whole side as not having played. The match state is derived from the two
        // flags so that it agrees with the results: both done moves on to round two, only player
        // one done waits for player two, and otherwise player one is to play.
        var oneDone = !one.Contains('u');
        var twoDone = !two.Contains('u');
        var state = oneDone && twoDone ? NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo
            : oneDone ? NoviraGameState.PlayerTwoPlayRoundOne : NoviraGameState.PlayerOnePlayRoundOne;
        var viewer = meFirst ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo;
        // The winner is passed as Unassigned in each case, even when both sides have played, so
        // the expected crown or skull has to follow from the two result strings.
        var data = Document(viewer, state, (one, two, JsonPlayer.Unassigned));
        Open(Match(data, meFirst), data);

        var row = Assert.Single(Rows).Node;
        Assert.Equal(Categories[0], Shown(row, "TypeName"));
        Assert.Equal((selfIcon, selfScore, opponentIcon, opponentScore, locked, hidden),
            (IconOf(row, "SelfIcon"), Shown(row, "SelfScore"), IconOf(row, "OpponentIcon"), Shown(row, "OpponentScore"),
                row.FindDescendant("Lock")!.ActiveSelf, row.FindDescendant("HiddenText")!.ActiveSelf));
        // The self icon's position is checked only when the hidden text is shown, the one look in
        // which the icon has no score beside it.
        if (hidden)
            Assert.Equal(-125, row.FindDescendant("SelfIcon")!.AnchoredPosition.X);
    }

    /// <summary>
    /// Rows and header marks come from different data: a row needs played results, while a mark
    /// needs only the round's winner. Round four has a winner but no results, so it gets a mark on
    /// both sides and no row.
    /// </summary>
    [Fact]
    public void OnlyPlayedRoundsGetARowAndTheHeaderMarksEveryRoundForBothSides()
    {
        var data = Document(NoviraGameState.PlayerOnePlayRoundThree,
            ("wwwwl", "wwlll", JsonPlayer.PlayerOne), ("wwlll", "wwwwl", JsonPlayer.PlayerTwo), ("uuuuu", "uuuuu", JsonPlayer.Unassigned));
        // Index 3 is round four, for which no results were passed above. Setting its winner to
        // Equal brings a draw into the header without adding a row.
        data.MusicTurns[3].Winner = JsonPlayer.Equal;
        Open(Match(data), data);

        Assert.Equal(2, Rows.Length);
        var score = Board.FindDescendant("Score")!;
        // Each side won one round, and the draw counts for both: 1 + 1 gives 2 : 2. The marks
        // below follow the same rule and show the draw as Won on both sides.
        Assert.Equal(("2", "2"), (Part<Label>(score, "SelfScore").Text, Part<Label>(score, "OpponentScore").Text));
        Assert.Equal([RoundMark.Won, RoundMark.Lost, RoundMark.NotPlayed, RoundMark.Won, RoundMark.NotPlayed], Marks("Self"));
        Assert.Equal([RoundMark.Lost, RoundMark.Won, RoundMark.NotPlayed, RoundMark.Won, RoundMark.NotPlayed], Marks("Opponent"));
    }

    /// <summary>The header's round marks of a side, read from their icons (a check, a cross, none).</summary>
    private RoundMark[] Marks(string side) =>
        [.. Board.FindDescendant(side)!.FindDescendant("Marks")!.Children.Select(mark => mark.FindDescendant("Icon")! switch
        {
            { ActiveSelf: false } => RoundMark.NotPlayed,
            var icon => icon.RequireComponent<Image>().Sprite!.Name == "icon-check" ? RoundMark.Won : RoundMark.Lost,
        })];

    /// <summary>
    /// A button and a row text appear together or not at all, depending on whose turn the state
    /// names. PlayerTwoPlayRoundOne, for example, gives player one neither, but gives player two
    /// the play button and the text for round one.
    /// </summary>
    public static TheoryData<NoviraGameState, bool, string?, string?> NextRounds => new()
    {
        // state, viewer is player one, button shown ("play", "choose" or none), next-round row text
        { NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, true, "choose", "شروع دست اول" },
        { NoviraGameState.PlayerOnePlayRoundOne, true, "play", "شروع دست اول" },
        { NoviraGameState.PlayerTwoPlayRoundOne, true, null, null },
        { NoviraGameState.PlayerTwoPlayRoundOne, false, "play", "شروع دست اول" },
        { NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, false, "choose", "شروع دست دوم" },
        { NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, true, null, null },
        { NoviraGameState.PlayerOnePlayRoundTwo, true, "play", "شروع دست دوم" },
        { NoviraGameState.PlayerOneChooseMusicTypeForRoundThree, true, "choose", "شروع دست سوم" },
        { NoviraGameState.PlayerTwoPlayRoundFour, false, "play", "شروع دست چهارم" },
        { NoviraGameState.PlayerOnePlayRoundFive, true, "play", "شروع دست پنجم" },
        { NoviraGameState.Finished, true, null, null },
    };

    [Theory]
    [MemberData(nameof(NextRounds))]
    public void TheNextRoundRowAndItsButtonShowOnlyWhenThePlayerMustAct(NoviraGameState state, bool meFirst, string? button, string? text)
    {
        var data = Document(state);
        // Clearing IsCompleted keeps the end panel from opening over the board in the Finished
        // case, so the board itself can be checked in that state too.
        Open(Match(data, meFirst) with { IsCompleted = false }, data);

        Assert.Equal(button == "play", Board.FindDescendant("PlayRoundButton")!.ActiveSelf);
        Assert.Equal(button == "choose", Board.FindDescendant("StartRoundButton")!.ActiveSelf);
        // The row's second child carries its label. A null text expects an empty list, so this
        // line checks both that the row is absent and what it says when present.
        Assert.Equal(text is null ? [] : [text], NextRoundRows.Select(r => r.Children[1].RequireComponent<Label>().Text));
        // The waiting sign is the exact opposite of having a button, so it is also expected for a
        // finished match, where neither side has to act.
        Assert.Equal(button is null, Board.FindDescendant("Waiting")!.ActiveSelf);
    }

    /// <summary>
    /// The first document leaves a played row, a next-round row and a play button behind. The
    /// second, for another game, should show one row and nothing to start, so anything left over
    /// from the first fill would break one of the checks.
    /// </summary>
    [Fact]
    public void EachFillRebuildsTheBoardFromTheDocument()
    {
        var first = Document(NoviraGameState.PlayerOnePlayRoundTwo, ("wwwwl", "wwlll", JsonPlayer.PlayerOne));
        Open(Match(first), first);
        var second = Document(NoviraGameState.PlayerTwoPlayRoundOne, ("wwwll", "uuuuu", JsonPlayer.Unassigned));
        Open(Match(second, gameId: 78), second);

        Assert.Single(Rows);
        Assert.Empty(NextRoundRows);
        Assert.False(Board.FindDescendant("PlayRoundButton")!.ActiveSelf);
        // A bolt means that only the viewer has played. The first document's round would show a
        // crown here, so this proves that the row was rebuilt and not just counted.
        Assert.Equal("bolt", IconOf(Rows[0].Node, "SelfIcon"));
    }

    /// <summary>
    /// A click on the row must lead where the matching button leads: a choose state opens the music
    /// type menu, and a play state opens the preparing screen. Single fails if the board shows no
    /// next-round row or more than one.
    /// </summary>
    [Fact]
    public void TheNextRoundRowStartsTheRoundLikeTheButton()
    {
        var data = Document(NoviraGameState.PlayerOneChooseMusicTypeForRoundThree,
            ("wwwwl", "wwlll", JsonPlayer.PlayerOne), ("wwlll", "wwwwl", JsonPlayer.PlayerTwo));
        Open(Match(data), data);
        _shell.Host.Click(NextRoundRows.Single());
        _shell.Host.Step();
        Assert.Equal(GameState.ChooseMusicTypeMenu, _shell.State);

        var play = Document(NoviraGameState.PlayerOnePlayRoundOne);
        Open(Match(play), play);
        _shell.Host.Click(NextRoundRows.Single());
        _shell.Host.Step();
        Assert.Equal(GameState.LoadingGameMenu, _shell.State);
    }

    /// <summary>
    /// A drawn round gives a point to both sides, and an Unassigned one to neither. The second and
    /// third cases hold the same 3 : 2 result seen from each side, so only the viewer decides
    /// between the won and the lost panel.
    /// </summary>
    public static TheoryData<(string, string, JsonPlayer)[], bool, GameState> Endings => new()
    {
        // two drawn rounds and one won by each side: 3 : 3 is not a win
        { [("wwwll", "wwwll", JsonPlayer.Equal), ("wwwll", "wwwll", JsonPlayer.Equal), ("wwwww", "lllll", JsonPlayer.PlayerOne),
            ("lllll", "wwwww", JsonPlayer.PlayerTwo), ("lllll", "lllll", JsonPlayer.Unassigned)], true, GameState.LostMenu },
        { [("wwwww", "lllll", JsonPlayer.PlayerOne), ("wwwww", "lllll", JsonPlayer.PlayerOne), ("wwwww", "lllll", JsonPlayer.PlayerOne),
            ("lllll", "wwwww", JsonPlayer.PlayerTwo), ("lllll", "wwwww", JsonPlayer.PlayerTwo)], true, GameState.WonMenu },
        { [("wwwww", "lllll", JsonPlayer.PlayerOne), ("wwwww", "lllll", JsonPlayer.PlayerOne), ("wwwww", "lllll", JsonPlayer.PlayerOne),
            ("lllll", "wwwww", JsonPlayer.PlayerTwo), ("lllll", "wwwww", JsonPlayer.PlayerTwo)], false, GameState.LostMenu },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AFinishedMatchOpensItsEndPanelOnceOverTheBoard((string, string, JsonPlayer)[] rounds, bool meFirst, GameState panel)
    {
        var data = Document(meFirst ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo, NoviraGameState.Finished, rounds);
        data.Prizes = Prize(50, 20, 0, -10);
        var match = Match(data, meFirst);
        Open(match, data);

        // The panel opens over the board once the board is shown, as the current screen.
        Assert.Equal(panel, _shell.State);
        Assert.Equal([GameState.GameResultsMenu, panel], _shell.Shown());
        // The key ends with the game's id, 77 here. This stored mark is per game, and the second
        // opening below expects the panel to stay away once it is set.
        Assert.Equal(1, _shell.Host.Preferences.GetInt("results_displayed_for_game_77"));

        // The panel is closed first, so that the final check of the shown screens can only find a
        // panel opened by the second fill.
        _shell.GoTo(GameState.GameResultsMenu, closePopups: true);
        Open(match, data);
        Assert.Equal(GameState.GameResultsMenu, _shell.State);
        Assert.Equal([GameState.GameResultsMenu], _shell.Shown());
    }

    /// <summary>
    /// The document's state is Finished, yet no panel may open, because the match's own IsCompleted
    /// flag has to be set as well.
    /// </summary>
    [Fact]
    public void AMatchNotMarkedCompletedOpensNoEndPanel()
    {
        var data = Document(NoviraGameState.Finished, ("wwwww", "lllll", JsonPlayer.PlayerOne));
        Open(Match(data) with { IsCompleted = false }, data);
        Assert.Equal(GameState.GameResultsMenu, _shell.State);
    }

    /// <summary>
    /// The badge counts total lines minus seen lines and never goes below zero: 7 - 4 gives 3,
    /// while 2 - 6 gives 0 and hides the badge. An opponent who does not take chats gets no badge
    /// even with three unread lines.
    /// </summary>
    public static TheoryData<int, int, bool, bool, string> Badges => new()
    {
        // total lines, seen lines, opponent takes chats, badge shown, count
        { 7, 4, true, true, "3" },
        { 5, 5, true, false, "0" },
        { 2, 6, true, false, "0" },
        { 7, 4, false, false, "0" },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void TheChatBadgeCountsUnreadLinesOfAnOpponentWhoTakesChats(int total, int seen, bool chats, bool shown, string count)
    {
        // The counters are kept per opponent, not per game, and are stored before the board is
        // opened, so that the fill already finds them.
        var counters = ChatCounters.Of(_shell.Host);
        counters.SetInt(ChatCounters.TotalKey(Opponent), total);
        counters.SetInt(ChatCounters.SeenKey(Opponent), seen);
        var data = Document(NoviraGameState.PlayerOnePlayRoundOne);
        Open(Match(data, opponentChats: chats), data);

        var chat = Board.FindDescendant("ChatButton")!;
        Assert.Equal(shown, chat.FindDescendant("Badge")!.ActiveSelf);
        // The count is not compared when the opponent takes no chats and the badge is hidden, so
        // the "0" in the last case is never checked.
        if (shown || chats)
            Assert.Equal(count, Part<Label>(chat, "Count").Text);
        Assert.Equal(chats, chat.RequireComponent<Button>().Interactable);
        Assert.Equal(chats ? "icon-chat" : "icon-lock", Part<Image>(chat, "Icon").Sprite!.Name);
    }

    /// <summary>
    /// Opponent id 0 stands for a random opponent who has not been found yet. The online list names
    /// the usual opponent beforehand, which shows that presence is looked up by the match's
    /// opponent and stays hidden for id 0.
    /// </summary>
    [Fact]
    public void ARandomOpponentStillToComeHasNoPictureNoPresenceAndNoChat()
    {
        _shell.Game.NotifyOnlineListChange([Opponent]);
        var data = Document(NoviraGameState.PlayerTwoPlayRoundOne, ("wwwll", "uuuuu", JsonPlayer.Unassigned));
        Open(Match(data, opponent: 0), data);

        Assert.Equal(GameRules.RandomOpponentNickname, Part<Label>(Board.FindDescendant("Opponent")!, "Nickname").Text);
        Assert.False(Board.FindDescendant("Presence")!.ActiveSelf);
        var state = _shell.State;
        // The button's Click is called directly. An unchanged state and no loading overlay after
        // two frames show that no conversation was asked for.
        Board.FindDescendant("ChatButton")!.RequireComponent<Button>().Click();
        _shell.Host.Step(2);
        Assert.Equal(state, _shell.State);
        Assert.False(_shell.LoadingOverlayShown);
    }

    /// <summary>
    /// The dot stays hidden until a first online list has arrived, because until then it is unknown
    /// whether the opponent is online. Later lists update the same node, so the reference taken
    /// before them stays valid.
    /// </summary>
    [Fact]
    public void ThePresenceDotFollowsTheOnlineList()
    {
        var data = Document(NoviraGameState.PlayerOnePlayRoundOne);
        Open(Match(data), data);
        var presence = Board.FindDescendant("Presence")!;
        Assert.False(presence.ActiveSelf);

        _shell.Game.NotifyOnlineListChange([Opponent]);
        Assert.True(presence.ActiveSelf);
        // The online sprite is kept before the next list arrives, since reading it later would
        // return the changed one. The list with only 99 in it leaves the opponent out, which must
        // change the picture.
        var online = Part<Image>(presence, "Dot").Sprite;
        _shell.Game.NotifyOnlineListChange([99]);
        Assert.NotSame(online, Part<Image>(presence, "Dot").Sprite);
    }

    [Fact]
    public void TheChatButtonOpensTheStoredConversation()
    {
        var data = Document(NoviraGameState.PlayerOnePlayRoundOne);
        Open(Match(data), data);
        var conversation = new GetChatsAnswerMessage { OpponentId = Opponent, Chats = [new NetworkChat { UserId = Opponent, Message = "سلام", Time = DateTimeOffset.UnixEpoch }] };
        // The conversation is handed to the chats manager before the click, so the button can open
        // the chat without waiting for an answer.
        _shell.Host.Scene.Find<ChatsManager>()!.OnPlayerChatsReceived(conversation);

        _shell.Host.Click(Board.FindDescendant("ChatButton")!);
        _shell.Host.Step(3);

        Assert.Equal(GameState.ChatMenu, _shell.State);
        Assert.Equal(Opponent, _shell.Host.Scene.Find<ChatMenu>()!.GetOpponentId());
    }

    /// <summary>
    /// No conversation is stored and none arrives, so the click raises the loading overlay.
    /// Advancing the clock by 11 outlasts the wait, after which the overlay must be gone, the board
    /// still current and the network error shown.
    /// </summary>
    [Fact]
    public void AChatThatNeverArrivesLeavesTheBoardWithAMessage()
    {
        var data = Document(NoviraGameState.PlayerOnePlayRoundOne);
        Open(Match(data), data);
        Board.FindDescendant("ChatButton")!.RequireComponent<Button>().Click();
        _shell.Host.Step(2);
        // Seeing the overlay first gives the later check its meaning: it was up and has been taken
        // down, not merely never shown.
        Assert.True(_shell.LoadingOverlayShown);

        _shell.Host.Advance(11);

        Assert.Equal(GameState.GameResultsMenu, _shell.State);
        Assert.False(_shell.LoadingOverlayShown);
        Assert.Equal(Texts.NetworkError, _shell.Find<Label>("PopupManager/Text").Text);
    }

    [Fact]
    public void TheHomeButtonGoesToTheLobby()
    {
        var data = Document(NoviraGameState.PlayerOnePlayRoundOne);
        Open(Match(data), data);
        _shell.Host.Click(Board.FindDescendant("HomeButton")!);
        _shell.Host.Step(3);
        Assert.Equal(GameState.MainMenu, _shell.State);
    }
}
