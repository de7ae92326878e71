/*
 * Pins the wire format to literal values: the type code opening each message, the body bytes
 * behind it and the least size of each record. Because the codes and bodies are typed in rather
 * than derived from the writer, a renamed class or changed layout fails here even while writer and
 * reader still agree with each other. TypeCodes drives the hash test and also the check of which
 * message classes exist, so a new message needs a row there. The last two tests follow a value
 * through writing and reading where the wire holds less than the object.
 */
using System.Buffers.Binary;
using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Shared.Tests;

public class PayloadLayoutTests
{
    private readonly PacketProcessor _processor = new();

    // Computed with python over the UTF-16 code units of "Novira.Shared.Models." + name.
    public static TheoryData<string, ulong> TypeCodes => new()
    {
        { "AuthenticateMessage", 0x6D679B0A9699B5C5 },
        { "AuthenticateAnswerMessage", 0xFE253217BD8845F7 },
        { "GetSelfInformationMessage", 0x025F0EECF9FEBF46 },
        { "GetSelfInformationAnswerMessage", 0x47F80FFAA45B4A58 },
        { "SuspendedMessage", 0xE067CC8395A937EB },
        { "FindGameMessage", 0x27499440A3A7268D },
        { "FindGameAnswerMessage", 0xD9AFCDDBFB88D3EF },
        { "PickTurnTypeMessage", 0x9FC70C5F16F44880 },
        { "PickTurnTypeAnswerMessage", 0xC3624219E2902E52 },
        { "StartTurnMessage", 0x96537297E89849D1 },
        { "StartTurnAnswerMessage", 0x5EEB486B28CA1ACB },
        { "PlayTurnMessage", 0xC82E25D54965D739 },
        { "PlayTurnAnswerMessage", 0xF621892EA6EBD823 },
        { "GetGameMessage", 0x961205C237EEBCBA },
        { "GetGameAnswerMessage", 0xCEF1AE00F615A5F4 },
        { "UsePowerupMessage", 0x1BCF6162F2D25959 },
        { "UsePowerupAnswerMessage", 0x44A243B49D9A6803 },
        { "SendChatMessage", 0x86C7E3820D062326 },
        { "SendChatAnswerMessage", 0x851EA1045B1DEC78 },
        { "ChatMessageReceivedMessage", 0xB6B4A668D4F7134A },
        { "GetChatsMessage", 0x6E9275B45926AD7B },
        { "GetChatsAnswerMessage", 0xCD1F417D3F9C2E3D },
        { "SetOpponentBlockStateMessage", 0xBA63ECE3F72DD4FD },
        { "SetOpponentBlockStateAnswerMessage", 0x3CA57E909EBD49FF },
        { "BlockStateChangedMessage", 0xB8CF6C6B697124E2 },
        { "ConnectionsStatusUpdatedMessage", 0xD8EEA176E7144AF8 },
        { "CollectDailyRewardMessage", 0x0E6E1C5A20D4074E },
        { "CollectDailyRewardAnswerMessage", 0x86214D10FE578550 },
    };

    /// <summary>
    /// The code depends on the full name, so renaming a class or moving it to another namespace
    /// changes what goes on the wire, and a peer that knows the old code would see an unknown type.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypeCodes))]
    public void EveryMessageClassOpensWithTheHashOfItsFullName(string name, ulong expected)
    {
        var type = typeof(AuthenticateMessage).Assembly.GetType("Novira.Shared.Models." + name);
        Assert.NotNull(type);

        // Writes an instance whose properties were never set, so each message must be writable in
        // its default state.
        var payload = _processor.Write((INetMessage)Activator.CreateInstance(type)!);

        Assert.Equal(expected, MessageTypeCode.Of(type));
        Assert.Equal(expected, BinaryPrimitives.ReadUInt64LittleEndian(payload));
    }

    [Fact]
    public void CatalogueHoldsExactlyTheTwentyEightMessages()
    {
        // Fails in both directions, for a message class without a row and for a row without a
        // class. Both sides are sorted because neither the table nor reflection promises an order.
        var messages = typeof(AuthenticateMessage).Assembly.GetTypes()
            .Where(t => typeof(INetMessage).IsAssignableFrom(t) && !t.IsInterface)
            .Select(t => t.FullName!)
            .Order();

        Assert.Equal(TypeCodes.Select(row => "Novira.Shared.Models." + (string)row[0]).Order(), messages);
    }

