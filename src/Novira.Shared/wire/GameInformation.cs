
namespace Novira.Shared.Network;

/// <summary>One match as the server stores it.</summary>
public struct GameInformation : INetRecord<GameInformation>
{
    public int GameId;
    /// <summary>The player who opened the match: always <c>PlayerOne</c> in its document.</summary>
    public int ParticipantOne;
    /// <summary>0 while nobody has joined a random match.</summary>
    public int ParticipantTwo;
    public string ParticipantOneNickname;
    public string ParticipantTwoNickname;
    /// <summary>The packed game document.</summary>
    public string Data;
    public bool ParticipantOneChatEnabled;
    public bool ParticipantTwoChatEnabled;
    public bool IsCompleted;
    /// <summary>Unix seconds.</summary>
    public long StartTime;
    /// <summary>Unix seconds.</summary>
    public long EndTime;

    // Six int32 (three of them string counts), three bools and two int64.
    public static int MinWireSize => 6 * 4 + 3 + 2 * 8;

    public readonly void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(GameId);
        writer.WriteInt32(ParticipantOne);
        writer.WriteInt32(ParticipantTwo);
        writer.WriteString(ParticipantOneNickname);
        writer.WriteString(ParticipantTwoNickname);
        writer.WriteString(Data);
        writer.WriteBool(ParticipantOneChatEnabled);
        writer.WriteBool(ParticipantTwoChatEnabled);
        writer.WriteBool(IsCompleted);
        writer.WriteInt64(StartTime);
        writer.WriteInt64(EndTime);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        GameId = reader.ReadInt32();
        ParticipantOne = reader.ReadInt32();
        ParticipantTwo = reader.ReadInt32();
        ParticipantOneNickname = reader.ReadString();
        ParticipantTwoNickname = reader.ReadString();
        Data = reader.ReadString();
        ParticipantOneChatEnabled = reader.ReadBool();
        ParticipantTwoChatEnabled = reader.ReadBool();
        IsCompleted = reader.ReadBool();
        StartTime = reader.ReadInt64();
        EndTime = reader.ReadInt64();
    }
}
