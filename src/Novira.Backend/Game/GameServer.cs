using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Hosting;
using Novira.Backend.Cluster;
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
/// No connection is served at the others' expense: a payload is bounded in size and in messages, each
/// connection's messages are rationed (a burst, then a steady rate by the clock) and taken a few at a time in
/// turn with everyone else's, so a batch and its write transaction stay short. A connection that queues more
/// than its bound, or leaves too many answers unacknowledged, is disconnected.
/// Several processes may share one database (<see cref="IGameCluster"/>): an item that finds what it read
/// from memory changed there first is undone, the parts read that state back, and the item runs again.
/// </summary>
public sealed class GameServer : IHostedService
{
    private static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>The longest payload a client sends is a chat line of 500 characters: anything above is hostile.</summary>
    internal const int MaxPayloadBytes = 16 * 1024;

    /// <summary>A client sends one message per payload; a few back to back are tolerated.</summary>
    internal const int MaxMessagesPerPayload = 8;

    /// <summary>Payloads received but not yet read by the loop, per connection.</summary>
    internal const int MaxArrivedPayloads = 256;

    /// <summary>A connection may send this many messages at once (start-up asks for every chat), then <see cref="MessagesPerSecond"/>.</summary>
    internal const int MessageBurst = 200;

    internal const int MessagesPerSecond = 20;

    /// <summary>Messages of one connection waiting for their ration; more and the connection is dropped.</summary>
    internal const int MaxWaitingMessages = 256;

    /// <summary>How many of one connection's messages join a batch, before the others' get their turn.</summary>
    internal const int MessagesPerTurn = 8;

    /// <summary>Answers (transport packets) a connection has not acknowledged yet; more and it is dropped.</summary>
    internal const int MaxUnacknowledgedPackets = 4096;

    /// <summary>How often an item is run when each run finds its state changed elsewhere first.</summary>
    internal const int MaxItemRuns = 5;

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
    private readonly List<PeerLoad> _busy = new();
    private readonly Action<NetPeer> _disconnectedItem;
    private readonly List<BatchItem> _batch = new();
    private readonly List<(NetPeer Peer, byte[] Payload)> _outgoing = new();
    private readonly List<(TaskCompletionSource Done, Exception? Error)> _completions = new();
    private readonly List<Action<NetPeer>> _disconnected = new();
    private readonly List<Action<DateTimeOffset>> _ticks = new();
    private readonly List<Action<DateTimeOffset>> _sharedTicks = new();
    private readonly List<Action> _reloads = new();
    private readonly List<Action> _itemsStored = new();
    private readonly List<Action> _itemsUndone = new();
    private readonly List<Action> _batchesStoring = new();
    private readonly AutoResetEvent _wake = new(false);

    private Thread? _loop;
    private volatile bool _stopping;
    private bool _stopped;
    private bool _reloadOwed;

    /// <param name="compose">Builds the parts of the game once storage is there; each registers itself, in order.</param>
    /// <param name="cluster">What the server shares with other processes on its database; null = it is alone.</param>
    public GameServer(BackendContext context, string connectionKey, Func<IReadOnlyList<IGameFeature>> compose, IGameCluster? cluster = null)
    {
        _context = context;
        _connectionKey = connectionKey;
        _compose = compose;
        Cluster = cluster ?? new LocalCluster();
        _disconnectedItem = Disconnected;
        _net = new NetManager(_listener)
        {
            IPv6Enabled = false,
            // Events come on the transport's threads, which only queue them for the loop and wake it.
            UnsyncedEvents = true,
            AutoRecycle = true,
        };
        NetDebug.Logger ??= new QuietNetLogger();
        _listener.ConnectionRequestEvent += request =>
        {
            if (request.AcceptIfKey(_connectionKey) is { } peer) peer.Tag = new PeerLoad(peer);
        };
        _listener.PeerDisconnectedEvent += (peer, _) => Arrive(new Arrival(peer, null));
        _listener.NetworkReceiveEvent += (peer, reader, _, _) => Receive(peer, reader);
        _processor.HandlerFailed += e => _context.WriteLine($"Game server: a message failed: {e.Message}");
    }

