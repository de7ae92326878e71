using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Hosting;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

/// <summary>
/// The game server's core: one LiteNetLib listener and one loop thread that owns every piece of game state.
/// The transport's threads only copy what arrives into a queue and wake the loop, so an answer never waits
/// for a polling period; network events, timers and work posted from other threads all run on that loop,
/// one at a time. Everything that arrived together runs as one batch in one database transaction, each item
/// in a savepoint of its own, and the batch's answers go out only once it is committed: one disk flush
/// serves every change of the batch. The core knows no message of the game: the parts built by the
/// composition register their messages and timed work with it when it starts.
/// </summary>
public sealed class GameServer : IHostedService
{
    private static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(100);

    private readonly BackendContext _context;
    private readonly string _connectionKey;
    private readonly Func<IReadOnlyList<IGameFeature>> _compose;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly PacketProcessor _processor = new();
    private readonly PayloadWriter _writer = new();
    private readonly ConcurrentQueue<(Action Work, TaskCompletionSource Done)> _posted = new();
    private readonly ConcurrentQueue<Arrival> _arrivals = new();
    private readonly List<Action<NetPeer>> _decoded = new();
    private readonly List<BatchItem> _batch = new();
    private readonly List<(NetPeer Peer, byte[] Payload)> _outgoing = new();
    private readonly List<(TaskCompletionSource Done, Exception? Error)> _completions = new();
    private readonly List<Action<NetPeer>> _disconnected = new();
    private readonly List<Action<DateTimeOffset>> _ticks = new();
    private readonly List<Action> _reloads = new();
    private readonly AutoResetEvent _wake = new(false);

    private Thread? _loop;
    private volatile bool _stopping;

    /// <param name="compose">Builds the parts of the game once storage is there; each registers itself, in order.</param>
    public GameServer(BackendContext context, string connectionKey, Func<IReadOnlyList<IGameFeature>> compose)
    {
        _context = context;
        _connectionKey = connectionKey;
        _compose = compose;
        _net = new NetManager(_listener)
        {
            IPv6Enabled = false,
            // Events come on the transport's threads, which only queue them for the loop and wake it.
            UnsyncedEvents = true,
            AutoRecycle = true,
        };
        NetDebug.Logger ??= new QuietNetLogger();
        _listener.ConnectionRequestEvent += request => request.AcceptIfKey(_connectionKey);
        _listener.PeerDisconnectedEvent += (peer, _) => Arrive(new Arrival(peer, null));
        _listener.NetworkReceiveEvent += (peer, reader, _, _) => Arrive(new Arrival(peer, reader.GetRemainingBytes()));
        _processor.HandlerFailed += e => _context.WriteLine($"Game server: a message failed: {e.Message}");
    }

    public BackendContext Context => _context;

    public IClock Clock => _context.Clock;

    /// <summary>Who is signed in on which connection.</summary>
    public GameSessions Sessions { get; } = new();

    public int Port => _net.LocalPort;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        foreach (var feature in _compose())
            feature.Register(this);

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

    // ---- what the parts register

    /// <summary>A message from a signed-in connection, run in the next batch with its sender; from anyone else it is dropped.</summary>
    public void On<T>(Action<Sender, T> handler) where T : class, INetMessage, new() =>
        _processor.SubscribeNew<T>(message => _decoded.Add(peer =>
        {
            if (Sessions.AccountOf(peer) is { } accountId)
                handler(new Sender(peer, accountId), message);
        }));

    /// <summary>A message read from any connection, signed in or not (the sign-in itself).</summary>
    public void OnFromAnyone<T>(Action<NetPeer, T> handler) where T : class, INetMessage, new() =>
        _processor.SubscribeNew<T>(message => _decoded.Add(peer => handler(peer, message)));

    /// <summary>A connection has closed; run in the batch after everything it sent.</summary>
    public void OnDisconnected(Action<NetPeer> handler) => _disconnected.Add(handler);

    /// <summary>Timed work, run about every 100 ms (and by <see cref="TickNowAsync"/>), in registration order.</summary>
    public void OnTick(Action<DateTimeOffset> handler) => _ticks.Add(handler);

