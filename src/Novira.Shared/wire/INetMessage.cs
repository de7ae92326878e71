using LiteNetLib.Utils;

namespace Novira.Shared.Network;

/// <summary>A message class: its properties in declaration order, after the type code.</summary>
public interface INetMessage
{
    void Serialize(NetDataWriter writer);

    void Deserialize(ref PayloadReader reader);
}
