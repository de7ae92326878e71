/*
 * Resolves each catalogue row to a type by reflection and renders its members as text to compare
 * with the table. For the byte check it fills a message with sample values, lets the processor
 * write it, and compares the payload with the type code followed by what Encode builds. The
 * payload is then read back through a subscription and written again, so a field lost in reading
 * shows up as different bytes. InWireOrder feeds the description, the filling and the encoding
 * alike, so the literal tables are what pin the order itself.
 */
using System.Reflection;
using System.Text;
using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Shared.Tests;

/// <summary>
/// Every message against the catalogue: its properties in wire order, and its bytes against an encoder
/// written here from the field rules alone, in both directions (the server reads what the client writes
/// and the other way round).
/// </summary>
public class MessageCatalogueTests
{
    /// <summary>
    /// Each row pairs a class name, without its namespace, with the exact text Describe must
    /// produce, down to the comma and space. A property that is added, renamed, retyped or moved
    /// needs the same change here. Records and enumerations appear by type name only; the fields of
    /// the records are pinned in Records.
    /// </summary>
    public static TheoryData<string, string> Catalogue => new()
    {
        { "AuthenticateMessage", "UserId int32, Token string, PushPlayerId string" },
        { "AuthenticateAnswerMessage", "Succeeded bool" },
        { "GetSelfInformationMessage", "Useless bool" },
        { "GetSelfInformationAnswerMessage", "Succeeded bool, Information SelfInformation, GamesInformations GameInformation[]" },
        { "SuspendedMessage", "SuspendedUntil int64" },
        { "FindGameMessage", "Useless bool" },
        { "FindGameAnswerMessage", "Succeeded bool, Result int16, GameInformation GameInformation" },
        { "PickTurnTypeMessage", "GameId int32, Id int16" },
        { "PickTurnTypeAnswerMessage", "Succeeded bool, GameInformation GameInformation" },
        { "StartTurnMessage", "GameId int32" },
        { "StartTurnAnswerMessage", "Succeeded bool" },
        { "PlayTurnMessage", "GameId int32, Indexes int16[]" },
        { "PlayTurnAnswerMessage", "Succeeded bool, GameInformation GameInformation" },
        { "GetGameMessage", "GameId int32, RequestId uint8" },
        { "GetGameAnswerMessage", "Succeeded bool, RequestId uint8, GameInformation GameInformation" },
        { "UsePowerupMessage", "GameId int32, PowerupType PowerupType" },
        { "UsePowerupAnswerMessage", "Succeeded bool, PowerupType PowerupType" },
        { "SendChatMessage", "ToUserId int32, Message string" },
        { "SendChatAnswerMessage", "Succeeded bool, OpponentId int32, Chat NetworkChat" },
        { "ChatMessageReceivedMessage", "Chat NetworkChat" },
        { "GetChatsMessage", "OpponentId int32, OpenChat bool" },
        { "GetChatsAnswerMessage", "OpponentId int32, OpenChat bool, PlayerOneBlocked bool, PlayerTwoBlocked bool, Chats NetworkChat[]" },
        { "SetOpponentBlockStateMessage", "OpponentId int32, BlockState BlockState" },
        { "SetOpponentBlockStateAnswerMessage", "Succeeded bool" },
        { "BlockStateChangedMessage", "OpponentId int32, BlockState BlockState" },
        { "ConnectionsStatusUpdatedMessage", "ConnectedPlayerIds int32[]" },
        { "CollectDailyRewardMessage", "RewardType DailyRewardType" },
        { "CollectDailyRewardAnswerMessage", "Succeeded bool" },
    };

