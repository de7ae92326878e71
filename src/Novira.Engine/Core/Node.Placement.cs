using System.Numerics;

namespace Novira.Engine;

/// <summary>Space between a stretched node's edges and its parent's edges, in canvas pixels.</summary>
public readonly record struct Margin(float Left, float Top, float Right, float Bottom)
{
    public static Margin All(float value) => new(value, value, value, value);
}

/// <summary>
/// The placement as named properties, so that a view is written as one initialiser tree that reads like its
/// layout: <c>new Node("Title") { Anchor = Anchor.Top, Position = new(0, 110), Size = new(960, 120) }</c> for
/// a node of fixed size, or <c>new Node("Body") { Margin = new(0, 160, 0, 0) }</c> for one that fills its parent.
/// A node with neither fills its parent. The properties are independent, so their order does not matter.
/// </summary>
public sealed partial class Node
{
    /// <summary>
    /// Puts both anchors and the pivot at this point of the parent (write-only: <see cref="AnchorMin"/>,
    /// <see cref="AnchorMax"/> and <see cref="Pivot"/> say where the node is anchored).
    /// </summary>
    public Anchor Anchor
    {
        set
        {
            var point = new Vector2((int)value % 3 * 0.5f, (int)value / 3 * 0.5f);
            _anchorMin = _anchorMax = _pivot = point;
        }
    }

    /// <summary>Offset of the pivot from the anchor point, in canvas pixels (positive Y goes down); the same as <see cref="AnchoredPosition"/>.</summary>
    public Vector2 Position
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>Fills the parent, inset by the margin on each side (with the pivot it has when this is set).</summary>
    public Margin Margin
    {
        get => new(OffsetMin.X, OffsetMin.Y, -OffsetMax.X, -OffsetMax.Y);
        set => Stretch(value.Left, value.Top, value.Right, value.Bottom);
    }
}
