namespace Novira.Engine;

/// <summary>
/// A component that places its node's children (a list, a row). The scene runs every active one in its layout
/// pass each frame, innermost first, before it places the nodes; nothing else needs to call it.
/// </summary>
public interface ILayoutGroup
{
    /// <summary>Places the children now.</summary>
    void Arrange();
}