    /// <summary>
    /// These types are structs with public fields, so InWireOrder lists fields rather than
    /// properties. NetworkChat.Time is a DateTimeOffset in code but reads int64 here, because that
    /// is how it travels.
    /// </summary>
    public static TheoryData<Type, string> Records => new()
    {
        { typeof(SelfInformation), "PlayerId int32, Username string, Nickname string, DailyRewardsData string, Coins int32, Cups int32, " +
            "SuspendedUntil int64, UnlimitedGameUntil int64, UnlimitedChatUntil int64, LastVideoTime int64, Streak uint8, " +
            "LeaguePrizePlace uint8, LeagueIndex int32, TotalWonGames int32, TotalLostGames int32, TotalEqualGames int32" },
        { typeof(GameInformation), "GameId int32, ParticipantOne int32, ParticipantTwo int32, ParticipantOneNickname string, " +
            "ParticipantTwoNickname string, Data string, ParticipantOneChatEnabled bool, ParticipantTwoChatEnabled bool, " +
            "IsCompleted bool, StartTime int64, EndTime int64" },
        { typeof(NetworkChat), "UserId int32, Message string, Time int64, SentWhenBlocked bool" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void MessageDeclaresTheCataloguePropertiesInWireOrder(string name, string properties)
    {
        // For PickTurnTypeMessage the text is "GameId int32, Id int16"; swapping the two
        // declarations would give "Id int16, GameId int32" and fail.
        Assert.Equal(properties, Describe(InWireOrder(MessageType(name))));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordDeclaresItsFieldsInWireOrder(Type record, string fields)
    {
        Assert.Equal(fields, Describe(InWireOrder(record)));
    }

    /// <summary>
    /// Takes its rows from the catalogue only for the names, hence the discarded second parameter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void MessageEncodesByTheFieldRulesAndDecodesBack(string name, string _)
    {
        var type = MessageType(name);
        var message = (INetMessage)Activator.CreateInstance(type)!;
        // The seed grows with each property so that neighbours of one type differ:
        // AuthenticateMessage gets 70000, then texts ending in 2 and 3. Two swapped strings would
        // otherwise give the same bytes.
        var seed = 1;
        foreach (var property in InWireOrder(type).Cast<PropertyInfo>())
            property.SetValue(message, Sample(property.PropertyType, seed++));
        var processor = new PacketProcessor();

        var payload = processor.Write(message);
        var read = ReadBack(processor, type, payload);

        var expected = new List<byte>(BitConverter.GetBytes(MessageTypeCode.Of(type)));
        Encode(expected, message);
        Assert.Equal(expected, payload);
        Assert.NotSame(message, read);
        // Compares the decoded message by writing it again, which covers nested records and arrays
        // without needing equality on the message classes.
        Assert.Equal(expected, processor.Write(read));
    }

    /// <summary>
    /// Assembly.GetType returns null for an unknown name, so the throw is what tells which row has
    /// no class.
    /// </summary>
    private static Type MessageType(string name) =>
        typeof(AuthenticateMessage).Assembly.GetType("Novira.Shared.Models." + name)
        ?? throw new InvalidOperationException(name + " is missing.");

    /// <summary>
    /// The message type is known only at run time while SubscribeNew wants a type argument, so the
    /// generic helper is closed by reflection. The binding flags must match the modifiers of
    /// ReadBackAs, and an assertion failing in there surfaces wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static INetMessage ReadBack(PacketProcessor processor, Type type, byte[] payload) =>
        (INetMessage)typeof(MessageCatalogueTests).GetMethod(nameof(ReadBackAs), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, [processor, payload])!;

    /// <summary>
    /// The handler runs before ReadAllPackets returns, so the local is set by the time it is
    /// returned. The Complete check also rules out bytes left over after the message.
    /// </summary>
    private static T ReadBackAs<T>(PacketProcessor processor, byte[] payload) where T : class, INetMessage, new()
    {
        T? read = null;
        processor.SubscribeNew<T>(m => read = m);
        Assert.Equal(PayloadReadResult.Complete, processor.ReadAllPackets(payload));
        return read!;
    }

    // Declaration order is the wire order.
    private static MemberInfo[] InWireOrder(Type type) => type.IsValueType
        ? type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray<MemberInfo>()
        : type.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken).ToArray<MemberInfo>();

    /// <summary>
    /// Accepts both kinds InWireOrder can return, properties for messages and fields for records,
    /// and yields text such as "OpponentId int32, OpenChat bool".
    /// </summary>
    private static string Describe(IEnumerable<MemberInfo> members) =>
        string.Join(", ", members.Select(m => m.Name + " " + WireName(m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType)));

    /// <summary>
    /// Arrays recurse on their element type, so short[] becomes "int16[]". Enumerations and records
    /// fall through to their own name, which is why the table says PowerupType and not uint8.
    /// </summary>
    private static string WireName(Type type) => type switch
    {
        _ when type == typeof(bool) => "bool",
        _ when type == typeof(byte) => "uint8",
        _ when type == typeof(short) => "int16",
        _ when type == typeof(int) => "int32",
        _ when type == typeof(long) || type == typeof(DateTimeOffset) => "int64",
        _ when type == typeof(string) => "string",
        { IsArray: true } => WireName(type.GetElementType()!) + "[]",
        _ => type.Name,
    };

    /// <summary>
    /// Picks values that expose a wrong width or sign: bytes above 127, negative shorts, ints
    /// beyond 16 bits, longs beyond 32 bits, and text whose UTF-8 length differs from its character
    /// count. A property of a new type needs its own arm here, or the test stops with
    /// NotSupportedException.
    /// </summary>
    private static object Sample(Type type, int seed) => type switch
    {
        _ when type == typeof(bool) => seed % 2 == 1,
        _ when type == typeof(byte) => (byte)(200 + seed),
        _ when type == typeof(short) => (short)(-300 * seed),
        _ when type == typeof(int) => 70_000 * seed,
        _ when type == typeof(long) => -5_000_000_000L * seed,
        _ when type == typeof(string) => "متن " + seed,
        _ when type.IsEnum => Enum.ToObject(type, 1 + seed % 2),
        _ when type == typeof(short[]) => new short[] { 2, -1, (short)seed },
        _ when type == typeof(int[]) => new[] { seed, -seed, int.MaxValue },
        _ when type == typeof(SelfInformation) => WireSamples.Self(seed),
        _ when type == typeof(GameInformation) => WireSamples.Game(seed),
        _ when type == typeof(GameInformation[]) => new[] { WireSamples.Game(seed), WireSamples.Game(seed + 1) },
        _ when type == typeof(NetworkChat) => WireSamples.Chat(seed, "x"),
        _ when type == typeof(NetworkChat[]) => new[] { WireSamples.Chat(seed, "a"), WireSamples.Chat(seed + 1, "ب") },
        _ => throw new NotSupportedException(type.Name),
    };

    /// <summary>
    /// Appends one value by its run-time type and recurses into arrays, messages and records. It
    /// does not use PayloadWriter, so a mistake there cannot cancel itself out. Values must not be
    /// null, since the last case calls GetType on them; Sample supplies none.
    /// </summary>
    private static void Encode(List<byte> bytes, object value)
    {
        switch (value)
        {
            case bool b: bytes.Add(b ? (byte)1 : (byte)0); break;
            case byte b: bytes.Add(b); break;
            // Enumerations take one byte whatever their underlying type; Convert.ToByte throws for
            // a value above 255 rather than cutting it off.
            case Enum e: bytes.Add(Convert.ToByte(e)); break;
            case short s: bytes.AddRange(BitConverter.GetBytes(s)); break;
            case int i: bytes.AddRange(BitConverter.GetBytes(i)); break;
            case long l: bytes.AddRange(BitConverter.GetBytes(l)); break;
            // Needs its own case, or the default one would walk the struct's members. Fractions of
            // a second are dropped.
            case DateTimeOffset t: bytes.AddRange(BitConverter.GetBytes(t.ToUnixTimeSeconds())); break;
            // The four-byte prefix counts UTF-8 bytes, not characters: the sample for seed 1 has 5
            // characters, but its three Persian letters take two bytes each, so the prefix is 8.
            case string s:
                var text = Encoding.UTF8.GetBytes(s);
                bytes.AddRange(BitConverter.GetBytes(text.Length));
                bytes.AddRange(text);
                break;
            // Arrays carry a two-byte count, unlike the four-byte one of strings. For
            // PlayTurnMessage the sample { 2, -1, 2 } becomes 03 00 02 00 FF FF 02 00.
            case Array array:
                bytes.AddRange(BitConverter.GetBytes((ushort)array.Length));
                foreach (var element in array)
                    Encode(bytes, element!);
                break;
            // Messages and records are their members back to back, with no length, tag or
            // separator, so order alone tells the reader what each byte means.
            default:
                foreach (var member in InWireOrder(value.GetType()))
                    Encode(bytes, member is PropertyInfo p ? p.GetValue(value)! : ((FieldInfo)member).GetValue(value)!);
                break;
        }
    }
}
