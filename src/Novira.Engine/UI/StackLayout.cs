using System.Numerics;

namespace Novira.Engine.UI;

public enum LayoutAxis : byte { Vertical, Horizontal }

/// <summary>Space inside a layout group's edges, in canvas pixels.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>Tells a layout group the size this node wants (canvas pixels; negative = no preference).</summary>
public sealed class LayoutSize : Component, ILayoutSize
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
}

/// <summary>
/// Lines up the active children one after another (top to bottom, or along the row), with padding and
/// spacing. Inactive children take no space. Optionally stretches children across, sizes them along the axis
/// from their preferred size (a text's height, a <see cref="LayoutSize"/>), and grows its own node to fit
/// the content (what a scroll view's content wants).
/// </summary>
public class StackLayout : Component, ILayoutGroup, ILayoutSize
{
    private Vector2 _contentSize;

    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;

    public float Spacing { get; set; }

    public Padding Padding { get; set; }

    /// <summary>Stretch children across the group (width in a vertical list).</summary>
    public bool ControlChildCross { get; set; } = true;

    /// <summary>Size children along the axis from their preferred size when they have one.</summary>
    public bool ControlChildMain { get; set; }

    /// <summary>Grow or shrink this node along the axis to fit its content.</summary>
    public bool FitContent { get; set; } = true;

    /// <summary>Lay out from the end (right-to-left rows, bottom-up lists).</summary>
    public bool Reverse { get; set; }

    /// <summary>Where children that are not stretched sit across the group (0 = start, 0.5 = middle, 1 = end).</summary>
    public float CrossAlignment { get; set; } = 0.5f;

    public float PreferredWidth => Axis == LayoutAxis.Horizontal ? _contentSize.X : -1;

    public float PreferredHeight => Axis == LayoutAxis.Vertical ? _contentSize.Y : -1;

    /// <summary>Places the children now (the scene also does it every frame before drawing).</summary>
    public void Arrange()
    {
        var node = Node;
        var size = node.Size;
        var vertical = Axis == LayoutAxis.Vertical;
        var padding = Padding;
        var crossStart = vertical ? padding.Left : padding.Top;
        var crossLength = (vertical ? size.X - padding.Left - padding.Right : size.Y - padding.Top - padding.Bottom);
        var mainStart = vertical ? padding.Top : padding.Left;
        var main = mainStart;
        var count = 0;
        var children = node.ChildNodes;
        for (var k = 0; k < children.Count; k++)
        {
            var child = children[Reverse ? children.Count - 1 - k : k];
            if (!child.ActiveSelf || child.IsDestroyQueued)
            {
                PinSize(child);
                continue;
            }
            if (count++ > 0)
                main += Spacing;
            var childSize = child.Size;
            var along = vertical ? childSize.Y : childSize.X;
            var across = vertical ? childSize.X : childSize.Y;
            if (ControlChildMain && Preferred(child, vertical) is var preferred and >= 0)
                along = preferred;
            if (ControlChildCross)
                across = crossLength;
            var crossOffset = crossStart + (crossLength - across) * CrossAlignment;
            var position = vertical ? new Vector2(crossOffset, main) : new Vector2(main, crossOffset);
            child.Place(Vector2.Zero, Vector2.Zero, position, vertical ? new Vector2(across, along) : new Vector2(along, across));
            main += along;
        }
        var total = main + (vertical ? padding.Bottom : padding.Right);
        _contentSize = vertical ? new Vector2(size.X, total) : new Vector2(total, size.Y);
        if (FitContent)
            node.SetSize(vertical ? size.X : total, vertical ? total : size.Y);
        if (Reverse && !vertical)
            MirrorRow(children, size.X, total);
    }

    /// <summary>
    /// A hidden child keeps the size it has now (a stretched child's size would otherwise follow this group's
    /// size while it grows, and be wrong when the child is shown).
    /// </summary>
    private static void PinSize(Node child)
    {
        if (child.AnchorMin != child.AnchorMax)
            child.Place(Vector2.Zero, Vector2.Zero, child.AnchoredPosition, child.Size);
    }

    /// <summary>A reversed row that does not fit its content is flush with the right edge.</summary>
    private void MirrorRow(List<Node> children, float width, float total)
    {
        if (FitContent || total >= width)
            return;
        var shift = width - total;
        foreach (var child in children)
        {
            if (child.ActiveSelf)
                child.AnchoredPosition += new Vector2(shift, 0);
        }
    }

    private static float Preferred(Node child, bool vertical)
    {
        foreach (var component in child.ComponentItems)
        {
            if (component is ILayoutSize size && component.Enabled)
            {
                var value = vertical ? size.PreferredHeight : size.PreferredWidth;
                if (value >= 0)
                    return value;
            }
        }
        return -1;
    }
}

/// <summary>A top-to-bottom list.</summary>
public sealed class VerticalLayout : StackLayout
{
    public VerticalLayout() => Axis = LayoutAxis.Vertical;
}

/// <summary>A row; set <see cref="StackLayout.Reverse"/> for right-to-left order.</summary>
public sealed class HorizontalLayout : StackLayout
{
    public HorizontalLayout() => Axis = LayoutAxis.Horizontal;
}
