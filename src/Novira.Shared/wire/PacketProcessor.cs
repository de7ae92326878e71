using LiteNetLib.Utils;

namespace Novira.Shared.Network;

/// <summary>How a received payload ended.</summary>
public enum PayloadReadResult
{
    /// <summary>Every message in the payload was read.</summary>
    Complete,
    /// <summary>A type code with no subscription; the rest of the payload was dropped.</summary>
    UnknownType,
    /// <summary>The payload ended inside a message; that message and the rest were dropped.</summary>
    Truncated,
}

/// <summary>
/// Encodes messages into payloads (type code, then the properties) and dispatches received payloads to
/// subscriptions. One message per outgoing payload; an incoming payload may hold several back to back.
/// Nothing read from the network escapes <see cref="ReadAllPackets(ReadOnlySpan{byte})"/>: a bad payload
/// is dropped from the bad message on, and a handler's exception goes to <see cref="HandlerFailed"/>.
/// </summary>
public sealed class PacketProcessor
{
    private const int TypeCodeSize = sizeof(ulong);

    private readonly Dictionary<ulong, Subscription> _subscriptions = new();
    private readonly PayloadWriter _writer = new();

    /// <summary>A handler threw; the payload's remaining messages are still delivered.</summary>
    public event Action<Exception>? HandlerFailed;

    /// <summary>Encodes one message into a new array.</summary>
    public byte[] Write<T>(T message) where T : class, INetMessage
    {
        Write(_writer, message);
        return _writer.ToArray();
    }

    /// <summary>Resets <paramref name="writer"/> and encodes one message into it, ready to send.</summary>
    public void Write<T>(PayloadWriter writer, T message) where T : class, INetMessage
    {
        writer.Reset();
        writer.WriteUInt64(MessageTypeCode.OfMessage(message));
        message.Serialize(writer);
    }

    /// <summary>Every arrival overwrites one object of the class: the handler must copy what it keeps.</summary>
    public void SubscribeReusable<T>(Action<T> handler) where T : class, INetMessage, new() =>
        Subscribe(new Subscription<T>(handler, reuse: true));

    /// <summary>Every arrival is decoded into a new object that the handler may keep.</summary>
    public void SubscribeNew<T>(Action<T> handler) where T : class, INetMessage, new() =>
        Subscribe(new Subscription<T>(handler, reuse: false));

    public bool Unsubscribe<T>() where T : class, INetMessage, new() =>
        _subscriptions.Remove(MessageTypeCode.Of<T>());

    public PayloadReadResult ReadAllPackets(NetDataReader reader) => ReadAllPackets(reader.GetRemainingBytesSpan());

    public PayloadReadResult ReadAllPackets(ReadOnlySpan<byte> payload)
    {
        var reader = new PayloadReader(payload);
        while (reader.Remaining > 0)
        {
            var code = reader.ReadUInt64();
            if (reader.Failed)
                return PayloadReadResult.Truncated;
            if (!_subscriptions.TryGetValue(code, out var subscription))
                return PayloadReadResult.UnknownType;
            if (!subscription.TryRead(ref reader))
                return PayloadReadResult.Truncated;
            Deliver(subscription);
        }
        return PayloadReadResult.Complete;
    }

    private void Subscribe(Subscription subscription)
    {
        if (_subscriptions.TryGetValue(subscription.Code, out var existing) && existing.MessageType != subscription.MessageType)
        {
            throw new InvalidOperationException(
                $"{subscription.MessageType.FullName} and {existing.MessageType.FullName} share a type code.");
        }
        _subscriptions[subscription.Code] = subscription;
    }

    private void Deliver(Subscription subscription)
    {
        try
        {
            subscription.Deliver();
        }
        catch (Exception e)
        {
            HandlerFailed?.Invoke(e);
        }
    }

    private abstract class Subscription
    {
        public abstract ulong Code { get; }

        public abstract Type MessageType { get; }

        /// <summary>Decodes one message; false when the payload ended inside it.</summary>
        public abstract bool TryRead(ref PayloadReader reader);

        /// <summary>Hands the message just read to the handler.</summary>
        public abstract void Deliver();
    }

    private sealed class Subscription<T>(Action<T> handler, bool reuse) : Subscription where T : class, INetMessage, new()
    {
        private readonly T? _reused = reuse ? new T() : null;
        private T? _read;

        public override ulong Code => MessageTypeCode.Of<T>();

        public override Type MessageType => typeof(T);

        public override bool TryRead(ref PayloadReader reader)
        {
            var message = _reused ?? new T();
            message.Deserialize(ref reader);
            _read = reader.Failed ? null : message;
            return _read is not null;
        }

        public override void Deliver()
        {
            var message = _read!;
            _read = null;
            handler(message);
        }
    }
}
