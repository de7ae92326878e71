/*
 * Drives the chat screen through a headless client and compares what the player sees with what
 * reaches a scripted server. The constructor connects the client, signs a player in and makes
 * chatting free, and xUnit repeats it for each case, so a test starts from that state and changes
 * only what it is about. A test then fills the screen through Open, acts through the input field,
 * the keyboard or the menu's own handlers, and reads the result from Bubbles, Part or
 * BlockedNoticeShown. Sending is checked through Sent, which steps the client until the server has
 * caught up.
 */
using Menus;
using Misc;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// The chat screen of the whole client, signed in as player <see cref="Me"/>, against a scripted game server
/// that records what the screen sends. The host has a text service, so bubbles know their line counts.
/// </summary>
public sealed class ChatScreenTests : IDisposable
{
    /// <summary>
    /// Smaller than Opponent, and the block flags depend on that order: as 12 against 30 this
    /// player is player one.
    /// </summary>
    private const int Me = 12;
    private const int Opponent = 30;
    /// <summary>
    /// Static, so the fonts are loaded once for the class although xUnit builds a new instance for
    /// each case.
    /// </summary>
    private static readonly TextRenderer _text = new(GameIdentity.FindFonts());
    /// <summary>
    /// The client's clock starts here and Line stamps its lines with it, so displayed times and
    /// pass ends can be worked out exactly.
    /// </summary>
    private static readonly DateTimeOffset _noon = new(2024, 3, 20, 12, 5, 0, TimeSpan.Zero);

    private readonly ScriptedServer _server = new();
    private readonly HeadlessClient _client;

    public ChatScreenTests()
    {
        // With no web API to supply the options, the price has to be put in place by hand at the
        // end of this constructor.
        _client = new HeadlessClient("127.0.0.1", _server.Port, webApi: null, text: _text, utcNow: _noon.UtcDateTime);
        _client.SwitchOnConnection();
        // Both ends must see the connection before a test goes on, because Sent relies on messages
        // getting through to the server.
        _client.StepUntil(() => _client.IsConnected && _server.HasClient);
        SignedInWith(unlimitedChatUntil: 0);
        // A price of "0" makes chat free, so tests that aren't about passes can send without one.
        // Two tests replace this value, and setting it here restores it for the next case.
        GetOptionsModel.Set(new GetOptionsModel { options = [new Option { key = OptionKeys.OneDayChatCoinsNeeded, value = "0" }] });
    }

    /// <summary>
    /// The client goes first, while the server it is connected to still exists. The text renderer
    /// stays, since later cases use it.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private ChatMenu Menu => _client.Host.Scene.Find<ChatMenu>()!;

    private Node Screen => _client.Host.Scene.Named("Screens/ChatMenu");

    /// <summary>
    /// Finds the named node first, then the component on it or below it, so "BlockButton" gives the
    /// label inside the button. Inactive nodes count too, so a hidden part is still found.
    /// </summary>
    private T Part<T>(string name) where T : Component => Screen.FindDescendant(name)!.GetComponentInChildren<T>(includeInactive: true)!;

    private InputField Input => Part<InputField>("Input");

    /// <summary>
    /// Read afresh from the scene on each use, so take a copy to compare before and after. OfType
    /// drops the nulls of children without a ChatBubble, such as the blocked notice, which sits in
    /// the same container.
    /// </summary>
    private ChatBubble[] Bubbles =>
        [.. Screen.FindDescendant("Content")!.Children.Where(n => n.ActiveSelf).Select(n => n.GetComponent<ChatBubble>()).OfType<ChatBubble>()];

    private bool BlockedNoticeShown => Screen.FindDescendant("BlockedPanel")!.ActiveSelf;

