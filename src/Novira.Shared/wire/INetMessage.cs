
namespace Novira.Shared.Network;

/// <summary>A message class: its properties in declaration order, after the type code.</summary>
public interface INetMessage
{
    void Serialize(PayloadWriter writer);

    void Deserialize(ref PayloadReader reader);
}
