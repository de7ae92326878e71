/*
 * Compares the game's PacketProcessor with LiteNetLib's NetPacketProcessor, on an account answer
 * and on a short chat line. In both benchmark classes Setup subscribes the handlers and encodes
 * one payload per side from messages with the same values; the encode benchmarks then write the
 * message again, and the decode benchmarks read the stored payload back. The handlers add to a
 * counter that the decode benchmarks return, so the dispatch has a visible result. The Library
 * types at the end mirror the shared messages in a form the library can serialise.
 */
using BenchmarkDotNet.Attributes;
using LiteNetLib.Utils;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>
/// Encoding and decoding the account answer with fifty matches, beside LiteNetLib's own packet processor
/// on a message of the same shape (its format differs, so it only serves as the yardstick).
/// </summary>
[MemoryDiagnoser]
public class SharedPayloadBenchmarks
{
    private const int MatchCount = 50;

    private readonly PacketProcessor _processor = new();
    private readonly PayloadWriter _writer = new();
    private readonly NetPacketProcessor _library = new();
    private readonly NetDataWriter _libraryWriter = new();
    private readonly NetDataReader _libraryReader = new();
    private GetSelfInformationAnswerMessage _message = null!;
    private LibrarySelfInformationAnswer _libraryMessage = null!;
    private byte[] _payload = null!;
    private byte[] _libraryPayload = null!;
    /// <summary>
    /// Running total that both handlers add to: with fifty matches, each decoded packet adds 50. It
    /// is not reset between calls, so it shows that the handlers ran and not what a single call
    /// did.
    /// </summary>
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        _message = new GetSelfInformationAnswerMessage { Succeeded = true, Information = SharedSamples.Self(), GamesInformations = SharedSamples.Matches(MatchCount) };
        _processor.SubscribeReusable<GetSelfInformationAnswerMessage>(m => _received += m.GamesInformations.Length);
        _payload = _processor.Write(_message);

