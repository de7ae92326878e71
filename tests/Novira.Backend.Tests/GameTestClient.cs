/*
 * Wraps a LiteNetLib connection so that tests can talk to the game server with plain awaits.
 * Received packets are decoded on the transport's thread and put into an inbox, and ReceiveAsync
 * takes the oldest message of the wanted type out of it, sleeping on a signal while there is none.
 * The inbox and that signal are guarded by one lock, and the write buffer by another. Dial starts
 * a connection without waiting for it, ConnectAsync waits until it is up or refused, and sending
 * needs a live connection.
 */
using LiteNetLib;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Tests;

/// <summary>
/// A real LiteNetLib client of the game server for tests: connects with a key, signs in, sends messages and
/// waits for the next answer of a given type. Every arrival is kept until a test takes it, in order.
/// </summary>
internal sealed class GameTestClient : IDisposable
{
    /// <summary>
    /// Limit for a single wait: connecting, or one ReceiveAsync call without its own limit.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly PacketProcessor _processor = new();
    /// <summary>
    /// Shared by the sending methods, so it is used under a lock on itself.
    /// </summary>
    private readonly PayloadWriter _writer = new();
    /// <summary>
    /// Filled by the transport thread and read by the tests, hence touched just under a lock on
    /// itself.
    /// </summary>
    private readonly List<INetMessage> _inbox = new();
    /// <summary>
    /// Continuations run asynchronously so that test code awaiting this does not run on the
    /// transport thread and hold up further packets. The same goes for the other two signals.
    /// </summary>
    private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<DisconnectReason> _disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Signals one arrival and is then replaced by a fresh one. Reading and replacing it happen
    /// under the inbox lock.
    /// </summary>
    private TaskCompletionSource _arrival = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Null before the connection is up and again after it is lost; Send throws in that state,
    /// while SendPayload returns false.
    /// </summary>
    private NetPeer? _server;

    private GameTestClient()
    {
        // Events on the transport's own thread: no test has to pump a loop.
        _net = new NetManager(_listener) { UnsyncedEvents = true, IPv6Enabled = false };
        _listener.PeerConnectedEvent += peer =>
        {
            _server = peer;
            _connected.TrySetResult();
        };
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            _server = null;
            _disconnected.TrySetResult(info.Reason);
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => _processor.ReadAllPackets(reader);
        // Messages reach the inbox through these subscriptions alone. Waiting for a type that is
        // not listed ends in a timeout, so a new server message needs its own line here.
        Keep<AuthenticateAnswerMessage>();
        Keep<GetSelfInformationAnswerMessage>();
        Keep<SuspendedMessage>();
        Keep<FindGameAnswerMessage>();
        Keep<PickTurnTypeAnswerMessage>();
        Keep<StartTurnAnswerMessage>();
        Keep<PlayTurnAnswerMessage>();
        Keep<GetGameAnswerMessage>();
        Keep<UsePowerupAnswerMessage>();
        Keep<SendChatAnswerMessage>();
        Keep<ChatMessageReceivedMessage>();
        Keep<GetChatsAnswerMessage>();
        Keep<SetOpponentBlockStateAnswerMessage>();
        Keep<BlockStateChangedMessage>();
        Keep<ConnectionsStatusUpdatedMessage>();
        Keep<CollectDailyRewardAnswerMessage>();
    }

    /// <summary>The reason the server closed the connection, once it has.</summary>
    public Task<DisconnectReason> Disconnected => _disconnected.Task;

    /// <summary>Starts connecting; await <see cref="ConnectAsync"/> for a connection that must succeed.</summary>
    public static GameTestClient Dial(int port, string key)
    {
        var client = new GameTestClient();
        // Port 0 lets the system choose a free local port, so several clients can run side by
        // side.
        client._net.Start(0);
        client._net.Connect("127.0.0.1", port, key);
        return client;
    }

    public static async Task<GameTestClient> ConnectAsync(int port, string key = ConnectionParameters.DefaultConnectionKey)
    {
        var client = Dial(port, key);
        // Whichever comes first decides: a connection, or a disconnect that stands for a refusal.
        // If neither happens within the limit, WaitAsync throws a TimeoutException.
        var first = await Task.WhenAny(client._connected.Task, client._disconnected.Task).WaitAsync(Patience);
        if (first != client._connected.Task)
            throw new InvalidOperationException($"The game server refused the connection: {await client._disconnected.Task}.");
        return client;
    }

