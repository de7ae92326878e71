/*
 * Defines the messages for signing in, fetching the player's own state and match list, and
 * reporting a suspension. Each class writes its properties in Serialize and reads them back in
 * Deserialize in the same order; no field names are passed, so a change to one method needs the
 * same change in the other.
 */
using Novira.Shared.Network;

namespace Novira.Shared.Models;

/// <summary>Signs in on this connection with the stored account id and token.</summary>
public class AuthenticateMessage : INetMessage
{
    public int UserId { get; set; }
    public string Token { get; set; } = "";
    /// <summary>The device's push-notification subscription id; may be empty.</summary>
    public string PushPlayerId { get; set; } = "";

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(UserId);
        writer.WriteString(Token);
        writer.WriteString(PushPlayerId);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        UserId = reader.ReadInt32();
        Token = reader.ReadString();
        PushPlayerId = reader.ReadString();
    }
}

public class AuthenticateAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }

    public void Serialize(PayloadWriter writer) => writer.WriteBool(Succeeded);

    public void Deserialize(ref PayloadReader reader) => Succeeded = reader.ReadBool();
}

/// <summary>Asks for the player's state and match list.</summary>
public class GetSelfInformationMessage : INetMessage
{
    /// <summary>
    /// The only payload of this request; the class does nothing with it beyond writing and reading
    /// it.
    /// </summary>
    public bool Useless { get; set; } = true;

    public void Serialize(PayloadWriter writer) => writer.WriteBool(Useless);

    public void Deserialize(ref PayloadReader reader) => Useless = reader.ReadBool();
}

public class GetSelfInformationAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }
    public SelfInformation Information { get; set; }
    public GameInformation[] GamesInformations { get; set; } = [];

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteBool(Succeeded);
        // Written whatever Succeeded says, and read back just as unconditionally, so a failed
        // answer still carries a record and an array.
        Information.Serialize(writer);
        writer.WriteRecords(GamesInformations);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        Succeeded = reader.ReadBool();
        Information = reader.ReadRecord<SelfInformation>();
        GamesInformations = reader.ReadRecords<GameInformation>();
    }
}

public class SuspendedMessage : INetMessage
{
    /// <summary>Unix seconds.</summary>
    public long SuspendedUntil { get; set; }

    /// <summary>
    /// Written as 64 bits, so times beyond 2147483647 seconds, the Int32 limit, still fit.
    /// </summary>
    public void Serialize(PayloadWriter writer) => writer.WriteInt64(SuspendedUntil);

    public void Deserialize(ref PayloadReader reader) => SuspendedUntil = reader.ReadInt64();
}
