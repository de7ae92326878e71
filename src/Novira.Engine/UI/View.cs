using System.Numerics;

namespace Novira.Engine.UI;

/// <summary>
/// A reusable piece of a view (a themed button, a tag) as a class with named properties, so that it goes into an
/// initialiser tree like a plain node: <c>Children = { new PillButton("Submit") { Text = "...", Anchor = ... } }</c>.
/// It builds its node and that node's children in its constructor, so its parts can be used at once, before the
/// tree joins the scene. The placement properties are the node's.
/// </summary>
public abstract class View
{
    protected View(string name) => Node = new Node(name);

    /// <summary>The piece's own node; its children are the piece's parts.</summary>
    public Node Node { get; }

    public string Name => Node.Name;

    /// <summary>What lies on the piece, after its own parts; supports collection initialisers.</summary>
    public Node.ChildList Children => Node.Children;

    /// <inheritdoc cref="Node.Anchor"/>
    public Anchor Anchor
    {
        set => Node.Anchor = value;
    }

    /// <inheritdoc cref="Node.Position"/>
    public Vector2 Position
    {
        get => Node.Position;
        set => Node.Position = value;
    }

    /// <inheritdoc cref="Node.Size"/>
    public Vector2 Size
    {
        get => Node.Size;
        set
        {
            Node.Size = value;
            OnResized(value);
        }
    }

    /// <inheritdoc cref="Node.Margin"/>
    public Margin Margin
    {
        get => Node.Margin;
        set => Node.Margin = value;
    }

    /// <inheritdoc cref="Node.Active"/>
    public bool Active
    {
        get => Node.Active;
        set => Node.Active = value;
    }

    /// <summary>Called after <see cref="Size"/> was set, for parts laid out from the size.</summary>
    protected virtual void OnResized(Vector2 size) { }
}

/// <summary>
/// Lets a <see cref="View"/>, or a helper's run of sibling nodes, stand in a node's <c>Children</c> initialiser:
/// <c>Children = { new PillButton("Back") { ... }, CardContent(purpose) }</c>.
/// </summary>
public static class ViewChildren
{
    public static void Add(this Node.ChildList children, View view) => children.Add(view.Node);

    public static void Add(this Node.ChildList children, IEnumerable<Node> siblings)
    {
        foreach (var sibling in siblings)
            children.Add(sibling);
    }
}