        // Both structs must be registered before the outer message is subscribed: the library
        // builds the serialiser from the message's properties at that point and throws on a
        // property type it does not know.
        _library.RegisterNestedType<LibrarySelfInformation>();
        _library.RegisterNestedType<LibraryGameInformation>();
        _library.SubscribeReusable<LibrarySelfInformationAnswer>(m => _received += m.GamesInformations.Length);
        // Built from _message, so both sides encode the same values and their sizes and times can
        // be compared. Data is already packed text, so no compression is timed.
        _libraryMessage = new LibrarySelfInformationAnswer
        {
            Succeeded = true,
            Information = LibrarySelfInformation.From(_message.Information),
            GamesInformations = _message.GamesInformations.Select(LibraryGameInformation.From).ToArray(),
        };
        _library.Write(_libraryWriter, _libraryMessage);
        // A copy, because LibraryEncode rewinds and overwrites this writer's buffer.
        _libraryPayload = _libraryWriter.CopyData();
        Console.WriteLine($"// payload {_payload.Length} bytes, library payload {_libraryPayload.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public int LibraryEncode()
    {
        // The library appends at the writer's position; without the reset each call would add
        // another packet, and the buffer and the returned length would keep growing.
        _libraryWriter.Reset();
        _library.Write(_libraryWriter, _libraryMessage);
        return _libraryWriter.Length;
    }

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public int Encode()
    {
        _processor.Write(_writer, _message);
        return _writer.Length;
    }

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public int EncodeToNewArray() => _processor.Write(_message).Length;

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public int LibraryDecode()
    {
        // Puts the reader back at the start of the payload. The previous call left it at the end,
        // where ReadAllPackets would find no bytes and the handler would not run.
        _libraryReader.SetSource(_libraryPayload);
        _library.ReadAllPackets(_libraryReader);
        return _received;
    }

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public int Decode()
    {
        _processor.ReadAllPackets(_payload);
        return _received;
    }
}

/// <summary>A short chat line both ways: here the processor's own overhead is most of the cost.</summary>
[MemoryDiagnoser]
public class SharedSmallMessageBenchmarks
{
    private readonly PacketProcessor _processor = new();
    private readonly PayloadWriter _writer = new();
    private readonly NetPacketProcessor _library = new();
    private readonly NetDataWriter _libraryWriter = new();
    private readonly NetDataReader _libraryReader = new();
    /// <summary>
    /// The same id and text as in _libraryMessage, so that neither side has less to encode; change
    /// both together.
    /// </summary>
    private readonly SendChatMessage _message = new() { ToUserId = 7, Message = "سلام، بازی بعدی؟" };
    private readonly LibrarySendChat _libraryMessage = new() { ToUserId = 7, Message = "سلام، بازی بعدی؟" };
    private byte[] _payload = null!;
    private byte[] _libraryPayload = null!;
    /// <summary>
    /// Grows by ToUserId, here 7, for each decoded line, which makes reading that field part of the
    /// result.
    /// </summary>
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        _processor.SubscribeReusable<SendChatMessage>(m => _received += m.ToUserId);
        _library.SubscribeReusable<LibrarySendChat>(m => _received += m.ToUserId);
        _payload = _processor.Write(_message);
        _library.Write(_libraryWriter, _libraryMessage);
        _libraryPayload = _libraryWriter.CopyData();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public int LibraryEncode()
    {
        _libraryWriter.Reset();
        _library.Write(_libraryWriter, _libraryMessage);
        return _libraryWriter.Length;
    }

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public int Encode()
    {
        _processor.Write(_writer, _message);
        return _writer.Length;
    }

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public int LibraryDecode()
    {
        _libraryReader.SetSource(_libraryPayload);
        _library.ReadAllPackets(_libraryReader);
        return _received;
    }

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public int Decode()
    {
        _processor.ReadAllPackets(_payload);
        return _received;
    }
}

/// <summary>
/// The library serialises public properties that have both a getter and a setter, so these must
/// stay properties: a plain field would be left out of the packet without an error.
/// </summary>
public class LibrarySendChat
{
    public int ToUserId { get; set; }
    public string Message { get; set; } = "";
}

public class LibrarySelfInformationAnswer
{
    public bool Succeeded { get; set; }
    public LibrarySelfInformation Information { get; set; }
    public LibraryGameInformation[] GamesInformations { get; set; } = [];
}

public struct LibrarySelfInformation : INetSerializable
{
    public int PlayerId;
    public string Username, Nickname, DailyRewardsData;
    public int Coins, Cups;
    public long SuspendedUntil, UnlimitedGameUntil, UnlimitedChatUntil, LastVideoTime;
    public byte Streak, LeaguePrizePlace;
    public int LeagueIndex, TotalWonGames, TotalLostGames, TotalEqualGames;

    /// <summary>
    /// A member added to SelfInformation must be added here and in both methods below, or the
    /// library side encodes less than the game's and the comparison tilts.
    /// </summary>
    public static LibrarySelfInformation From(SelfInformation s) => new()
    {
        PlayerId = s.PlayerId, Username = s.Username, Nickname = s.Nickname, DailyRewardsData = s.DailyRewardsData, Coins = s.Coins,
        Cups = s.Cups, SuspendedUntil = s.SuspendedUntil, UnlimitedGameUntil = s.UnlimitedGameUntil, UnlimitedChatUntil = s.UnlimitedChatUntil,
        LastVideoTime = s.LastVideoTime, Streak = s.Streak, LeaguePrizePlace = s.LeaguePrizePlace, LeagueIndex = s.LeagueIndex,
        TotalWonGames = s.TotalWonGames, TotalLostGames = s.TotalLostGames, TotalEqualGames = s.TotalEqualGames,
    };

