using System.Globalization;
using LiteNetLib;
using Menus;
using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Network;

/// <summary>
/// The only place where game-server messages are built and where arriving ones are turned into actions. Screens
/// call the Send operations; the packet processor calls the handlers during the frame poll. Each handler logs
/// the arrival, checks the answer's flags and the current screen, and passes the data to whoever owns it.
/// </summary>
public sealed class PacketManager : Singleton<PacketManager>
{
    private NetworkManager? _networkManager;
    private NetManager? _netClient;
    private PacketProcessor? _netPacketProcessor;
    // One payload buffer for every outgoing message, reset before each.
    private readonly PayloadWriter _writer = new();
    private GameManager _game = null!;
    private AudioManager _audio = null!;
    private ChatsManager _chats = null!;

    /// <summary>The next self-information answer is the first since start-up or since the last logout.</summary>
    public bool FirstTime { get; set; } = true;

    protected override void Awake()
    {
        _game = Require<GameManager>();
        _audio = Require<AudioManager>();
    }

    public void Initialize(NetworkManager networkManager, NetManager netClient, PacketProcessor netPacketProcessor)
    {
        _networkManager = networkManager;
        _netClient = netClient;
        _netPacketProcessor = netPacketProcessor;
        // The chat store is made after the connection (it sends through this manager), so it is found here.
        _chats = Require<ChatsManager>();
        RegisterPackets(netPacketProcessor);
    }

    // The chat store keeps the two chat answers, so they get a new object per arrival; every other handler copies
    // what it needs out of one object per class that each arrival overwrites.
    private void RegisterPackets(PacketProcessor processor)
    {
        processor.SubscribeReusable<AuthenticateAnswerMessage>(OnAuthenticateAnswer);
        processor.SubscribeReusable<GetSelfInformationAnswerMessage>(OnGetSelfInformationAnswer);
        processor.SubscribeReusable<SuspendedMessage>(OnSuspended);
        processor.SubscribeReusable<FindGameAnswerMessage>(OnFindGameAnswer);
        processor.SubscribeReusable<PickTurnTypeAnswerMessage>(OnPickTurnTypeAnswer);
        processor.SubscribeReusable<PlayTurnAnswerMessage>(OnPlayTurnAnswer);
        processor.SubscribeReusable<GetGameAnswerMessage>(OnGetGameAnswer);
        processor.SubscribeReusable<SendChatAnswerMessage>(OnSendChatAnswer);
        processor.SubscribeNew<ChatMessageReceivedMessage>(OnChatMessageReceived);
        processor.SubscribeReusable<SetOpponentBlockStateAnswerMessage>(OnSetOpponentBlockStateAnswer);
        processor.SubscribeReusable<BlockStateChangedMessage>(OnBlockStateChanged);
        processor.SubscribeReusable<ConnectionsStatusUpdatedMessage>(OnConnectionsStatusUpdated);
        processor.SubscribeReusable<UsePowerupAnswerMessage>(OnUsePowerupAnswer);
        processor.SubscribeReusable<StartTurnAnswerMessage>(OnStartTurnAnswer);
        processor.SubscribeReusable<CollectDailyRewardAnswerMessage>(OnCollectDailyRewardAnswer);
        processor.SubscribeNew<GetChatsAnswerMessage>(OnGetChatsAnswer);
    }

    // ---- sending

    public void SendAuthenticateMessage(int userId, string token, string pushPlayerId) =>
        Send(new AuthenticateMessage { UserId = userId, Token = token, PushPlayerId = pushPlayerId });

    public void SendGetSelfInformationMessage() => Send(new GetSelfInformationMessage { Useless = true });

    public void SendFindGameMessage() => Send(new FindGameMessage { Useless = true });

    public void SendPickTurnTypeMessage(int gameId, short id) => Send(new PickTurnTypeMessage { GameId = gameId, Id = id });

