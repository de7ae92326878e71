/*
 * Feeds payloads to a packet processor and checks both what the handlers saw and whether the
 * result was Complete, Truncated or UnknownType. Each test subscribes before reading, because a
 * type code without a subscription counts as unknown. Valid payloads come from Write, while Join,
 * Code and Int32 assemble the ones Write would not produce. Handlers run inside ReadAllPackets, so
 * captured values can be checked as soon as it returns. xUnit creates the class anew for each
 * test, which keeps subscriptions in the shared field from leaking between tests.
 */
using System.Buffers.Binary;
using LiteNetLib.Utils;
using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Shared.Tests;

public class PacketProcessorTests
{
    private readonly PacketProcessor _processor = new();

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The eight bytes that open a message, for payloads whose body is laid out by hand.
    /// </summary>
    private static byte[] Code<T>() => BitConverter.GetBytes(MessageTypeCode.Of<T>());

    private static byte[] Int32(int value) => BitConverter.GetBytes(value);

    [Fact]
    public void MessagesBackToBackInOnePayloadArriveInOrder()
    {
        // Handlers turn the fields into text at once; both StartTurnMessage deliveries reuse one
        // object, so keeping the messages would show GameId 3 twice.
        var seen = new List<string>();
        _processor.SubscribeReusable<StartTurnMessage>(m => seen.Add("start " + m.GameId));
        _processor.SubscribeReusable<SendChatMessage>(m => seen.Add($"chat {m.ToUserId} {m.Message}"));

        var result = _processor.ReadAllPackets(Join(
            _processor.Write(new StartTurnMessage { GameId = 1 }),
            _processor.Write(new SendChatMessage { ToUserId = 2, Message = "سلام" }),
            _processor.Write(new StartTurnMessage { GameId = 3 })));

        Assert.Equal(PayloadReadResult.Complete, result);
        Assert.Equal(["start 1", "chat 2 سلام", "start 3"], seen);
    }

    [Fact]
    public void UnknownTypeCodeDropsTheRestOfItsPayloadOnly()
    {
        var started = new List<int>();
        _processor.SubscribeReusable<StartTurnMessage>(m => started.Add(m.GameId));
        var good = _processor.Write(new StartTurnMessage { GameId = 9 });

        // FindGameMessage has no subscription here. A message carries no total length, so the
        // reader cannot skip an unknown body to reach the good message behind it. The second call
        // shows that nothing of the failure stays in the processor.
        var first = _processor.ReadAllPackets(Join(_processor.Write(new FindGameMessage()), good));
        var second = _processor.ReadAllPackets(good);

        Assert.Equal(PayloadReadResult.UnknownType, first);
        Assert.Equal(PayloadReadResult.Complete, second);
        Assert.Equal([9], started);
    }

    [Fact]
    public void PayloadEndingInsideAMessageDeliversOnlyTheWholeOnesBeforeIt()
    {
        var chats = new List<string>();
        _processor.SubscribeReusable<SendChatMessage>(m => chats.Add(m.Message));
        var whole = _processor.Write(new SendChatMessage { ToUserId = 1, Message = "first" });
        var cut = _processor.Write(new SendChatMessage { ToUserId = 1, Message = "second" });

        // The second message takes 8 + 4 + 4 + 6 = 22 bytes, so lengths 1 to 21 cut it inside the
        // type code, the user id, the text count and the text. Length 0 is left out because the
        // payload would then be complete.
        for (var length = 1; length < cut.Length; length++)
        {
            chats.Clear();
            var result = _processor.ReadAllPackets(Join(whole, cut[..length]));

            Assert.Equal(PayloadReadResult.Truncated, result);
            Assert.Equal(["first"], chats);
        }
    }

    [Fact]
    public void AnyNonZeroBoolByteIsTrue()
    {
        var answers = new List<bool>();
        _processor.SubscribeReusable<AuthenticateAnswerMessage>(m => answers.Add(m.Succeeded));
        var code = Code<AuthenticateAnswerMessage>();

        // The body of this message is a single bool, so each code and byte pair is a whole
        // message.
        _processor.ReadAllPackets(Join(code, [0], code, [1], code, [2], code, [0xFF]));

        Assert.Equal([false, true, true, true], answers);
    }

