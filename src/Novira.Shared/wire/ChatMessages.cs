/*
 * Defines the messages for sending and receiving chat lines, fetching a whole conversation and
 * changing or announcing a block state. A request names the other player by id, and a line travels
 * as a NetworkChat record, alone or in an array. Serialize and Deserialize of each class must
 * handle the same values in the same order, since the calls pass no field names.
 */
using Misc;
using Novira.Shared.Network;

namespace Novira.Shared.Models;

public class SendChatMessage : INetMessage
{
    public int ToUserId { get; set; }
    public string Message { get; set; } = "";

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(ToUserId);
        writer.WriteString(Message);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        ToUserId = reader.ReadInt32();
        Message = reader.ReadString();
    }
}

/// <summary>The line as the server stored it, with its time, for the conversation with <see cref="OpponentId"/>.</summary>
public class SendChatAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }
    public int OpponentId { get; set; }
    public NetworkChat Chat { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteBool(Succeeded);
        writer.WriteInt32(OpponentId);
        // The record follows even when Succeeded is false, and Deserialize reads it without
        // looking at the flag; skipping it on one side only would break the layout.
        Chat.Serialize(writer);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        Succeeded = reader.ReadBool();
        OpponentId = reader.ReadInt32();
        Chat = reader.ReadRecord<NetworkChat>();
    }
}

/// <summary>An opponent sent the player a line; <c>Chat.UserId</c> is the sender.</summary>
public class ChatMessageReceivedMessage : INetMessage
{
    public NetworkChat Chat { get; set; }

    /// <summary>
    /// The payload is the bare record, with no success flag or separate opponent id, unlike
    /// SendChatAnswerMessage.
    /// </summary>
    public void Serialize(PayloadWriter writer) => Chat.Serialize(writer);

    public void Deserialize(ref PayloadReader reader) => Chat = reader.ReadRecord<NetworkChat>();
}

public class GetChatsMessage : INetMessage
{
    public int OpponentId { get; set; }
    /// <summary>True when the chat screen asks, false for a background fetch.</summary>
    public bool OpenChat { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(OpponentId);
        writer.WriteBool(OpenChat);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        OpponentId = reader.ReadInt32();
        OpenChat = reader.ReadBool();
    }
}

/// <summary>
/// The whole conversation. Of the pair, player one is the player with the smaller id; the two flags are
/// their block flags.
/// </summary>
public class GetChatsAnswerMessage : INetMessage
{
    public int OpponentId { get; set; }
    public bool OpenChat { get; set; }
    /// <summary>
    /// The sides follow the ids, not who asked. Between players 7 and 12, this is the flag of 7;
    /// when 12 is the viewer, OpponentId is 7 and this is therefore the opponent's flag.
    /// </summary>
    public bool PlayerOneBlocked { get; set; }
    public bool PlayerTwoBlocked { get; set; }
    public NetworkChat[] Chats { get; set; } = [];

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(OpponentId);
        writer.WriteBool(OpenChat);
        writer.WriteBool(PlayerOneBlocked);
        writer.WriteBool(PlayerTwoBlocked);
        writer.WriteRecords(Chats);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        OpponentId = reader.ReadInt32();
        OpenChat = reader.ReadBool();
        PlayerOneBlocked = reader.ReadBool();
        PlayerTwoBlocked = reader.ReadBool();
        Chats = reader.ReadRecords<NetworkChat>();
    }
}

public class SetOpponentBlockStateMessage : INetMessage
{
    public int OpponentId { get; set; }
    public BlockState BlockState { get; set; }

    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(OpponentId);
        // BlockState is declared as a byte, so the cast loses nothing. Giving the enum a wider
        // type would mean changing this call and the matching read together.
        writer.WriteByte((byte)BlockState);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        OpponentId = reader.ReadInt32();
        BlockState = (BlockState)reader.ReadByte();
    }
}

/// <summary>
/// Holds neither the opponent nor the state that was set, so the receiver has to know which request
/// it answers.
/// </summary>
public class SetOpponentBlockStateAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }

    public void Serialize(PayloadWriter writer) => writer.WriteBool(Succeeded);

    public void Deserialize(ref PayloadReader reader) => Succeeded = reader.ReadBool();
}

/// <summary>An opponent changed the block state of the pair.</summary>
public class BlockStateChangedMessage : INetMessage
{
    public int OpponentId { get; set; }
    public BlockState BlockState { get; set; }

    /// <summary>
    /// Uses the same layout as SetOpponentBlockStateMessage, an id and then one byte, but here
    /// OpponentId is the player who made the change, not the one it is aimed at.
    /// </summary>
    public void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(OpponentId);
        writer.WriteByte((byte)BlockState);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        OpponentId = reader.ReadInt32();
        BlockState = (BlockState)reader.ReadByte();
    }
}