    public BackendContext Context => _context;

    public IClock Clock => _context.Clock;

    /// <summary>Who is signed in on which connection.</summary>
    public GameSessions Sessions { get; } = new();

    public IGameCluster Cluster { get; }

    public int Port => _net.LocalPort;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Cluster.Start(this);
        try
        {
            foreach (var feature in _compose())
                feature.Register(this);

            var (v4, v6) = BindAddresses();
            if (!_net.Start(v4, v6, _context.Options.UdpPort))
                throw new IOException($"The game server cannot listen on UDP {_context.Options.BindAddress}:{_context.Options.UdpPort}.");
        }
        catch
        {
            // Nobody is signed in yet: leaving only takes this process's row out of the others' view.
            Cluster.Leave();
            Cluster.Stop();
            throw;
        }

        _context.UdpPort = _net.LocalPort;
        _loop = new Thread(Run) { IsBackground = true, Name = "game server" };
        _loop.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => StopAsync(leave: true);

    /// <summary>
    /// Stops the loop and the transport. Leaving takes this process's players offline for the other processes
    /// at once; without it they stay online there until this process's heartbeat is found missing, as after a crash.
    /// </summary>
    internal async Task StopAsync(bool leave)
    {
        if (_stopped) return;
        _stopped = true;
        if (leave && _loop is not null)
        {
            try
            {
                await PostAsync(Cluster.Leave);
            }
            catch (Exception e)
            {
                _context.WriteLine($"Game server: leaving the other processes failed: {e.Message}");
            }
        }

        _stopping = true;
        _wake.Set();
        _loop?.Join();
        Cluster.Stop();
        _net.Stop(sendDisconnectMessages: true);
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

    /// <summary>Timed work that one process of those sharing the database runs for all (after the others' ticks).</summary>
    public void OnSharedTick(Action<DateTimeOffset> handler) => _sharedTicks.Add(handler);

    /// <summary>After a batch could not be stored, the state kept in memory is read back from the database.</summary>
    public void OnReload(Action handler) => _reloads.Add(handler);

    /// <summary>An item's changes are in the batch (they are committed with it).</summary>
    public void OnItemStored(Action handler) => _itemsStored.Add(handler);

    /// <summary>An item was undone: what it changed in memory is read back, inside the batch, as it is stored now.</summary>
    public void OnItemUndone(Action handler) => _itemsUndone.Add(handler);

    /// <summary>Every item of the batch has run; work here joins the batch's transaction just before it commits.</summary>
    public void OnBatchStoring(Action handler) => _batchesStoring.Add(handler);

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
        if (Sessions.PeerOf(accountId) is { } peer)
            Send(peer, message);
        else if (Cluster.IsShared)
        {
            _processor.Write(_writer, message);
            Cluster.Relay(accountId, _writer.ToArray());
        }
    }

    /// <summary>Queues a payload packed elsewhere (relayed from another process); it leaves once the batch is stored.</summary>
    internal void SendPayload(NetPeer peer, byte[] payload) => _outgoing.Add((peer, payload));

    /// <summary>Reads every piece of state kept in memory back from the database, as after a failed batch.</summary>
    internal void ReloadState()
    {
        foreach (var reload in _reloads) reload();
    }

    public void Disconnect(NetPeer peer) => _net.DisconnectPeer(peer);

