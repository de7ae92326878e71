
namespace Novira.Shared.Network;

/// <summary>A value type carried inside messages: its fields in order, with no prefix or length.</summary>
public interface INetRecord<TSelf> where TSelf : struct, INetRecord<TSelf>
{
    /// <summary>The bytes of the fixed-size fields: the least a record can take on the wire.</summary>
    static abstract int MinWireSize { get; }

    void Serialize(PayloadWriter writer);

    void Deserialize(ref PayloadReader reader);
}