    [Fact]
    public void NegativeStringCountIsEmptyAndTakesOnlyItsFourBytes()
    {
        AuthenticateMessage? read = null;
        _processor.SubscribeReusable<AuthenticateMessage>(m => read = m);

        // The fields are UserId 5, a Token count of -1, then a PushPlayerId count of 2 with "ab".
        // Had the negative count moved the reader by anything but its own four bytes, "ab" would
        // not line up.
        var result = _processor.ReadAllPackets(Join(Code<AuthenticateMessage>(), Int32(5), Int32(-1), Int32(2), "ab"u8.ToArray()));

        Assert.Equal(PayloadReadResult.Complete, result);
        Assert.Equal(5, read!.UserId);
        Assert.Equal("", read.Token);
        Assert.Equal("ab", read.PushPlayerId);
    }

    [Fact]
    public void CountsLargerThanThePayloadEndItWithoutAllocatingThem()
    {
        var delivered = 0;
        _processor.SubscribeReusable<SendChatMessage>(_ => delivered++);
        _processor.SubscribeReusable<GetSelfInformationAnswerMessage>(_ => delivered++);
        _processor.SubscribeReusable<PlayTurnMessage>(_ => delivered++);
        var hugeString = Join(Code<SendChatMessage>(), Int32(1), Int32(int.MaxValue), "abc"u8.ToArray());
        // The default message ends in its two-byte match count, here 0. Replacing it with FF FF
        // claims 65,535 records with only 200 bytes behind it.
        var hugeRecords = Join(_processor.Write(new GetSelfInformationAnswerMessage())[..^2], [0xFF, 0xFF], new byte[200]);
        // Claims 65,535 shorts, or 131,070 bytes, with 100 present.
        var hugeShorts = Join(Code<PlayTurnMessage>(), Int32(1), [0xFF, 0xFF], new byte[100]);
        // Reading once before measuring keeps allocations made only by a first read out of the
        // count.
        _processor.ReadAllPackets(hugeRecords);

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it. The limit of 4096 leaves room for the LINQ query and result array measured along
        // with the reads, yet the claimed shorts alone would far exceed it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var results = new[] { hugeString, hugeRecords, hugeShorts }.Select(p => _processor.ReadAllPackets(p)).ToArray();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(results, r => Assert.Equal(PayloadReadResult.Truncated, r));
        Assert.Equal(0, delivered);
        Assert.True(allocated < 4096, $"{allocated} bytes allocated");
    }

    [Fact]
    public void ReusableSubscriptionOverwritesOneObjectWhileNewGivesAFreshOne()
    {
        var answers = new List<StartTurnAnswerMessage>();
        var conversations = new List<GetChatsAnswerMessage>();
        // Stores the delivered reference itself, so after two answers the list holds one object
        // twice, and its first entry shows the later value false.
        _processor.SubscribeReusable<StartTurnAnswerMessage>(answers.Add);
        _processor.SubscribeNew<GetChatsAnswerMessage>(conversations.Add);

        _processor.ReadAllPackets(Join(
            _processor.Write(new StartTurnAnswerMessage { Succeeded = true }),
            _processor.Write(new GetChatsAnswerMessage { OpponentId = 1, Chats = [WireSamples.Chat(1, "a")] }),
            _processor.Write(new StartTurnAnswerMessage { Succeeded = false }),
            _processor.Write(new GetChatsAnswerMessage { OpponentId = 2 })));

        Assert.Same(answers[0], answers[1]);
        Assert.False(answers[0].Succeeded);
        Assert.NotSame(conversations[0], conversations[1]);
        // The first conversation keeps its own id and chat after the second arrived, which is what
        // lets a SubscribeNew handler hold on to its message.
        Assert.Equal(1, conversations[0].OpponentId);
        Assert.Equal("a", conversations[0].Chats.Single().Message);
        Assert.Empty(conversations[1].Chats);
    }