    public async Task<bool> SignInAsync(int userId, string token, string pushPlayerId = "")
    {
        Send(new AuthenticateMessage { UserId = userId, Token = token, PushPlayerId = pushPlayerId });
        return (await ReceiveAsync<AuthenticateAnswerMessage>()).Succeeded;
    }

    public void Send<T>(T message) where T : class, INetMessage
    {
        // The local copy keeps a disconnect on the transport thread from turning the field null
        // between the check and the send.
        var server = _server ?? throw new InvalidOperationException("Not connected.");
        // The lock covers both encoding and sending, because another thread writing in between
        // would replace the bytes in the shared buffer.
        lock (_writer)
        {
            _processor.Write(_writer, message);
            server.Send(_writer.Data, 0, _writer.Length, DeliveryMethod.ReliableOrdered);
        }

        // Wakes the transport at once instead of leaving the message until its next regular
        // update.
        _net.TriggerUpdate();
    }

    /// <summary>Sends bytes as one payload, as a hostile client could: several messages, or any size. False once disconnected.</summary>
    public bool SendPayload(byte[] payload)
    {
        if (_server is not { } server) return false;
        server.Send(payload, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
        return true;
    }

    /// <summary>The payload of one message, to send or to put several back to back.</summary>
    public byte[] Encode<T>(T message) where T : class, INetMessage
    {
        lock (_writer) return _processor.Write(message);
    }

    /// <summary>
    /// Counts without taking anything, so a later ReceiveAsync still finds the same messages.
    /// </summary>
    public int UnreadCount<T>() where T : class, INetMessage
    {
        lock (_inbox) return _inbox.Count(m => m is T);
    }

    public async Task<TAnswer> AskAsync<TAnswer>(INetMessage message) where TAnswer : class, INetMessage
    {
        // Requests and answers are not paired by an id: the oldest unread TAnswer is returned. An
        // earlier answer of that type which no one took would be mistaken for this one.
        SendUntyped(message);
        return await ReceiveAsync<TAnswer>();
    }

    /// <summary>The oldest unread message of the type, waiting for one to arrive.</summary>
    public async Task<T> ReceiveAsync<T>(TimeSpan? patience = null) where T : class, INetMessage
    {
        // Fixed once before the loop, so arrivals of other types wake the wait but do not extend
        // it.
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (true)
        {
            Task arrival;
            lock (_inbox)
            {
                var index = _inbox.FindIndex(m => m is T);
                if (index >= 0)
                {
                    var found = (T)_inbox[index];
                    _inbox.RemoveAt(index);
                    return found;
                }

                // The signal is picked up under the same lock as the search. A message that
                // arrives right after the lock is released completes this very signal, so the wait
                // below cannot miss it.
                arrival = _arrival.Task;
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || await Task.WhenAny(arrival, Task.Delay(left)) != arrival)
                throw new TimeoutException($"No {typeof(T).Name} arrived.");
        }
    }

    /// <summary>Every message that arrived and was not taken yet, oldest first.</summary>
    public List<INetMessage> Unread()
    {
        // A copy, so the caller can go through it while new messages keep arriving.
        lock (_inbox) return _inbox.ToList();
    }

    public void Dispose() => _net.Stop();

    /// <summary>
    /// Send serialises by its compile-time type parameter, and an INetMessage variable does not
    /// carry the concrete type. Each case restores it, so a new client message has to be added here
    /// before AskAsync accepts it.
    /// </summary>
    private void SendUntyped(INetMessage message)
    {
        switch (message)
        {
            case GetSelfInformationMessage m: Send(m); break;
            case FindGameMessage m: Send(m); break;
            case PickTurnTypeMessage m: Send(m); break;
            case StartTurnMessage m: Send(m); break;
            case PlayTurnMessage m: Send(m); break;
            case GetGameMessage m: Send(m); break;
            case UsePowerupMessage m: Send(m); break;
            case SendChatMessage m: Send(m); break;
            case GetChatsMessage m: Send(m); break;
            case SetOpponentBlockStateMessage m: Send(m); break;
            case CollectDailyRewardMessage m: Send(m); break;
            case AuthenticateMessage m: Send(m); break;
            default: throw new ArgumentException($"{message.GetType().Name} is not a client message.");
        }
    }

    private void Keep<T>() where T : class, INetMessage, new() =>
        _processor.SubscribeNew<T>(message =>
        {
            lock (_inbox)
            {
                _inbox.Add(message);
                // The fresh signal is in place before the old one completes, so a woken reader
                // that finds nothing of its type waits on a new signal rather than spinning on a
                // finished one.
                var arrived = _arrival;
                _arrival = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                arrived.TrySetResult();
            }
        });
}