    public void SendStartTurnMessage(int gameId) => Send(new StartTurnMessage { GameId = gameId });

    public void SendPlayTurnMessage(int gameId, short[] indexes) => Send(new PlayTurnMessage { GameId = gameId, Indexes = indexes });

    public void SendGetGameMessage(int gameId, byte requestId) => Send(new GetGameMessage { GameId = gameId, RequestId = requestId });

    public void SendChatMessage(int toUserId, string message) => Send(new SendChatMessage { ToUserId = toUserId, Message = message });

    public void SendSetOpponentBlockStateMessage(int opponentId, BlockState blockState) =>
        Send(new SetOpponentBlockStateMessage { OpponentId = opponentId, BlockState = blockState });

    public void SendUsePowerupMessage(int gameId, PowerupType powerupType) =>
        Send(new UsePowerupMessage { GameId = gameId, PowerupType = powerupType });

    public void SendCollectDailyRewardMessage(DailyRewardType rewardType) =>
        Send(new CollectDailyRewardMessage { RewardType = rewardType });

    public void SendGetChatsMessage(int opponentId, bool openChat) =>
        Send(new GetChatsMessage { OpponentId = opponentId, OpenChat = openChat });

    /// <summary>
    /// Sends one message reliable-ordered, or drops it while there is no server peer (nothing is queued). The
    /// transport is flushed at once: left to its own tick, every round trip would take its 15 ms update period.
    /// </summary>
    private void Send<T>(T message) where T : class, INetMessage
    {
        if (_netClient is null || _netPacketProcessor is null || _networkManager?.ServerPeer is not { } server)
            return;
        _netPacketProcessor.Write(_writer, message);
        server.Send(_writer.Data, 0, _writer.Length, ConnectionParameters.Delivery);
        _netClient.TriggerUpdate();
    }

    // ---- handling

    private bool IsCurrent(GameState state) => _game.GetGameState() == state;

    private static string Flag(bool succeeded) => succeeded ? "True" : "False";