    /// <summary>After a batch could not be stored, the state kept in memory is read back from the database.</summary>
    public void OnReload(Action handler) => _reloads.Add(handler);

    // ---- what the parts call

    /// <summary>Queues a message; it leaves once the batch that made it is stored.</summary>
    public void Send<T>(NetPeer peer, T message) where T : class, INetMessage
    {
        _processor.Write(_writer, message);
        _outgoing.Add((peer, _writer.ToArray()));
    }

    public void Send<T>(Sender sender, T message) where T : class, INetMessage => Send(sender.Peer, message);

    /// <summary>Sends to a player when online; does nothing otherwise.</summary>
    public void SendToPlayer<T>(int accountId, T message) where T : class, INetMessage
    {
        if (Sessions.PeerOf(accountId) is { } peer) Send(peer, message);
    }

    public void Disconnect(NetPeer peer) => _net.DisconnectPeer(peer);

    /// <summary>Runs the registered timed work for the clock's current time, as a tick of the loop does.</summary>
    public Task TickNowAsync() => PostAsync(() => Tick(Clock.UtcNow));

    /// <summary>Runs work on the loop thread and completes once it has run and its changes are stored.</summary>
    public Task PostAsync(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _posted.Enqueue((work, done));
        _wake.Set();
        return done.Task;
    }

    // ---- the loop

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
                _batch.Add(new BatchItem(() =>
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
                _batch.Add(new BatchItem(() => Tick(Clock.UtcNow)));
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
            _batch.Add(new BatchItem(arrival.Peer, Disconnected));
            return;
        }

        _processor.ReadAllPackets(arrival.Payload);
        foreach (var handle in _decoded)
            _batch.Add(new BatchItem(arrival.Peer, handle));
        _decoded.Clear();
    }

    private void Disconnected(NetPeer peer)
    {
        foreach (var handler in _disconnected) handler(peer);
    }

    private void Tick(DateTimeOffset now)
    {
        foreach (var handler in _ticks) handler(now);
    }

    /// <summary>Runs the batch in one transaction, then sends its answers; a failed commit sends none.</summary>
    private void RunBatch()
    {
        try
        {
            _context.Database.Write(scope =>
            {
                foreach (var item in _batch)
                    RunItem(scope, item);
            });
        }
        catch (Exception e)
        {
            _context.WriteLine($"Game server: storing a batch failed, its answers are dropped: {e.Message}");
            _outgoing.Clear();
            for (var i = 0; i < _completions.Count; i++)
                _completions[i] = (_completions[i].Done, _completions[i].Error ?? e);
            foreach (var reload in _reloads) reload();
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
    private void RunItem(DbScope scope, BatchItem item)
    {
        var answersBefore = _outgoing.Count;
        scope.Execute("SAVEPOINT item;");
        try
        {
            item.Run();
            scope.Execute("RELEASE item;");
        }
        catch (Exception e)
        {
            scope.Execute("ROLLBACK TO item;");
            scope.Execute("RELEASE item;");
            _outgoing.RemoveRange(answersBefore, _outgoing.Count - answersBefore);
            _context.WriteLine($"Game server: a message failed: {e.Message}");
        }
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

    /// <summary>A packet from a peer, or (with no payload) the peer's disconnect, in the order the transport saw them.</summary>
    private sealed record Arrival(NetPeer Peer, byte[]? Payload);

    /// <summary>Work of a batch: timed or posted work, or something a peer sent (or its disconnect), run with that peer.</summary>
    private readonly struct BatchItem
    {
        private readonly Action? _work;
        private readonly NetPeer? _peer;
        private readonly Action<NetPeer>? _fromPeer;

        public BatchItem(Action work) => _work = work;

        public BatchItem(NetPeer peer, Action<NetPeer> fromPeer)
        {
            _peer = peer;
            _fromPeer = fromPeer;
        }

        public void Run()
        {
            if (_fromPeer is not null) _fromPeer(_peer!);
            else _work!();
        }
    }

    /// <summary>Keeps the transport's own diagnostics off the console.</summary>
    private sealed class QuietNetLogger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
        }
    }
}
