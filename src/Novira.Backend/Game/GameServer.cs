using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

/// <summary>
/// The game server: one LiteNetLib listener and one loop thread that owns every piece of game state. Network
/// events, timers and work posted from other threads all run on that loop, one at a time, and every change
/// is committed to the database before its answer is sent.
/// </summary>
public sealed partial class GameServer : IBackendService
{
    private static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(100);

    private readonly BackendContext _context;
    private readonly GameSettings _settings;
    private readonly Random _random;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly PacketProcessor _processor = new();
    private readonly NetDataWriter _writer = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Dictionary<NetPeer, int> _accountOfPeer = new();
    private readonly Dictionary<int, NetPeer> _peerOfAccount = new();

    private GameStore _store = null!;
    private MatchRules? _rules;
    private BotBrain _botBrain = null!;
    private Thread? _loop;
    private volatile bool _stopping;
    private NetPeer? _sender;
    private bool _sentSinceFlush;

    public GameServer(BackendContext context, GameSettings? settings = null, Random? random = null)
    {
        _context = context;
        _settings = settings ?? new GameSettings();
        _random = random ?? new Random();
        _net = new NetManager(_listener)
        {
            IPv6Enabled = false,
            UnsyncedEvents = false,
            AutoRecycle = true,
        };
        NetDebug.Logger ??= new QuietNetLogger();
        _listener.ConnectionRequestEvent += request => request.AcceptIfKey(_settings.ConnectionKey);
        _listener.PeerDisconnectedEvent += (peer, _) => OnPeerDisconnected(peer);
        _listener.NetworkReceiveEvent += OnReceive;
        _processor.HandlerFailed += e => _context.WriteLine($"Game server: a message failed: {e.Message}");
        Subscribe();
    }

    private IClock Clock => _context.Clock;

    public int Port => _net.LocalPort;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _store = new GameStore(_context.Database);
        if (GameCatalog.FromContent(_context.Content) is { } catalog)
            _rules = new MatchRules(catalog, _random, _settings.Prizes, DownloadBaseUrl());
        else
            _context.WriteLine("Game server: the music catalogue cannot fill a round, so matches cannot start.");
        _botBrain = new BotBrain(_random, _settings);
        LoadMatches();
        EnsureBots();
        CloseFinishedLeagueWeeks(Clock.UtcNow);

        if (!_net.Start(BindAddress(), IPAddress.IPv6Any, _context.Options.UdpPort))
            throw new IOException($"The game server cannot listen on UDP {_context.Options.BindAddress}:{_context.Options.UdpPort}.");
        _context.UdpPort = _net.LocalPort;
        _loop = new Thread(Run) { IsBackground = true, Name = "game server" };
        _loop.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stopping = true;
        _wake.Set();
        _loop?.Join();
        _net.Stop(sendDisconnectMessages: true);
        return Task.CompletedTask;
    }

    /// <summary>Runs the timed work (bots, waiting matches, idle matches, the league) for the clock's current time.</summary>
    public Task TickNowAsync() => PostAsync(() => Tick(Clock.UtcNow));

    /// <summary>Runs work on the loop thread and completes once it has run.</summary>
    public Task PostAsync(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _posted.Enqueue(() =>
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        _wake.Set();
        return done.Task;
    }

    private void Run()
    {
        var lastTick = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            _net.PollEvents();
            while (_posted.TryDequeue(out var work))
                work();
            if (Stopwatch.GetElapsedTime(lastTick) >= TickInterval)
            {
                lastTick = Stopwatch.GetTimestamp();
                RunGuarded(() => Tick(Clock.UtcNow));
            }

            Flush();
            _wake.WaitOne(1);
        }
    }

    private void RunGuarded(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            _context.WriteLine($"Game server: timed work failed: {e.Message}");
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        _sender = peer;
        try
        {
            _processor.ReadAllPackets(reader);
        }
        finally
        {
            _sender = null;
        }
    }

    private void Flush()
    {
        if (!_sentSinceFlush) return;
        _sentSinceFlush = false;
        _net.TriggerUpdate();
    }

    private void Send<T>(NetPeer peer, T message) where T : class, INetMessage
    {
        _processor.Write(_writer, message);
        peer.Send(_writer, DeliveryMethod.ReliableOrdered);
        _sentSinceFlush = true;
    }

    /// <summary>Sends to a player when online; does nothing otherwise.</summary>
    private void SendToPlayer<T>(int accountId, T message) where T : class, INetMessage
    {
        if (_peerOfAccount.TryGetValue(accountId, out var peer)) Send(peer, message);
    }

    private void Answer<T>(T message) where T : class, INetMessage
    {
        if (_sender is { } peer) Send(peer, message);
    }

    /// <summary>
    /// Registers a handler for a client message. Only the sign-in is read from a connection that has not
    /// signed in; anything else from such a connection is dropped.
    /// </summary>
    private void On<T>(Action<int, T> handler) where T : class, INetMessage, new() =>
        _processor.SubscribeReusable<T>(message =>
        {
            if (_sender is { } peer && _accountOfPeer.TryGetValue(peer, out var accountId))
                handler(accountId, message);
        });

    private void Subscribe()
    {
        _processor.SubscribeReusable<AuthenticateMessage>(OnAuthenticate);
        On<GetSelfInformationMessage>((id, _) => OnGetSelfInformation(id));
        On<FindGameMessage>((id, _) => OnFindGame(id));
        On<PickTurnTypeMessage>(OnPickTurnType);
        On<StartTurnMessage>(OnStartTurn);
        On<PlayTurnMessage>(OnPlayTurn);
        On<GetGameMessage>(OnGetGame);
        On<UsePowerupMessage>(OnUsePowerup);
        On<SendChatMessage>(OnSendChat);
        On<GetChatsMessage>(OnGetChats);
        On<SetOpponentBlockStateMessage>(OnSetOpponentBlockState);
        On<CollectDailyRewardMessage>(OnCollectDailyReward);
    }

    private IPAddress BindAddress() =>
        _context.Options.BindAddress == "localhost" ? IPAddress.Loopback : IPAddress.Parse(_context.Options.BindAddress);

    private string DownloadBaseUrl()
    {
        var host = _context.Options.BindAddress is "0.0.0.0" or "::" ? "127.0.0.1" : _context.Options.BindAddress;
        return $"http://{host}:{_context.Options.HttpPort}";
    }

    /// <summary>Keeps the transport's own diagnostics off the console.</summary>
    private sealed class QuietNetLogger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
        }
    }
}