    private void OnAuthenticateAnswer(AuthenticateAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"Authenticate\" answer ({Flag(answer.Succeeded)}) received.");
        _networkManager?.SetAuthenticationStatus(answer.Succeeded);
    }

    // Handled the same whether or not it succeeded.
    private void OnGetSelfInformationAnswer(GetSelfInformationAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"GetSelfInformation\" answer ({Flag(answer.Succeeded)}) received.");
        _game.RefreshSelfInformation(answer);
        if (!FirstTime)
            return;
        _game.Push.SetExternalUserId(answer.Information.PlayerId.ToString(CultureInfo.InvariantCulture));
        _game.Screen<IStartupProgressScreen>(GameState.LoadingMenu)?.MoveToPercentage(100);
        FirstTime = false;
    }

    private void OnSuspended(SuspendedMessage message) => Log.Info("[CLIENT] \"Suspended\" message received.");

    private void OnFindGameAnswer(FindGameAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"FindGame\" answer ({Flag(answer.Succeeded)}) received.");
        if (answer.Succeeded)
        {
            _game.ProcessFindGameResult(answer.GameInformation);
            return;
        }
        _audio.StopFindingGameSound();
        Log.Info(answer.Result.ToString(CultureInfo.InvariantCulture));
        if (RefusedGameDestination(answer.Result) is { } destination)
            _game.SetGameState(destination);
    }

    /// <summary>
    /// Where a refused match search leads. A reason the client does not know would leave the finding screen up
    /// with no way back (the back key does nothing there), so from that screen it returns to the lobby.
    /// </summary>
    private GameState? RefusedGameDestination(short result) => result switch
    {
        FindGameAnswerMessage.Refused => GameState.MainMenu,
        FindGameAnswerMessage.NotEnoughCoins => GameState.NotEnoughCoinsMenu,
        FindGameAnswerMessage.NeedsUnlimitedGames => GameState.UnlimitedGamesMenu,
        _ when IsCurrent(GameState.FindingGameMenu) => GameState.MainMenu,
        _ => null,
    };

    private void OnPickTurnTypeAnswer(PickTurnTypeAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"PickTurnType\" answer ({Flag(answer.Succeeded)}) received.");
        if (!answer.Succeeded)
            return;
        var gameInformation = answer.GameInformation;
        var gameData = Compression.Decompress(gameInformation.Data).ToJsonGameData();
        _game.Screen<IMatchScreen>(GameState.LoadingGameMenu)?.FillWithGameInformation(gameInformation, gameData);
        _game.SetGameState(GameState.LoadingGameMenu);
    }

    private void OnPlayTurnAnswer(PlayTurnAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"PlayTurn\" answer ({Flag(answer.Succeeded)}) received.");
        if (answer.Succeeded)
            _game.Screen<IRoundScreen>(GameState.GameMenu)?.OnAnswerReceived(answer);
    }

    private void OnGetGameAnswer(GetGameAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"GetGame\" answer ({Flag(answer.Succeeded)}) received.");
        if (answer.Succeeded && answer.RequestId is GetGameMessage.OngoingGameRequest or GetGameMessage.CompletedGameRequest)
            _game.DisplayGameResults(answer.GameInformation);
    }

    private void OnSendChatAnswer(SendChatAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"SendChat\" answer ({Flag(answer.Succeeded)}) received.");
        if (answer.Succeeded)
            _chats.OnSendChatSucceeded(answer.OpponentId, answer.Chat);
    }

    private void OnChatMessageReceived(ChatMessageReceivedMessage message)
    {
        Log.Info("[CLIENT] \"ChatMessage\" received.");
        _chats.OnNewMessageReceived(message.Chat);
    }

    // The chat screen changed its own state when the player pressed the button.
    private void OnSetOpponentBlockStateAnswer(SetOpponentBlockStateAnswerMessage answer) =>
        Log.Info("[CLIENT] \"SetOpponentBlockState\" answer received.");

    private void OnBlockStateChanged(BlockStateChangedMessage message)
    {
        Log.Info("[CLIENT] \"BlockStateChanged\" received.");
        _game.CurrentScreen<IBlockStateScreen>()?.BlockStateChanged(message.OpponentId, message.BlockState);
    }

    private void OnConnectionsStatusUpdated(ConnectionsStatusUpdatedMessage message)
    {
        Log.Info("[CLIENT] \"ConnectionsStatusUpdated\" received.");
        // The reused message's array is replaced by the next arrival, so the one kept is this arrival's own.
        if (message.ConnectedPlayerIds is { } onlinePlayers)
            _game.NotifyOnlineListChange(onlinePlayers);
    }

    // The round screen reads the flag itself; an answer that arrives after it was left is dropped.
    private void OnUsePowerupAnswer(UsePowerupAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"UsePowerup\" answer ({Flag(answer.Succeeded)}) received.");
        _game.CurrentScreen<IRoundScreen>()?.OnUsePowerupAnswerReceived(answer);
    }

    private void OnStartTurnAnswer(StartTurnAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"StartTurn\" answer ({Flag(answer.Succeeded)}) received.");
        if (answer.Succeeded)
            _game.CurrentScreen<IRoundStartScreen>()?.CanStartRound();
    }

    private void OnCollectDailyRewardAnswer(CollectDailyRewardAnswerMessage answer)
    {
        Log.Info($"[CLIENT] \"CollectDailyReward\" answer ({Flag(answer.Succeeded)}) received.");
        _game.Screen<IDailyRewardScreen>(GameState.CollectDailyRewardsMenu)?.OnAnswerReceived(answer.Succeeded);
    }

    private void OnGetChatsAnswer(GetChatsAnswerMessage answer)
    {
        Log.Info("[CLIENT] \"GetChats\" answer received.");
        _chats.OnPlayerChatsReceived(answer);
    }
}
