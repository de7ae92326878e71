using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

/// <summary>
/// The game server: one LiteNetLib listener and one loop thread that owns every piece of game state. The
/// transport's threads only copy what arrives into a queue and wake the loop, so an answer never waits for a
/// polling period; network events, timers and work posted from other threads all run on that loop, one at a
/// time. Everything that arrived together runs as one batch in one database transaction, each item in a
/// savepoint of its own, and the batch's answers go out only once it is committed: one disk flush serves
/// every change of the batch.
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
    private readonly ConcurrentQueue<(Action Work, TaskCompletionSource Done)> _posted = new();
    private readonly ConcurrentQueue<Arrival> _arrivals = new();
    private readonly List<(NetPeer? Sender, Action Work)> _batch = new();
    private readonly List<(NetPeer Peer, byte[] Payload)> _outgoing = new();
    private readonly List<(TaskCompletionSource Done, Exception? Error)> _completions = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Dictionary<NetPeer, int> _accountOfPeer = new();
    private readonly Dictionary<int, NetPeer> _peerOfAccount = new();

    private GameStore _store = null!;
    private MatchRules? _rules;
    private BotBrain _botBrain = null!;
    private Thread? _loop;
    private volatile bool _stopping;
    private NetPeer? _sender;

    public GameServer(BackendContext context, GameSettings? settings = null, Random? random = null)
    {
        _context = context;
        _settings = settings ?? new GameSettings();
        _random = random ?? new Random();
        _net = new NetManager(_listener)
        {
            IPv6Enabled = false,
            // Events come on the transport's threads, which only queue them for the loop and wake it.
            UnsyncedEvents = true,
            AutoRecycle = true,
        };
        NetDebug.Logger ??= new QuietNetLogger();
        _listener.ConnectionRequestEvent += request => request.AcceptIfKey(_settings.ConnectionKey);
        _listener.PeerDisconnectedEvent += (peer, _) => Arrive(new Arrival(peer, null));
        _listener.NetworkReceiveEvent += (peer, reader, _, _) => Arrive(new Arrival(peer, reader.GetRemainingBytes()));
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

        var (v4, v6) = BindAddresses();
        if (!_net.Start(v4, v6, _context.Options.UdpPort))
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

    /// <summary>Runs work on the loop thread and completes once it has run and its changes are stored.</summary>
    public Task PostAsync(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _posted.Enqueue((work, done));
        _wake.Set();
        return done.Task;
    }

    private void Run()
    {
        var lastTick = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            while (_arrivals.TryDequeue(out var arrival))
                TakeArrival(arrival);
            while (_posted.TryDequeue(out var posted))
            {
                var (work, done) = posted;
                _batch.Add((null, () =>
                {
                    try
                    {
                        work();
                        _completions.Add((done, null));
                    }
                    catch (Exception e)
                    {
                        _completions.Add((done, e));
                        throw;
                    }
                }));
            }

            if (Stopwatch.GetElapsedTime(lastTick) >= TickInterval)
            {
                lastTick = Stopwatch.GetTimestamp();
                _batch.Add((null, () => Tick(Clock.UtcNow)));
            }

            if (_batch.Count > 0) RunBatch();
            var untilTick = TickInterval - Stopwatch.GetElapsedTime(lastTick);
            if (_arrivals.IsEmpty && _posted.IsEmpty && untilTick > TimeSpan.Zero)
                _wake.WaitOne(untilTick);
        }
    }

    /// <summary>On a transport thread: queues a packet or a disconnect for the loop and wakes it.</summary>
    private void Arrive(Arrival arrival)
    {
        _arrivals.Enqueue(arrival);
        _wake.Set();
    }

    /// <summary>On the loop: a packet's messages join the batch as their sender's; a disconnect signs the peer out.</summary>
    private void TakeArrival(Arrival arrival)
    {
        if (arrival.Payload is null)
        {
            _batch.Add((null, () => OnPeerDisconnected(arrival.Peer)));
            return;
        }

        _sender = arrival.Peer;
        try
        {
            _processor.ReadAllPackets(arrival.Payload);
        }
        finally
        {
            _sender = null;
        }
    }

    /// <summary>Runs the batch in one transaction, then sends its answers; a failed commit sends none.</summary>
    private void RunBatch()
    {
        try
        {
            _store.Database.Write(scope =>
            {
                foreach (var (sender, work) in _batch)
                    RunItem(scope, sender, work);
            });
        }
        catch (Exception e)
        {
            _context.WriteLine($"Game server: storing a batch failed, its answers are dropped: {e.Message}");
            _outgoing.Clear();
            for (var i = 0; i < _completions.Count; i++)
                _completions[i] = (_completions[i].Done, _completions[i].Error ?? e);
            Resynchronise();
        }
        finally
        {
            _batch.Clear();
        }

        foreach (var (peer, payload) in _outgoing)
            peer.Send(payload, DeliveryMethod.ReliableOrdered);
        if (_outgoing.Count > 0) _net.TriggerUpdate();
        _outgoing.Clear();
        foreach (var (done, error) in _completions)
        {
            if (error is null) done.SetResult();
            else done.SetException(error);
        }

        _completions.Clear();
    }

    /// <summary>One item of a batch: its changes and answers are undone together when it fails.</summary>
    private void RunItem(DbScope scope, NetPeer? sender, Action work)
    {
        var answersBefore = _outgoing.Count;
        scope.Execute("SAVEPOINT item;");
        _sender = sender;
        try
        {
            work();
            scope.Execute("RELEASE item;");
        }
        catch (Exception e)
        {
            scope.Execute("ROLLBACK TO item;");
            scope.Execute("RELEASE item;");
            _outgoing.RemoveRange(answersBefore, _outgoing.Count - answersBefore);
            _context.WriteLine($"Game server: a message failed: {e.Message}");
        }
        finally
        {
            _sender = null;
        }
    }

    /// <summary>After a lost batch, the matches in memory are read back from what was stored.</summary>
    private void Resynchronise()
    {
        _matches.Clear();
        _matchesOf.Clear();
        _running.Clear();
        _botDue.Clear();
        LoadMatches();
    }

    /// <summary>Queues a message; it leaves once the batch that made it is stored.</summary>
    private void Send<T>(NetPeer peer, T message) where T : class, INetMessage
    {
        _processor.Write(_writer, message);
        _outgoing.Add((peer, _writer.CopyData()));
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
    /// Registers a handler for a client message, run in the next batch. Only the sign-in is read from a
    /// connection that has not signed in; anything else from such a connection is dropped.
    /// </summary>
    private void On<T>(Action<int, T> handler) where T : class, INetMessage, new() =>
        _processor.SubscribeNew<T>(message =>
        {
            var peer = _sender!;
            _batch.Add((peer, () =>
            {
                if (_accountOfPeer.TryGetValue(peer, out var accountId))
                    handler(accountId, message);
            }));
        });

    private void Subscribe()
    {
        _processor.SubscribeNew<AuthenticateMessage>(message =>
        {
            var peer = _sender!;
            _batch.Add((peer, () => OnAuthenticate(message)));
        });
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

    /// <summary>
    /// The transport always listens on IPv4; an IPv6 bind address adds an IPv6 socket beside it, with the
    /// IPv4 socket on the matching any or loopback address, so clients on 127.0.0.1 still reach the server.
    /// </summary>
    private (IPAddress V4, IPAddress V6) BindAddresses()
    {
        var address = _context.Options.BindAddress == "localhost" ? IPAddress.Loopback : IPAddress.Parse(_context.Options.BindAddress);
        if (address.AddressFamily == AddressFamily.InterNetwork) return (address, IPAddress.IPv6Any);
        _net.IPv6Enabled = true;
        return (address.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback, address);
    }

    private string DownloadBaseUrl() => _context.HttpBaseUrl;

    /// <summary>A packet from a peer, or (with no payload) the peer's disconnect, in the order the transport saw them.</summary>
    private sealed record Arrival(NetPeer Peer, byte[]? Payload);

    /// <summary>Keeps the transport's own diagnostics off the console.</summary>
    private sealed class QuietNetLogger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
        }
    }
}
