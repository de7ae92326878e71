/*
 * Carries the requests and answers of a match between client and server, from finding an opponent
 * to playing a turn and using a powerup. PacketProcessor writes the type code and calls Serialize;
 * on arrival it picks the subscription by that code and calls Deserialize. The body has no field
 * names or length, so both methods of a class must keep the same fields in the same order on both
 * ends. Deserialize sets each property, which matters because SubscribeReusable decodes into one
 * object again and again. The type code hashes the full class name, so a rename changes the wire
 * too.
 */
using Misc;
using Novira.Shared.Network;

namespace Novira.Shared.Models;

/// <summary>Starts a match against a random opponent.</summary>
public class FindGameMessage : INetMessage
{
    /// <summary>
    /// Gives the request a one-byte body, so the payload is 8 + 1 = 9 bytes. Both ends must agree
    /// on that byte: a reader that expects it and finds the payload already at its end reports
    /// Truncated.
    /// </summary>
    public bool Useless { get; set; } = true;

    public void Serialize(PayloadWriter writer) => writer.WriteBool(Useless);

    public void Deserialize(ref PayloadReader reader) => Useless = reader.ReadBool();
}

/// <summary>
/// The record is written even on a refusal. With a default GameInformation the null strings go out
/// as count 0, so the body is 1 + 2 + 43 = 46 bytes.
/// </summary>
public class FindGameAnswerMessage : INetMessage
{
    /// <summary>Refused with no specific reason.</summary>
    public const short Refused = -1;
    public const short NotEnoughCoins = 1;
    /// <summary>Another match needs the unlimited-games pass.</summary>
    public const short NeedsUnlimitedGames = 2;

    public bool Succeeded { get; set; }
    /// <summary>Why the match was refused when <see cref="Succeeded"/> is false.</summary>
    public short Result { get; set; }
    public GameInformation GameInformation { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteBool(Succeeded);
        writer.WriteInt16(Result);
        GameInformation.Serialize(writer);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        Succeeded = reader.ReadBool();
        Result = reader.ReadInt16();
        // GameInformation is a struct behind a property, so the record is decoded into a local
        // value and assigned whole; calling Deserialize on the property would fill a temporary
        // copy.
        GameInformation = reader.ReadRecord<GameInformation>();
    }
}

/// <summary>The category chosen for the current round: one of its offered choice ids.</summary>
public class PickTurnTypeMessage : INetMessage
{
    public int GameId { get; set; }
    public short Id { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(GameId);
        writer.WriteInt16(Id);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        GameId = reader.ReadInt32();
        Id = reader.ReadInt16();
    }
}

/// <summary>
/// Has the same layout as PlayTurnAnswerMessage; only the type code tells the two apart.
/// </summary>
public class PickTurnTypeAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }
    public GameInformation GameInformation { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteBool(Succeeded);
        GameInformation.Serialize(writer);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        Succeeded = reader.ReadBool();
        GameInformation = reader.ReadRecord<GameInformation>();
    }
}

public class StartTurnMessage : INetMessage
{
    public int GameId { get; set; }

    public void Serialize(PayloadWriter writer) => writer.WriteInt32(GameId);

    public void Deserialize(ref PayloadReader reader) => GameId = reader.ReadInt32();
}

/// <summary>
/// Carries neither a match id nor a record, so the receiver has to know which match it asked to
/// start.
/// </summary>
public class StartTurnAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }

    public void Serialize(PayloadWriter writer) => writer.WriteBool(Succeeded);

    public void Deserialize(ref PayloadReader reader) => Succeeded = reader.ReadBool();
}

/// <summary>The chosen answer position of each question in order; -1 for a time-out.</summary>
public class PlayTurnMessage : INetMessage
{
    public int GameId { get; set; }
    /// <summary>
    /// Null and empty both go out as count 0 and come back as an empty array. Three answers such as
    /// 2, -1, 0 take 2 + 6 = 8 bytes.
    /// </summary>
    public short[] Indexes { get; set; } = [];

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(GameId);
        writer.WriteInt16Array(Indexes);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        GameId = reader.ReadInt32();
        Indexes = reader.ReadInt16Array();
    }
}

public class PlayTurnAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }
    public GameInformation GameInformation { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteBool(Succeeded);
        GameInformation.Serialize(writer);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        Succeeded = reader.ReadBool();
        GameInformation = reader.ReadRecord<GameInformation>();
    }
}

public class GetGameMessage : INetMessage
{
    public const byte OngoingGameRequest = 1;
    public const byte CompletedGameRequest = 3;

    public int GameId { get; set; }
    /// <summary>Echoed by the answer: 1 when an ongoing match is opened, 3 for a completed one.</summary>
    public byte RequestId { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(GameId);
        writer.WriteByte(RequestId);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        GameId = reader.ReadInt32();
        RequestId = reader.ReadByte();
    }
}

public class GetGameAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }
    public byte RequestId { get; set; }
    public GameInformation GameInformation { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteBool(Succeeded);
        writer.WriteByte(RequestId);
        GameInformation.Serialize(writer);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        Succeeded = reader.ReadBool();
        RequestId = reader.ReadByte();
        GameInformation = reader.ReadRecord<GameInformation>();
    }
}

/// <summary>Spends coins on a powerup in the current round.</summary>
public class UsePowerupMessage : INetMessage
{
    public int GameId { get; set; }
    public PowerupType PowerupType { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(GameId);
        writer.WriteByte((byte)PowerupType);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        GameId = reader.ReadInt32();
        // The cast checks nothing: a byte with no named member still arrives as a PowerupType
        // value.
        PowerupType = (PowerupType)reader.ReadByte();
    }
}

public class UsePowerupAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }
    public PowerupType PowerupType { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteBool(Succeeded);
        writer.WriteByte((byte)PowerupType);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        Succeeded = reader.ReadBool();
        PowerupType = (PowerupType)reader.ReadByte();
    }
}