    /// <summary>
    /// Bodies are given without the type code. In "chat", 07 00 00 00 is the user id, 03 00 00 00
    /// the byte count and 61 62 63 the text. Null and empty text give the same bytes, so a receiver
    /// cannot tell them apart. The 01 of "find game" shows that its bool is true unless set.
    /// </summary>
    public static TheoryData<string, INetMessage, string> WorkedLayouts => new()
    {
        { "start turn", new StartTurnMessage { GameId = 1234 }, "D2 04 00 00" },
        { "chat", new SendChatMessage { ToUserId = 7, Message = "abc" }, "07 00 00 00 03 00 00 00 61 62 63" },
        { "play turn", new PlayTurnMessage { GameId = 5, Indexes = [2, 0, 1] }, "05 00 00 00 03 00 02 00 00 00 01 00" },
        { "find game", new FindGameMessage(), "01" },
        { "null chat text", new SendChatMessage { ToUserId = 7, Message = null! }, "07 00 00 00 00 00 00 00" },
        { "empty chat text", new SendChatMessage { ToUserId = 7, Message = "" }, "07 00 00 00 00 00 00 00" },
        { "missing indexes", new PlayTurnMessage { GameId = 5, Indexes = null! }, "05 00 00 00 00 00" },
        { "persian text counts bytes", new SendChatMessage { ToUserId = 1, Message = "سلام" }, "01 00 00 00 08 00 00 00 D8 B3 D9 84 D8 A7 D9 85" },
        { "signed short", new PickTurnTypeMessage { GameId = -1, Id = -2 }, "FF FF FF FF FE FF" },
        { "enumeration byte", new UsePowerupMessage { GameId = 9, PowerupType = PowerupType.CorrectAnswer }, "09 00 00 00 02" },
        { "uint8", new GetGameMessage { GameId = 3, RequestId = GetGameMessage.CompletedGameRequest }, "03 00 00 00 03" },
        { "int32 array", new ConnectionsStatusUpdatedMessage { ConnectedPlayerIds = [1, 256] }, "02 00 01 00 00 00 00 01 00 00" },
        // An empty account record (74 bytes of fixed fields and empty strings), then a match count of 0.
        { "no matches", new GetSelfInformationAnswerMessage { Succeeded = true }, "01" + string.Concat(Enumerable.Repeat(" 00", 74 + 2)) },
    };

    [Theory]
    [MemberData(nameof(WorkedLayouts))]
    public void MessageEncodesToItsLayout(string _, INetMessage message, string body)
    {
        var payload = _processor.Write(message);

        Assert.Equal(MessageTypeCode.Of(message.GetType()), BinaryPrimitives.ReadUInt64LittleEndian(payload));
        // Convert.FromHexString accepts no spaces, hence the Replace; the slice from 8 skips the
        // type code checked just above.
        Assert.Equal(Convert.FromHexString(body.Replace(" ", "")), payload[8..]);
    }

    // The reader refuses a record count the rest of the payload cannot hold, judged by this size: one too
    // large would refuse real match lists, one too small would let a forged count allocate more.
    public static TheoryData<string, int, int> RecordSizes => new()
    {
        { "account", SelfInformation.MinWireSize, WrittenLength(default(SelfInformation)) },
        { "match", GameInformation.MinWireSize, WrittenLength(default(GameInformation)) },
        { "chat line", NetworkChat.MinWireSize, WrittenLength(default(NetworkChat)) },
    };

    [Theory]
    [MemberData(nameof(RecordSizes))]
    public void RecordWithEmptyStringsTakesExactlyItsLeastWireSize(string _, int leastSize, int writtenLength)
    {
        Assert.Equal(writtenLength, leastSize);
    }

    /// <summary>
    /// Calls Serialize directly, so no type code is counted. In a default record each null string
    /// costs only its four-byte count: NetworkChat gives 4 + 4 + 8 + 1 = 17.
    /// </summary>
    private static int WrittenLength<T>(T record) where T : struct, INetRecord<T>
    {
        var writer = new PayloadWriter();
        record.Serialize(writer);
        return writer.Length;
    }

    [Fact]
    public void ChatTimeIsSentAsTheWholeSecondAndReadBackAsUtc()
    {
        // With 900 milliseconds, cutting and rounding give different results: the wire must hold
        // 12:00:00, where rounding would send 12:00:01.
        var sent = new DateTimeOffset(2024, 5, 1, 12, 0, 0, 900, TimeSpan.Zero);
        var message = new ChatMessageReceivedMessage { Chat = new NetworkChat { UserId = 4, Message = "hi", Time = sent } };

        var payload = _processor.Write(message);
        ChatMessageReceivedMessage? received = null;
        _processor.SubscribeNew<ChatMessageReceivedMessage>(m => received = m);
        _processor.ReadAllPackets(payload);

        // Time starts after the type code (8), UserId (4), the text count (4) and the two bytes of
        // "hi", at offset 18.
        Assert.Equal(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(),
            BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(8 + 4 + 4 + 2)));
        Assert.Equal(sent.AddMilliseconds(-900), received!.Chat.Time);
        // Needs its own check, since DateTimeOffset equality compares instants and ignores the
        // offset.
        Assert.Equal(TimeSpan.Zero, received.Chat.Time.Offset);
    }

    [Fact]
    public void ArrayLongerThanTheCountFieldSendsItsLengthModulo65536()
    {
        // The count field has 16 bits, so 65,538 elements are announced as 65,538 - 65,536 = 2.
        // The writer must also stop after those two: if the others followed, the reader would take
        // them for the next type code and the result would not be Complete.
        var message = new ConnectionsStatusUpdatedMessage { ConnectedPlayerIds = Enumerable.Range(1, 65536 + 2).ToArray() };
        ConnectionsStatusUpdatedMessage? received = null;
        _processor.SubscribeReusable<ConnectionsStatusUpdatedMessage>(m => received = m);

        var result = _processor.ReadAllPackets(_processor.Write(message));

        Assert.Equal(PayloadReadResult.Complete, result);
        Assert.Equal([1, 2], received!.ConnectedPlayerIds);
    }
}