    [Fact]
    public void HandlerFaultIsReportedAndTheNextMessageStillArrives()
    {
        var faults = new List<Exception>();
        var started = new List<int>();
        // The exception goes to this event instead of out of ReadAllPackets. The faulting message
        // had already been read to its end, so the reader stands at the next one and the result is
        // still Complete.
        _processor.HandlerFailed += faults.Add;
        _processor.SubscribeReusable<StartTurnMessage>(m =>
        {
            if (m.GameId == 1)
                throw new InvalidOperationException("screen not ready");
            started.Add(m.GameId);
        });

        var result = _processor.ReadAllPackets(Join(
            _processor.Write(new StartTurnMessage { GameId = 1 }),
            _processor.Write(new StartTurnMessage { GameId = 2 })));

        Assert.Equal(PayloadReadResult.Complete, result);
        Assert.Equal("screen not ready", Assert.Single(faults).Message);
        Assert.Equal([2], started);
    }

    [Fact]
    public void ShortOrEmptyPayloads()
    {
        // An empty payload holds no message and is complete; three bytes cannot hold the
        // eight-byte type code.
        Assert.Equal(PayloadReadResult.Complete, _processor.ReadAllPackets([]));
        Assert.Equal(PayloadReadResult.Truncated, _processor.ReadAllPackets([1, 2, 3]));
    }

    [Fact]
    public void ReusableWriterHoldsExactlyOneMessage()
    {
        var writer = new PayloadWriter();
        var message = new SendChatMessage { ToUserId = 3, Message = new string('x', 500) };

        // Leaves 24 bytes in the writer, then a 516-byte message follows. Write has to start over
        // and make room, or the array would hold both messages.
        _processor.Write(writer, new PlayTurnMessage { GameId = 1, Indexes = [1, 2, 3, 4, 5] });
        _processor.Write(writer, message);

        Assert.Equal(_processor.Write(message), writer.ToArray());
    }

    [Fact]
    public void ReadsFromTheTransportsReaderAtItsPosition()
    {
        SuspendedMessage? read = null;
        _processor.SubscribeReusable<SuspendedMessage>(m => read = m);
        var reader = new NetDataReader();
        // Puts two foreign bytes before the message; a processor starting at offset 0 instead of
        // the reader's position would take them for part of the type code.
        reader.SetSource(Join([0xEE, 0xEE], _processor.Write(new SuspendedMessage { SuspendedUntil = long.MaxValue })));
        reader.SkipBytes(2);

        _processor.ReadAllPackets(reader);

        Assert.Equal(long.MaxValue, read!.SuspendedUntil);
    }

    [Fact]
    public void AccountAnswerWithoutMatchesDecodesToAnEmptyList()
    {
        GetSelfInformationAnswerMessage? read = null;
        _processor.SubscribeReusable<GetSelfInformationAnswerMessage>(m => read = m);

        // A null list is written as count 0, so the receiver gets an empty list and can enumerate
        // it without a null check.
        _processor.ReadAllPackets(_processor.Write(new GetSelfInformationAnswerMessage { Succeeded = true, GamesInformations = null! }));

        Assert.NotNull(read!.GamesInformations);
        Assert.Empty(read.GamesInformations);
    }

    [Fact]
    public void FarOutChatTimeIsPinnedInsteadOfDroppingThePayload()
    {
        ChatMessageReceivedMessage? read = null;
        _processor.SubscribeNew<ChatMessageReceivedMessage>(m => read = m);
        var payload = _processor.Write(new ChatMessageReceivedMessage { Chat = WireSamples.Chat(1, "x") });
        // The offset passes the type code (8), UserId (4), the text count (4) and the one byte of
        // "x" to land on Time. That many seconds lies outside what DateTimeOffset can represent,
        // so a plain conversion would throw.
        BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(8 + 4 + 4 + 1), long.MaxValue);

        Assert.Equal(PayloadReadResult.Complete, _processor.ReadAllPackets(payload));
        // Compares whole seconds because DateTimeOffset.MaxValue has a fraction that the wire does
        // not carry.
        Assert.Equal(DateTimeOffset.MaxValue.ToUnixTimeSeconds(), read!.Chat.Time.ToUnixTimeSeconds());
    }
}
