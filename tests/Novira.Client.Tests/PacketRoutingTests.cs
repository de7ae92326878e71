/*
 * Checks that a server answer reaches the right screen, and that a client call reaches the server
 * with its fields intact. ScriptedServer is a LiteNetLib server on loopback that records what it
 * receives and sends what a test hands it. PacketRoutingTests connects a headless client to it,
 * puts a screen in front with GoTo, sends an answer with Deliver and then looks at the current
 * state, the screen's objects or the log. The server's events run on another thread while the
 * client advances only when stepped, so tests wait with StepUntil and the server's shared data is
 * locked or volatile.
 */
using LiteNetLib;
using Misc;
using Novira.Engine.Audio;
using Network;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// A game server that says what a test tells it to: it accepts the connection key, records every client message
/// and sends the answers the test writes. Its events run on the transport's own thread.
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly PacketProcessor _processor = new();
    /// <summary>
    /// Reused between messages, so it is held under its own lock from encoding until the bytes are
    /// handed to the peer.
    /// </summary>
    private readonly PayloadWriter _writer = new();
    /// <summary>
    /// Filled on the transport's thread and read by the test, so it is touched only under a lock on
    /// the list itself.
    /// </summary>
    private readonly List<INetMessage> _received = [];
    /// <summary>
    /// Written by the connect and disconnect events and read by the test thread; volatile makes a
    /// new value visible there. Null means that nobody is connected.
    /// </summary>
    private volatile NetPeer? _client;

    public ScriptedServer()
    {
        // With UnsyncedEvents the library raises events on its own thread, so the server needs no
        // polling from the test.
        _net = new NetManager(_listener) { UnsyncedEvents = true, IPv6Enabled = false };
        _listener.ConnectionRequestEvent += request => request.AcceptIfKey(ConnectionParameters.DefaultConnectionKey);
        _listener.PeerConnectedEvent += peer => _client = peer;
        _listener.PeerDisconnectedEvent += (_, _) => _client = null;
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            _processor.ReadAllPackets(reader);
            // Returns the reader to the library's pool, so nothing may use it after this point.
            reader.Recycle();
        };
        // The message types are registered before the server starts, so that none can arrive
        // without a handler. A new client message needs a line here, otherwise Received will not
        // show it.
        Record<AuthenticateMessage>();
        Record<GetSelfInformationMessage>();
        Record<FindGameMessage>();
        Record<PickTurnTypeMessage>();
        Record<StartTurnMessage>();
        Record<PlayTurnMessage>();
        Record<GetGameMessage>();
        Record<SendChatMessage>();
        Record<SetOpponentBlockStateMessage>();
        Record<UsePowerupMessage>();
        Record<CollectDailyRewardMessage>();
        Record<GetChatsMessage>();
        // Port 0 lets the system choose a free port, which Port reports, so tests do not compete
        // for a fixed one.
        _net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0);
    }

    public int Port => _net.LocalPort;

    public bool HasClient => _client is not null;

    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while further messages
    /// arrive.
    /// </summary>
    public INetMessage[] Received()
    {
        lock (_received)
            return [.. _received];
    }

    public T[] Received<T>() => [.. Received().OfType<T>()];

    public void Send<T>(T message) where T : class, INetMessage
    {
        // Read once into a local, so that a disconnect between the check and the send cannot turn
        // it into null.
        var client = _client ?? throw new InvalidOperationException("No client is connected.");
        lock (_writer)
        {
            _processor.Write(_writer, message);
            client.Send(_writer.Data, 0, _writer.Length, DeliveryMethod.ReliableOrdered);
        }
        // Wakes the library's update at once instead of waiting for its next interval.
        _net.TriggerUpdate();
    }

    /// <summary>Sends raw bytes as one payload (several messages back to back, or a broken one).</summary>
    public void SendPayload(byte[] payload)
    {
        var client = _client ?? throw new InvalidOperationException("No client is connected.");
        client.Send(payload, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    /// <summary>
    /// Gives the encoded bytes back instead of sending them, so that a test can join several
    /// messages into one payload.
    /// </summary>
    public byte[] Encode<T>(T message) where T : class, INetMessage
    {
        lock (_writer)
            return _processor.Write(message);
    }

    public void Dispose() => _net.Stop();

    /// <summary>
    /// The handler runs inside ReadAllPackets on the transport's thread, which is why it takes the
    /// same lock as Received.
    /// </summary>
    private void Record<T>() where T : class, INetMessage, new() =>
        _processor.SubscribeNew<T>(message =>
        {
            lock (_received)
                _received.Add(message);
        });
}

/// <summary>The answer handlers' routing: each answer, sent by a scripted server, against the screen the client is on.</summary>
public sealed class PacketRoutingTests : IDisposable
{
    private readonly ScriptedServer _server = new();
    private readonly HeadlessClient _client;

    /// <summary>
    /// Waits for both ends: the client may consider itself connected before the server has stored
    /// its peer, and Send throws without one.
    /// </summary>
    public PacketRoutingTests()
    {
        _client = new HeadlessClient("127.0.0.1", _server.Port, webApi: null);
        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.IsConnected && _server.HasClient);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The log is cleared after two steps, so lines written by the switch itself are not counted.
    /// Called and Count therefore see what happened after GoTo, provided it is the last thing done
    /// before the answer.
    /// </summary>
    private void GoTo(GameState state)
    {
        _client.Game.SetGameState(state, false, true);
        _client.Host.Step(2);
        _client.Host.MemoryLog.Clear();
    }

    /// <summary>Sends one answer and steps until the client has logged its arrival line.</summary>
    private void Deliver<T>(T message, string arrivalLine) where T : class, INetMessage
    {
        // Counted before sending, because the same line may already be in the log from an earlier
        // answer; only a further one ends the wait. The two steps after it let the resulting
        // screen change take effect.
        var before = _client.Count(arrivalLine);
        _server.Send(message);
        _client.StepUntil(() => _client.Count(arrivalLine) > before);
        _client.Host.Step(2);
    }

    /// <summary>
    /// The screens log their operations by name, which lets a test prove that a call was made even
    /// where nothing visible changes.
    /// </summary>
    private bool Called(string operation) => _client.Count(operation) > 0;

    /// <summary>
    /// The document travels as compressed JSON, so the handlers must unpack it before a screen can
    /// show its state.
    /// </summary>
    private static GameInformation Match(int gameId, NoviraGameState state = NoviraGameState.PlayerTwoPlayRoundOne) => new()
    {
        GameId = gameId,
        ParticipantOne = 1,
        ParticipantTwo = 2,
        ParticipantOneNickname = "",
        ParticipantTwoNickname = "",
        Data = Compression.Compress(new JsonGameData { GameState = state, LastTurnTime = DateTimeOffset.UnixEpoch }.ToJson()),
    };

    /// <summary>
    /// The last row is the case of a player who has already left the finding screen: the refusal is
    /// logged, but the current screen stays.
    /// </summary>
    public static TheoryData<short, GameState, GameState> FindGameRefusals => new()
    {
        // result, shown when the answer arrives, shown after it
        { -1, GameState.FindingGameMenu, GameState.MainMenu },
        { 1, GameState.FindingGameMenu, GameState.NotEnoughCoinsMenu },
        { 2, GameState.FindingGameMenu, GameState.UnlimitedGamesMenu },
        // A reason the client does not know would strand the player on the finding screen, which has no way back.
        { 0, GameState.FindingGameMenu, GameState.MainMenu },
        { 7, GameState.FindingGameMenu, GameState.MainMenu },
        { 0, GameState.ShopMenu, GameState.ShopMenu },
    };

    [Theory]
    [MemberData(nameof(FindGameRefusals))]
    public void ARefusedMatchSearchLogsItsReasonAndGoesWhereTheReasonSays(short result, GameState shown, GameState expected)
    {
        GoTo(shown);
        var audio = _client.Host.Scene.Find<AudioManager>()!;
        // Started by hand because GoTo only switches the screen; without a running loop the sound
        // check at the end would prove nothing.
        audio.PlayFindingGameSound();

        Deliver(new FindGameAnswerMessage { Succeeded = false, Result = result }, "[CLIENT] \"FindGame\" answer (False) received.");

        Assert.Equal(expected, _client.State);
        // The reason is logged as the bare number, so the whole message is compared, not a part of
        // it.
        Assert.Contains(_client.Host.MemoryLog.Lines, l => l.Message == result.ToString());
        // The search's sound loop ended: 3.5 s on, its first player would be playing again.
        _client.Host.Advance(3.5);
        Assert.False(_client.Host.Scene.Find<AudioSource>("AudioManager/Sounds").IsPlaying);
    }

    /// <summary>
    /// The value 2 is neither of the two request kinds. That row shows that a successful answer
    /// alone does not open a match.
    /// </summary>
    public static TheoryData<bool, byte, bool> GetGameAnswers => new()
    {
        { true, GetGameMessage.OngoingGameRequest, true },
        { true, GetGameMessage.CompletedGameRequest, true },
        { true, 2, false },
        { false, GetGameMessage.OngoingGameRequest, false },
    };

    [Theory]
    [MemberData(nameof(GetGameAnswers))]
    public void AnOpenedMatchIsShownOnlyForTheTwoRequestKinds(bool succeeded, byte requestId, bool shown)
    {
        GoTo(GameState.MainMenu);

        Deliver(new GetGameAnswerMessage { Succeeded = succeeded, RequestId = requestId, GameInformation = Match(41) },
            $"[CLIENT] \"GetGame\" answer ({succeeded}) received.");

        Assert.Equal(shown ? GameState.GameResultsMenu : GameState.MainMenu, _client.State);
        // The exact text also proves that the match id and the unpacked game state arrived.
        Assert.Equal(shown, Called("GameResultsMenu.FillWithGameInformation(41, PlayerTwoPlayRoundOne)"));
    }

    /// <summary>
    /// Only the round screen takes the answer, whether it reports success or refusal. In the last
    /// row the answer comes while the results are shown, so the price must stay undoubled.
    /// </summary>
    public static TheoryData<GameState, bool, bool> PowerupAnswers => new()
    {
        // shown when the answer arrives, succeeded, passed on
        { GameState.GameMenu, true, true },
        { GameState.GameMenu, false, true },
        { GameState.GameResultsMenu, true, false },
    };

    [Theory]
    [MemberData(nameof(PowerupAnswers))]
    public void APowerupAnswerReachesTheRoundScreenOnlyWhileItIsCurrent(GameState shown, bool succeeded, bool passedOn)
    {
        // Prices and coins have to be in place before the button is pressed. The bomb's doubled
        // price of 40 means that it starts at 20, well within the 100 coins given.
        Network.WebRequestModels.GetOptionsModel.Set(RoundFixtures.Prices());
        _client.Game.RefreshSelfInformation(RoundFixtures.Self(coins: 100));
        GoTo(GameState.GameMenu);
        var round = _client.Host.Scene.Find<Menus.GameMenu>()!;
        round.OnBombPowerupButton();
        // Switches away, or back to the same screen, after the press, so the answer finds the
        // round with a use pending.
        GoTo(shown);

        Deliver(new UsePowerupAnswerMessage { Succeeded = succeeded, PowerupType = PowerupType.Bomb },
            $"[CLIENT] \"UsePowerup\" answer ({succeeded}) received.");

        // A use counted shows the doubled price; a refusal gives the pressed button back.
        Assert.Equal(passedOn, succeeded ? round.BombPrice.Text == "40" : round.BombButton.Interactable);
        Assert.Equal(shown, _client.State);
    }

    /// <summary>
    /// A refusal is not passed on even while the preparing screen is shown, and a success that
    /// comes too late is dropped.
    /// </summary>
    public static TheoryData<GameState, bool, bool> StartAnswers => new()
    {
        // shown, succeeded, passed on
        { GameState.LoadingGameMenu, true, true },
        { GameState.LoadingGameMenu, false, false },
        { GameState.GameMenu, true, false },
    };

    [Theory]
    [MemberData(nameof(StartAnswers))]
    public void AStartAnswerReachesThePreparingScreenOnlyWhileItIsCurrent(GameState shown, bool succeeded, bool passedOn)
    {
        GoTo(shown);

        Deliver(new StartTurnAnswerMessage { Succeeded = succeeded }, $"[CLIENT] \"StartTurn\" answer ({succeeded}) received.");

        Assert.Equal(passedOn, Called("LoadingGameMenu.CanStartRound"));
        Assert.Equal(shown, _client.State);
    }

    [Theory]
    [InlineData(GameState.ChatMenu, true)]
    [InlineData(GameState.MainMenu, false)]
    public void ABlockChangeReachesTheChatScreenOnlyWhileItIsCurrent(GameState shown, bool noticeShown)
    {
        // The conversation with opponent 9 is opened in both cases, so that the block change
        // concerns a known chat. What differs is the screen shown when it arrives.
        GoTo(GameState.ChatMenu);
        _client.Host.Scene.Find<Menus.ChatMenu>()!.FillWithData(new GetChatsAnswerMessage { OpponentId = 9, Chats = [] });
        GoTo(shown);

        Deliver(new BlockStateChangedMessage { OpponentId = 9, BlockState = BlockState.Blocked }, "[CLIENT] \"BlockStateChanged\" received.");

        Assert.Equal(shown, _client.State);
        Assert.Equal(noticeShown, _client.Host.Scene.FindNode("Screens/ChatMenu/Conversation/Content/BlockedPanel")!.ActiveSelf);
    }

    /// <summary>
    /// The match document is identical in both cases, so the flag is the only thing that can decide
    /// between the results and staying in the round.
    /// </summary>
    [Theory]
    [InlineData(true, GameState.GameResultsMenu)]
    [InlineData(false, GameState.GameMenu)]
    public void APlayAnswerGoesByItsFlagAlone(bool succeeded, GameState after)
    {
        GoTo(GameState.GameMenu);

        Deliver(new PlayTurnAnswerMessage { Succeeded = succeeded, GameInformation = Match(6) }, $"[CLIENT] \"PlayTurn\" answer ({succeeded}) received.");

        Assert.Equal(after, _client.State);
    }

    /// <summary>
    /// Both outcomes and two different screens are covered: the reward screen is told either way,
    /// and the current screen does not change.
    /// </summary>
    [Theory]
    [InlineData(GameState.CollectDailyRewardsMenu, false)]
    [InlineData(GameState.MainMenu, true)]
    public void ARewardAnswerReachesTheRewardScreenWhateverIsShown(GameState shown, bool succeeded)
    {
        GoTo(shown);

        var operation = Send(new CollectDailyRewardAnswerMessage { Succeeded = succeeded },
            $"[CLIENT] \"CollectDailyReward\" answer ({succeeded}) received.", $"CollectDailyRewardsMenu.OnAnswerReceived({succeeded})");

        Assert.True(Called(operation));
        Assert.Equal(shown, _client.State);
    }

    /// <summary>
    /// Delivers the answer and hands the expected operation back, so the test names the message,
    /// its log line and the resulting call in one place.
    /// </summary>
    private string Send<T>(T message, string arrivalLine, string operation) where T : class, INetMessage
    {
        Deliver(message, arrivalLine);
        return operation;
    }

    /// <summary>
    /// The refused answer comes first, while the category screen is still current; it must leave
    /// that screen alone. The state in the second log line can come only from the unpacked
    /// document.
    /// </summary>
    [Fact]
    public void APickedCategoryOpensThePreparingScreenWithTheUnpackedDocument()
    {
        GoTo(GameState.ChooseMusicTypeMenu);

        Deliver(new PickTurnTypeAnswerMessage { Succeeded = false, GameInformation = Match(5) }, "[CLIENT] \"PickTurnType\" answer (False) received.");
        Assert.Equal(GameState.ChooseMusicTypeMenu, _client.State);

        Deliver(new PickTurnTypeAnswerMessage { Succeeded = true, GameInformation = Match(5, NoviraGameState.PlayerOnePlayRoundOne) },
            "[CLIENT] \"PickTurnType\" answer (True) received.");
        Assert.Equal(GameState.LoadingGameMenu, _client.State);
        Assert.True(Called("LoadingGameMenu.FillWithGameInformation(5, PlayerOnePlayRoundOne)"));
    }

    [Fact]
    public void ChatAnswersGoToTheChatStore()
    {
        var line = new NetworkChat { UserId = 3, Message = "سلام", Time = DateTimeOffset.UnixEpoch };
        var counters = Menus.ChatCounters.Of(_client.Host);
        // Reads the stored total for user 3 afresh at each call, so the assertions follow the
        // counter step by step.
        int Total() => counters.GetInt(Menus.ChatCounters.TotalKey(3));

        // A refused line is not counted. An accepted one raises the total to 1 and a received one
        // to 2, the latter filed under the sender's id in the chat line.
        Deliver(new SendChatAnswerMessage { Succeeded = false, OpponentId = 3, Chat = line }, "[CLIENT] \"SendChat\" answer (False) received.");
        Assert.Equal(0, Total());
        Deliver(new SendChatAnswerMessage { Succeeded = true, OpponentId = 3, Chat = line }, "[CLIENT] \"SendChat\" answer (True) received.");
        Assert.Equal(1, Total());
        Deliver(new ChatMessageReceivedMessage { Chat = line }, "[CLIENT] \"ChatMessage\" received.");
        Assert.Equal(2, Total());

        // A full list replaces the total instead of adding to it: one line in the answer brings 2
        // down to 1.
        Deliver(new GetChatsAnswerMessage { OpponentId = 3, Chats = [line] }, "[CLIENT] \"GetChats\" answer received.");
        Assert.Equal(1, Total());
    }

    /// <summary>
    /// FirstTime is false after the first self information. A second player id shows whether the
    /// steps ran again after the logout: the push id changes from 12 to 13 only if they did.
    /// </summary>
    [Fact]
    public void AfterALogoutTheNextSelfInformationRunsTheFirstTimeStepsAgain()
    {
        var self = new GetSelfInformationAnswerMessage { Succeeded = true, Information = new SelfInformation { PlayerId = 12, Username = "", Nickname = "", DailyRewardsData = "" } };
        Deliver(self, "[CLIENT] \"GetSelfInformation\" answer (True) received.");
        Assert.Equal(("12", false), (_client.Game.Push.ExternalUserId, _client.Packets.FirstTime));
        // The main menu must be reached first, so that the later wait for it proves a second
        // arrival.
        _client.StepUntil(() => _client.State == GameState.MainMenu);

        _client.Network.SetAuthenticationStatus(false);
        Assert.Equal(GameState.StartMenu, _client.State);
        // The same message object is sent again with a changed copy of its information.
        self.Information = self.Information with { PlayerId = 13 };
        Deliver(self, "[CLIENT] \"GetSelfInformation\" answer (True) received.");

        Assert.Equal(("13", false), (_client.Game.Push.ExternalUserId, _client.Packets.FirstTime));
        _client.StepUntil(() => _client.State == GameState.MainMenu);
    }

    [Fact]
    public void TwoMessagesInOnePayloadAreBothHandledAndAnUnknownOneDropsOnlyTheRest()
    {
        var presence = _server.Encode(new ConnectionsStatusUpdatedMessage { ConnectedPlayerIds = [4, 5] });
        var suspended = _server.Encode(new SuspendedMessage { SuspendedUntil = 99 });
        // Nine bytes that match no registered message, so the reader cannot know where the next
        // message would begin.
        var unknown = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

        _server.SendPayload([.. presence, .. suspended]);
        _client.StepUntil(() => _client.Count("[CLIENT] \"Suspended\" message received.") == 1);
        Assert.Equal([4, 5], _client.Game.GetOnlinePlayers()!);

        // The suspended message behind the unknown bytes is lost with the rest of its payload. The
        // one sent separately next is still handled, so the count goes from 1 to 2; a 3 would mean
        // that the rest had been read.
        _server.SendPayload([.. unknown, .. suspended]);
        _server.Send(new SuspendedMessage());
        _client.StepUntil(() => _client.Count("[CLIENT] \"Suspended\" message received.") == 2);
        // Gives a wrongly handled third message time to show up before the count is checked again.
        _client.Host.Step(5);
        Assert.Equal(2, _client.Count("[CLIENT] \"Suspended\" message received."));
        Assert.True(_client.IsConnected);
    }

    /// <summary>
    /// The operation's key and the text that Describe must produce for the message received. A new
    /// send needs a row here, an arm in the switch and one in Describe.
    /// </summary>
    public static TheoryData<string, string> Sends => new()
    {
        { "authenticate", "AuthenticateMessage 5 t push" },
        { "self", "GetSelfInformationMessage True" },
        { "find", "FindGameMessage True" },
        { "pick", "PickTurnTypeMessage 8 3" },
        { "start", "StartTurnMessage 8" },
        { "play", "PlayTurnMessage 8 2,0,-1" },
        { "game", "GetGameMessage 8 3" },
        { "chat", "SendChatMessage 4 سلام" },
        { "block", "SetOpponentBlockStateMessage 4 Blocked" },
        { "powerup", "UsePowerupMessage 8 CorrectAnswer" },
        { "reward", "CollectDailyRewardMessage FifthDayReward" },
        { "chats", "GetChatsMessage 4 True" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void EverySendReachesTheServerWithItsFields(string operation, string expected)
    {
        var packets = _client.Packets;
        // Theory data carries a plain key, which is turned into the call here. The last arm takes
        // any other key, so a mistyped one sends the chats request and fails on the expected text.
        Action send = operation switch
        {
            "authenticate" => () => packets.SendAuthenticateMessage(5, "t", "push"),
            "self" => packets.SendGetSelfInformationMessage,
            "find" => packets.SendFindGameMessage,
            "pick" => () => packets.SendPickTurnTypeMessage(8, 3),
            "start" => () => packets.SendStartTurnMessage(8),
            "play" => () => packets.SendPlayTurnMessage(8, [2, 0, -1]),
            "game" => () => packets.SendGetGameMessage(8, 3),
            "chat" => () => packets.SendChatMessage(4, "سلام"),
            "block" => () => packets.SendSetOpponentBlockStateMessage(4, BlockState.Blocked),
            "powerup" => () => packets.SendUsePowerupMessage(8, PowerupType.CorrectAnswer),
            "reward" => () => packets.SendCollectDailyRewardMessage(DailyRewardType.FifthDayReward),
            _ => () => packets.SendGetChatsMessage(4, true),
        };
        // The client may have sent messages while connecting, so the wait is for one more than the
        // current number.
        var before = _server.Received().Length;

        send();
        _client.StepUntil(() => _server.Received().Length > before);

        // Looks at the newest message, so the client must send nothing else between the call and
        // this line.
        Assert.Equal(expected, Describe(_server.Received()[^1]));
    }

    /// <summary>
    /// Flattens a message to its type name and field values, so one string comparison covers both.
    /// A type without an arm gives its bare name, which would not match an expectation that lists
    /// fields.
    /// </summary>
    private static string Describe(INetMessage message) => message switch
    {
        AuthenticateMessage m => $"AuthenticateMessage {m.UserId} {m.Token} {m.PushPlayerId}",
        GetSelfInformationMessage m => $"GetSelfInformationMessage {m.Useless}",
        FindGameMessage m => $"FindGameMessage {m.Useless}",
        PickTurnTypeMessage m => $"PickTurnTypeMessage {m.GameId} {m.Id}",
        StartTurnMessage m => $"StartTurnMessage {m.GameId}",
        PlayTurnMessage m => $"PlayTurnMessage {m.GameId} {string.Join(",", m.Indexes)}",
        GetGameMessage m => $"GetGameMessage {m.GameId} {m.RequestId}",
        SendChatMessage m => $"SendChatMessage {m.ToUserId} {m.Message}",
        SetOpponentBlockStateMessage m => $"SetOpponentBlockStateMessage {m.OpponentId} {m.BlockState}",
        UsePowerupMessage m => $"UsePowerupMessage {m.GameId} {m.PowerupType}",
        CollectDailyRewardMessage m => $"CollectDailyRewardMessage {m.RewardType}",
        GetChatsMessage m => $"GetChatsMessage {m.OpponentId} {m.OpenChat}",
        _ => message.GetType().Name,
    };
}
