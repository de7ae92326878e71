/*
 * Carries the list of online players and the daily-reward request with its answer, each class
 * reading its single property back just as it wrote it, after the type code that PacketProcessor
 * handles.
 */
using Misc;
using Novira.Shared.Network;

namespace Novira.Shared.Models;

/// <summary>The ids of the players now online.</summary>
public class ConnectionsStatusUpdatedMessage : INetMessage
{
    /// <summary>
    /// A null array is sent as count 0 and read back as an empty one.
    /// </summary>
    public int[] ConnectedPlayerIds { get; set; } = [];

    public void Serialize(PayloadWriter writer) => writer.WriteInt32Array(ConnectedPlayerIds);

    public void Deserialize(ref PayloadReader reader) => ConnectedPlayerIds = reader.ReadInt32Array();
}

public class CollectDailyRewardMessage : INetMessage
{
    public DailyRewardType RewardType { get; set; }

    public void Serialize(PayloadWriter writer) => writer.WriteByte((byte)RewardType);

    public void Deserialize(ref PayloadReader reader) => RewardType = (DailyRewardType)reader.ReadByte();
}

public class CollectDailyRewardAnswerMessage : INetMessage
{
    public bool Succeeded { get; set; }

    public void Serialize(PayloadWriter writer) => writer.WriteBool(Succeeded);

    public void Deserialize(ref PayloadReader reader) => Succeeded = reader.ReadBool();
}
