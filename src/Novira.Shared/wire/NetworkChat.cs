
namespace Novira.Shared.Network;

/// <summary>One chat line.</summary>
public struct NetworkChat : INetRecord<NetworkChat>
{
    private static readonly long MinUnixSeconds = DateTimeOffset.MinValue.ToUnixTimeSeconds();
    private static readonly long MaxUnixSeconds = DateTimeOffset.MaxValue.ToUnixTimeSeconds();

    /// <summary>The sender's player id.</summary>
    public int UserId;
    public string Message;
    /// <summary>Travels as whole Unix seconds; read back with offset zero.</summary>
    public DateTimeOffset Time;
    public bool SentWhenBlocked;

    public static int MinWireSize => 4 + 4 + 8 + 1;

    public readonly void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(UserId);
        writer.WriteString(Message);
        writer.WriteInt64(Time.ToUnixTimeSeconds());
        writer.WriteBool(SentWhenBlocked);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        UserId = reader.ReadInt32();
        Message = reader.ReadString();
        // A time beyond the calendar is pinned to its end rather than failing the whole payload.
        Time = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(reader.ReadInt64(), MinUnixSeconds, MaxUnixSeconds));
        SentWhenBlocked = reader.ReadBool();
    }
}