    /// <summary>
    /// Hands the answer straight to the game without the server. The pass end is in Unix seconds,
    /// and 0 means no pass.
    /// </summary>
    private void SignedInWith(long unlimitedChatUntil) =>
        _client.Game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation { PlayerId = Me, Username = "me", Nickname = "من", DailyRewardsData = "", UnlimitedChatUntil = unlimitedChatUntil },
        });

    private static NetworkChat Line(int from, string text, bool sentWhenBlocked = false) =>
        new() { UserId = from, Message = text, Time = _noon, SentWhenBlocked = sentWhenBlocked };

    private void Open(params NetworkChat[] lines) => Open(new GetChatsAnswerMessage { OpponentId = Opponent, Chats = lines });

    /// <summary>
    /// Fills the screen directly and leaves the ChatsManager store alone; a test that needs the
    /// store to know the conversation must give it the same answer itself.
    /// </summary>
    private void Open(GetChatsAnswerMessage conversation)
    {
        _client.Game.SetGameState(GameState.ChatMenu);
        Menu.FillWithData(conversation);
        _client.Host.Step(3);
    }

    private void Write(string text)
    {
        Input.Text = text;
        _client.Host.Step();
    }

    /// <summary>
    /// What the screen has sent: a marker message goes after it on the same ordered channel, so once the marker
    /// is in, everything sent before it is in too.
    /// </summary>
    private SendChatMessage[] Sent()
    {
        // Counted before sending, because markers from earlier calls are still in the list and
        // would end the wait at once. The result holds the chat messages since the test began, not
        // just those since the last call.
        var markers = _server.Received<GetSelfInformationMessage>().Length;
        _client.Packets.SendGetSelfInformationMessage();
        _client.StepUntil(() => _server.Received<GetSelfInformationMessage>().Length > markers);
        return _server.Received<SendChatMessage>();
    }

    /// <summary>
    /// The rows sit on the limits: 4 characters are Small and 5 Medium, 15 are Medium and 16 Large.
    /// The three-line text has only 8 characters with its breaks, yet it is Large, so line count
    /// matters as well. Its middle is 144 high against 16 for one line.
    /// </summary>
    public static TheoryData<string, string, float> BubbleLooks => new()
    {
        // text, slice set, middle height
        { "سلام", "Small", 16 },
        { "سلام!", "Medium", 16 },
        { "ساعت ۵ بازی کنیم", "Large", 16 },
        { "ساعت ۵ بازی کنی", "Medium", 16 },
        { "یک\nدو\nسه", "Large", 144 },
        { "Hi 🙂🙂", "Medium", 16 },
    };

    [Theory]
    [MemberData(nameof(BubbleLooks))]
    public void ABubbleIsSizedByItsCharactersAndLines(string text, string set, float middleHeight)
    {
        Open(Line(Opponent, text));

        var bubble = Assert.Single(Bubbles);
        Assert.Equal("Opponent" + set, bubble.Slices.Name);
        var stack = bubble.Node.FindDescendant("Bubble")!;
        Assert.Equal(middleHeight, stack.FindDescendant("Middle")!.Size.Y);
        Assert.Equal(bubble.Slices.Middle.X, stack.Size.X);
        // Only the middle stretches: the top and bottom slices keep their heights, and the width
        // is that of the chosen set.
        Assert.Equal(bubble.Slices.Top.Y + middleHeight + bubble.Slices.Bottom.Y, bubble.Node.Size.Y);
    }

    [Fact]
    public void LinesShowInOrderWithTheirLocalTimeAndTheOpponentsBlockedLinesNeverShow()
    {
        // 210 minutes ahead of UTC, so the lines' 12:05 must show as 15:35.
        _client.Host.SetTimeZone(TimeZoneInfo.CreateCustomTimeZone("Tehran", TimeSpan.FromMinutes(210), "Tehran", "Tehran"));
        Open(Line(Me, "سلام"), Line(Opponent, "hidden", sentWhenBlocked: true), Line(Opponent, "<size=90>hi</size>"),
            Line(Me, "while blocked", sentWhenBlocked: true));

        var bubbles = Bubbles;
        Assert.Equal(["سلام", "<size=90>hi</size>", "while blocked"], bubbles.Select(b => b.MessageText.Text));
        Assert.All(bubbles, b => Assert.False(b.MessageText.RichText));
        // Only the player's own line that got through has a tick; the opponent's line and the one
        // written while blocked have none.
        Assert.Equal([true, false, false], bubbles.Select(b => b.TickShown));
        Assert.All(bubbles, b => Assert.Equal("15:35", b.TimeText.Text));
        // The opponent's hidden line is not counted as seen, nor as a line at all.
        Assert.Equal(3, ChatCounters.Of(_client.Host).GetInt(ChatCounters.SeenKey(Opponent)));
    }

    /// <summary>
    /// The opponent is 30, so id 12 is player one and id 45 is player two. A flag marks the player
    /// who has been blocked: the viewer's own flag shows the notice, the opponent's turns the
    /// button to unblocking. For 45 with player one blocked, that is the opponent, so there is no
    /// notice and the button unblocks.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool> BlockFlags => new()
    {
        // my id, player one blocked, player two blocked, notice shown, button offers to unblock
        { 12, true, false, true, false },
        { 12, false, true, false, true },
        { 45, true, false, false, true },
        { 45, false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(BlockFlags))]
    public void TheBlockFlagsAreReadByWhichPlayerHasTheSmallerId(int myId, bool playerOneBlocked, bool playerTwoBlocked,
        bool noticeShown, bool offersUnblock)
    {
        // Replaces the sign-in of the constructor before the conversation opens, so that the flags
        // are read with this id.
        _client.Game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation { PlayerId = myId, Username = "", Nickname = "", DailyRewardsData = "" },
        });
        Open(new GetChatsAnswerMessage { OpponentId = Opponent, PlayerOneBlocked = playerOneBlocked, PlayerTwoBlocked = playerTwoBlocked, Chats = [] });

        Assert.Equal(noticeShown, BlockedNoticeShown);
        Assert.Equal(offersUnblock ? ChatMenu.UnblockText : ChatMenu.BlockText, Part<Label>("BlockButton").Text);
    }

    [Fact]
    public void ThePresenceDotFollowsTheOnlineListWhileTheConversationIsShown()
    {
        Open();
        var dot = Screen.FindDescendant("Presence")!;
        // Before an online list has arrived the dot is hidden rather than shown as offline.
        Assert.False(dot.ActiveSelf);

        _client.Game.NotifyOnlineListChange([Opponent, 99]);
        Assert.True(dot.ActiveSelf);
        Assert.Equal(Theme.Success, dot.FindDescendant("Dot")!.GetComponent<Image>()!.Color);

        _client.Game.NotifyOnlineListChange([99]);
        Assert.NotEqual(Theme.Success, dot.FindDescendant("Dot")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void ABlockChangeShowsTheNoticeOnlyForTheOpponentShown()
    {
        Open();
        Menu.BlockStateChanged(Opponent + 1, BlockState.Blocked);
        Assert.False(BlockedNoticeShown);

        Menu.BlockStateChanged(Opponent, BlockState.Blocked);
        Assert.True(BlockedNoticeShown);
        Menu.BlockStateChanged(Opponent, BlockState.None);
        Assert.False(BlockedNoticeShown);
    }

    /// <summary>
    /// A null price builds an empty options list, which counts as free. With a price of 20, a pass
    /// that ended a minute ago is refused like no pass at all, and one with an hour left lets the
    /// line through.
    /// </summary>
    public static TheoryData<string?, long, bool> PassRule => new()
    {
        // price option ("" = none at all), pass runs until (seconds from now; 0 = no pass), sent
        { "0", 0, true },
        { null, 0, true },
        { "20", 0, false },
        { "20", -60, false },
        { "20", 3600, true },
    };

    [Theory]
    [MemberData(nameof(PassRule))]
    public void ALineIsSentWhenChatIsFreeOrAPassRuns(string? price, long passFromNow, bool sent)
    {
        GetOptionsModel.Set(new GetOptionsModel { options = price is null ? [] : [new Option { key = OptionKeys.OneDayChatCoinsNeeded, value = price }] });
        // 0 must pass through unchanged, since adding it to the clock would give a pass ending now
        // instead of none.
        SignedInWith(passFromNow == 0 ? 0 : _client.Host.Clock.UnixSeconds + passFromNow);
        Open();

        Write("سلام Ali 123");
        Menu.OnSendButton();

        if (sent)
        {
            // These checks come before Sent steps the client, so the bubble and the emptied input
            // are the work of the button itself and wait for no answer.
            Assert.Equal(GameState.ChatMenu, _client.State);
            Assert.Equal("سلام Ali 123", Assert.Single(Bubbles).MessageText.Text);
            Assert.Equal("", Input.Text);
            var message = Assert.Single(Sent());
            Assert.Equal((Opponent, "سلام Ali 123"), (message.ToUserId, message.Message));
        }
        else
        {
            // Refusal leads to the screen for the chat pass, which gets two frames to open before
            // the state is read.
            _client.Host.Step(2);
            Assert.Equal(GameState.UnlimitedChatMenu, _client.State);
            Assert.Empty(Bubbles);
            Assert.Empty(Sent());
        }
    }

    /// <summary>
    /// Chat is free here, so it is the blank text and not the pass rule that stops the sending.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("\n \n")]
    [InlineData("")]
    public void WhiteSpaceOnlyClearsTheInput(string text)
    {
        Open();
        Write(text);

        Menu.OnSendButton();

        Assert.Equal("", Input.Text);
        Assert.Empty(Bubbles);
        Assert.Empty(Sent());
    }

    /// <summary>
    /// A price that isn't a number is taken neither as free nor as a reason to offer a pass: the
    /// text stays in the input for another try.
    /// </summary>
    [Fact]
    public void AnUnreadablePriceKeepsTheLineAndSaysSo()
    {
        GetOptionsModel.Set(new GetOptionsModel { options = [new Option { key = OptionKeys.OneDayChatCoinsNeeded, value = "twenty" }] });
        Open();
        Write("hello");

        Menu.OnSendButton();

        Assert.Equal("hello", Input.Text);
        Assert.Equal(Texts.WebServiceError, _client.Host.Scene.Find<Label>("PopupManager/Text").Text);
        Assert.Empty(Sent());
    }

    [Fact]
    public void EnterSendsAndShiftEnterBreaksTheLine()
    {
        Open();
        // The click gives the field the focus, so that the typed text and keys go to it.
        _client.Host.Click(Input.Node);
        _client.Host.Step();
        _client.Host.TypeText("یک");
        _client.Host.Step();
        _client.Host.PressChord(Key.LeftShift, Key.Enter);
        _client.Host.Step();
        _client.Host.TypeText("دو");
        _client.Host.Step();
        Assert.Equal("یک\nدو", Input.Text);

        _client.Host.PressKey(Key.Enter);
        _client.Host.Step();

        Assert.Equal("یک\nدو", Assert.Single(Sent()).Message);
        Assert.Equal("", Input.Text);
    }

    [Fact]
    public void UnblockingIsAtOnceButBlockingAsksFirst()
    {
        // The player is player one here, so this flag means the opponent is already blocked by
        // them and the button starts at unblocking.
        Open(new GetChatsAnswerMessage { OpponentId = Opponent, PlayerTwoBlocked = true, Chats = [] });
        Assert.Equal(ChatMenu.UnblockText, Part<Label>("BlockButton").Text);

        Menu.OnBlockButton();
        _client.Host.Step(2);
        Assert.Equal(GameState.ChatMenu, _client.State);
        Assert.Equal(ChatMenu.BlockText, Part<Label>("BlockButton").Text);

        Menu.OnBlockButton();
        _client.Host.Step(2);
        Assert.Equal(GameState.BlockChatMenu, _client.State);
        _client.Host.Scene.Find<BlockChatMenu>()!.OnSubmitButton();
        _client.Host.Step(2);

        Assert.Equal(GameState.ChatMenu, _client.State);
        Assert.Equal(ChatMenu.UnblockText, Part<Label>("BlockButton").Text);
        // The server receives these some frames later, so the wait is for both; their order shows
        // that unblocking went out before the confirmed block.
        _client.StepUntil(() => _server.Received<SetOpponentBlockStateMessage>().Length == 2);
        Assert.Equal([BlockState.None, BlockState.Blocked], _server.Received<SetOpponentBlockStateMessage>().Select(m => m.BlockState));
    }

    [Fact]
    public void ALineOfTheOpponentShownAppearsAndOneOfAnotherOpponentDoesNot()
    {
        var store = _client.Host.Scene.Find<ChatsManager>()!;
        var conversation = new GetChatsAnswerMessage { OpponentId = Opponent, Chats = [Line(Opponent, "first")] };
        // The store and the screen get the same conversation, as new lines enter through the store
        // and reach the screen from there.
        store.OnPlayerChatsReceived(conversation);
        Open(conversation);

        store.OnNewMessageReceived(Line(Opponent, "second"));
        store.OnNewMessageReceived(Line(Opponent + 1, "elsewhere"));
        _client.Host.Step();

        Assert.Equal(["first", "second"], Bubbles.Select(b => b.MessageText.Text));
        // Opening marked "first" as seen, but "second" counts as unread even though it is on the
        // screen. The other opponent's line shows up only in that opponent's own count.
        Assert.Equal(1, ChatCounters.Unread(ChatCounters.Of(_client.Host), Opponent));
        Assert.Equal(1, ChatCounters.Unread(ChatCounters.Of(_client.Host), Opponent + 1));
    }
}