    /// <summary>
    /// No names or tags go out, so Deserialize must read in exactly this order. The overload of Put
    /// follows the field's type: if Streak became an int, four bytes would be written while GetByte
    /// read one, and the fields after it would be misread. The numbers take 62 bytes, and the three
    /// strings come on top.
    /// </summary>
    public readonly void Serialize(NetDataWriter writer)
    {
        writer.Put(PlayerId);
        writer.Put(Username);
        writer.Put(Nickname);
        writer.Put(DailyRewardsData);
        writer.Put(Coins);
        writer.Put(Cups);
        writer.Put(SuspendedUntil);
        writer.Put(UnlimitedGameUntil);
        writer.Put(UnlimitedChatUntil);
        writer.Put(LastVideoTime);
        writer.Put(Streak);
        writer.Put(LeaguePrizePlace);
        writer.Put(LeagueIndex);
        writer.Put(TotalWonGames);
        writer.Put(TotalLostGames);
        writer.Put(TotalEqualGames);
    }

    public void Deserialize(NetDataReader reader)
    {
        PlayerId = reader.GetInt();
        Username = reader.GetString();
        Nickname = reader.GetString();
        DailyRewardsData = reader.GetString();
        Coins = reader.GetInt();
        Cups = reader.GetInt();
        SuspendedUntil = reader.GetLong();
        UnlimitedGameUntil = reader.GetLong();
        UnlimitedChatUntil = reader.GetLong();
        LastVideoTime = reader.GetLong();
        Streak = reader.GetByte();
        LeaguePrizePlace = reader.GetByte();
        LeagueIndex = reader.GetInt();
        TotalWonGames = reader.GetInt();
        TotalLostGames = reader.GetInt();
        TotalEqualGames = reader.GetInt();
    }
}

public struct LibraryGameInformation : INetSerializable
{
    public int GameId, ParticipantOne, ParticipantTwo;
    public string ParticipantOneNickname, ParticipantTwoNickname, Data;
    public bool ParticipantOneChatEnabled, ParticipantTwoChatEnabled, IsCompleted;
    public long StartTime, EndTime;

    public static LibraryGameInformation From(GameInformation g) => new()
    {
        GameId = g.GameId, ParticipantOne = g.ParticipantOne, ParticipantTwo = g.ParticipantTwo, ParticipantOneNickname = g.ParticipantOneNickname,
        ParticipantTwoNickname = g.ParticipantTwoNickname, Data = g.Data, ParticipantOneChatEnabled = g.ParticipantOneChatEnabled,
        ParticipantTwoChatEnabled = g.ParticipantTwoChatEnabled, IsCompleted = g.IsCompleted, StartTime = g.StartTime, EndTime = g.EndTime,
    };

    /// <summary>
    /// The order binds Deserialize here too. Each match costs 31 bytes for its numbers and flags,
    /// so fifty come to 1,550 before their strings are counted.
    /// </summary>
    public readonly void Serialize(NetDataWriter writer)
    {
        writer.Put(GameId);
        writer.Put(ParticipantOne);
        writer.Put(ParticipantTwo);
        writer.Put(ParticipantOneNickname);
        writer.Put(ParticipantTwoNickname);
        writer.Put(Data);
        writer.Put(ParticipantOneChatEnabled);
        writer.Put(ParticipantTwoChatEnabled);
        writer.Put(IsCompleted);
        writer.Put(StartTime);
        writer.Put(EndTime);
    }

    /// <summary>
    /// Three ints, three strings, three bools and two longs, as written. Swapping two reads of the
    /// same type still compiles and does not throw; it just puts the values into the wrong fields.
    /// </summary>
    public void Deserialize(NetDataReader reader)
    {
        GameId = reader.GetInt();
        ParticipantOne = reader.GetInt();
        ParticipantTwo = reader.GetInt();
        ParticipantOneNickname = reader.GetString();
        ParticipantTwoNickname = reader.GetString();
        Data = reader.GetString();
        ParticipantOneChatEnabled = reader.GetBool();
        ParticipantTwoChatEnabled = reader.GetBool();
        IsCompleted = reader.GetBool();
        StartTime = reader.GetLong();
        EndTime = reader.GetLong();
    }
}