    /// <summary>Drops a connection over its bounds, and whatever it still had waiting.</summary>
    private void Kick(NetPeer peer, string why)
    {
        if (LoadOf(peer) is { } load) load.Waiting.Clear();
        if (peer.ConnectionState != ConnectionState.Connected) return;
        _context.WriteLine($"Game server: connection {peer.Id} dropped: {why}.");
        _net.DisconnectPeer(peer);
    }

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
            var servable = TakeRations(Clock.UtcNow);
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
            if (!servable && _arrivals.IsEmpty && _posted.IsEmpty && untilTick > TimeSpan.Zero)
                _wake.WaitOne(untilTick);
        }
    }

    /// <summary>
    /// On a transport thread: copies a payload for the loop unless it is too large or its connection already
    /// has too many waiting, in which case the loop is asked (once) to drop the connection.
    /// </summary>
    private void Receive(NetPeer peer, NetPacketReader reader)
    {
        if (LoadOf(peer) is not { } load) return;
        if (reader.AvailableBytes > MaxPayloadBytes || Interlocked.Increment(ref load.Arrived) > MaxArrivedPayloads)
        {
            if (Interlocked.Exchange(ref load.Flooding, 1) == 0) Arrive(new Arrival(peer, Flood));
            return;
        }

        Arrive(new Arrival(peer, reader.GetRemainingBytes()));
    }

    /// <summary>On a transport thread: queues a packet or a disconnect for the loop and wakes it.</summary>
    private void Arrive(Arrival arrival)
    {
        _arrivals.Enqueue(arrival);
        _wake.Set();
    }

    private static PeerLoad? LoadOf(NetPeer peer) => peer.Tag as PeerLoad;

    /// <summary>
    /// On the loop: a packet's messages wait in their connection's queue for its ration; a disconnect waits
    /// behind everything the connection sent before it.
    /// </summary>
    private void TakeArrival(Arrival arrival)
    {
        var peer = arrival.Peer;
        if (LoadOf(peer) is not { } load) return;
        if (arrival.Payload is null)
        {
            load.Waiting.Enqueue(_disconnectedItem);
            load.Closed = true;
            Busy(load);
            return;
        }

        if (ReferenceEquals(arrival.Payload, Flood))
        {
            Kick(peer, "it sent more or larger payloads than a client does");
            return;
        }

        Interlocked.Decrement(ref load.Arrived);
        if (load.Closed) return;
        _processor.ReadAllPackets(arrival.Payload);
        if (_decoded.Count > MaxMessagesPerPayload)
            Kick(peer, $"{_decoded.Count} messages in one payload");
        else if (load.Waiting.Count + _decoded.Count > MaxWaitingMessages)
            Kick(peer, "it sent messages faster than its ration for too long");
        else
        {
            foreach (var handle in _decoded) load.Waiting.Enqueue(handle);
            Busy(load);
        }

        _decoded.Clear();
    }

    private void Busy(PeerLoad load)
    {
        if (load.IsBusy) return;
        load.IsBusy = true;
        _busy.Add(load);
    }

    /// <summary>
    /// Moves a few messages of each connection into the batch, as far as its ration goes; true when some
    /// connection could have given more (the loop then runs again without waiting).
    /// </summary>
    private bool TakeRations(DateTimeOffset now)
    {
        var more = false;
        for (var i = 0; i < _busy.Count; i++)
        {
            var load = _busy[i];
            load.Refill(now);
            for (var taken = 0; taken < MessagesPerTurn && load.Waiting.TryPeek(out var next); taken++)
            {
                // A disconnect costs nothing: it only has to come after what the connection sent.
                var free = next == _disconnectedItem;
                if (!free && load.Tokens < 1) break;
                if (!free) load.Tokens--;
                _batch.Add(new BatchItem(load.Peer, load.Waiting.Dequeue()));
            }

            if (load.Waiting.Count == 0)
            {
                load.IsBusy = false;
                _busy[i] = _busy[^1];
                _busy.RemoveAt(_busy.Count - 1);
                i--;
            }
            else if (load.Tokens >= 1)
                more = true;
        }

        return more;
    }

    private void Disconnected(NetPeer peer)
    {
        foreach (var handler in _disconnected) handler(peer);
    }

    private void Tick(DateTimeOffset now)
    {
        foreach (var handler in _ticks) handler(now);
        if (!Cluster.RunsSharedWork) return;
        foreach (var handler in _sharedTicks) handler(now);
    }

    /// <summary>Runs the batch in one transaction, then sends its answers; a failed commit sends none.</summary>
    private void RunBatch()
    {
        if (_reloadOwed) TryReload();
        try
        {
            _context.Database.Write(scope =>
            {
                foreach (var item in _batch)
                    RunItem(scope, item);
                foreach (var storing in _batchesStoring) storing();
                Cluster.SendNotifications();
            });
        }
        catch (Exception e)
        {
            _context.WriteLine($"Game server: storing a batch failed, its answers are dropped: {e.Message}");
            _outgoing.Clear();
            for (var i = 0; i < _completions.Count; i++)
                _completions[i] = (_completions[i].Done, _completions[i].Error ?? e);
            TryReload();
        }
        finally
        {
            _batch.Clear();
        }

        foreach (var (peer, payload) in _outgoing)
        {
            if (peer.ConnectionState != ConnectionState.Connected) continue;
            if (peer.GetPacketsCountInReliableQueue(0, ordered: true) > MaxUnacknowledgedPackets)
                Kick(peer, "it leaves its answers unacknowledged");
            else
                peer.Send(payload, DeliveryMethod.ReliableOrdered);
        }
        if (_outgoing.Count > 0) _net.TriggerUpdate();
        _outgoing.Clear();
        foreach (var (done, error) in _completions)
        {
            if (error is null) done.SetResult();
            else done.SetException(error);
        }

        _completions.Clear();
    }

    /// <summary>
    /// One item of a batch: its changes and answers are undone together when it fails. An item that met a
    /// change made elsewhere, or a passing conflict of the database (a deadlock), runs again on the state
    /// read back, a bounded number of times.
    /// </summary>
    private void RunItem(DbScope scope, BatchItem item)
    {
        var answersBefore = _outgoing.Count;
        var completionsBefore = _completions.Count;
        for (var run = 1; ; run++)
        {
            scope.BeginUndoable("item");
            try
            {
                item.Run();
                scope.Keep();
                foreach (var stored in _itemsStored) stored();
                return;
            }
            catch (Exception e)
            {
                scope.Undo();
                _outgoing.RemoveRange(answersBefore, _outgoing.Count - answersBefore);
                foreach (var undone in _itemsUndone) undone();
                if (run < MaxItemRuns && IsPassingConflict(e))
                {
                    _completions.RemoveRange(completionsBefore, _completions.Count - completionsBefore);
                    continue;
                }

                _context.WriteLine($"Game server: a message failed: {e.Message}");
                return;
            }
        }
    }

    /// <summary>
    /// Reads memory back after a failed batch. A database out of reach fails this too: the next batch tries
    /// again first, and meanwhile the revisions keep any move made on stale memory from being stored.
    /// </summary>
    private void TryReload()
    {
        try
        {
            ReloadState();
            _reloadOwed = false;
        }
        catch (Exception e)
        {
            _reloadOwed = true;
            _context.WriteLine($"Game server: reading the state back failed, it is tried again with the next batch: {e.Message}");
        }
    }

    private bool IsPassingConflict(Exception e) => e is ChangedElsewhereException || _context.Database.IsTransient(e);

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

    /// <summary>The payload of an arrival that only says its connection went over its bounds.</summary>
    private static readonly byte[] Flood = [];

    /// <summary>
    /// What one connection has waiting and how much of its ration is left. <see cref="Arrived"/> and
    /// <see cref="Flooding"/> are shared with the transport's threads; the rest belongs to the loop.
    /// </summary>
    private sealed class PeerLoad(NetPeer peer)
    {
        public readonly NetPeer Peer = peer;
        public readonly Queue<Action<NetPeer>> Waiting = new();
        public int Arrived;
        public int Flooding;
        public bool IsBusy;
        public bool Closed;
        public double Tokens = MessageBurst;
        private DateTimeOffset? _refilledAt;

        public void Refill(DateTimeOffset now)
        {
            if (_refilledAt is { } last && now > last)
                Tokens = Math.Min(MessageBurst, Tokens + (now - last).TotalSeconds * MessagesPerSecond);
            if (_refilledAt is null || now > _refilledAt) _refilledAt = now;
        }
    }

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
