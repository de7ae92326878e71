/*
 * Pins down the rectangle arithmetic of nodes: anchors, pivot, offsets, local position and scale.
 * World rectangles are read straight after a change, with no Step between. The expected numbers
 * assume a root of 1080 by 1920 with y growing downwards.
 */
using System.Numerics;

namespace Novira.Engine.Tests;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the pivot point sits at the
    /// anchor plus anchoredPosition. For the top strip the width is 1000 - 20 = 980, x is 40 + 500
    /// - 490 = 50 and y is 20 + 5 = 25.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 1000x500 parent at (40,20)
        { "fill", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(40, 20, 1000, 500) },
        { "centred box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(440, 220, 200, 100) },
        { "top-left offset", new(0, 0), new(0, 0), new(0, 0), new(10, 30), new(50, 50), new Rect(50, 50, 50, 50) },
        { "bottom-right pivot", new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 40), new Rect(930, 470, 100, 40) },
        { "top strip", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(-20, 60), new Rect(50, 25, 980, 60) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var parent = _host.Scene.CreateNode("parent").Place(Anchor.TopLeft, new(40, 20), new(1000, 500));
        var node = new Node(name, parent) { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, SizeDelta = sizeDelta };

        Assert.Equal(expected, node.WorldRect);
    }

    /// <summary>
    /// Stretch takes left, top, right and bottom insets, while OffsetMax is measured from the far
    /// anchor, so insets 30 and 40 read as -30 and -40. Moving OffsetMin to zero leaves the right
    /// edge at 1050 and the bottom at 1880.
    /// </summary>
    [Fact]
    public void Offsets_move_the_corners_and_keep_the_other_corner()
    {
        var node = _host.Scene.CreateNode("n").Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(10, 20, 1040, 1860), node.WorldRect);
        Assert.Equal(new Vector2(10, 20), node.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), node.OffsetMax);

        node.OffsetMin = new Vector2(0, 0);
        Assert.Equal(new Rect(0, 0, 1050, 1880), node.WorldRect);
        node.OffsetMax = new Vector2(0, -100);
        Assert.Equal(new Rect(0, 0, 1080, 1820), node.WorldRect);
    }

    /// <summary>
    /// The parent's pivot is its centre, (200, 200), and the child's is its top-left corner, so a
    /// child in the parent's corner reads (-200, -200). Position zero puts that corner on the
    /// parent's centre.
    /// </summary>
    [Fact]
    public void Local_position_is_relative_to_the_parents_pivot()
    {
        var parent = _host.Scene.CreateNode("parent").Place(new(0, 0), new(0.5f, 0.5f), new(200, 200), new(400, 400));
        var node = new Node("n", parent).Place(Anchor.TopLeft, Vector2.Zero, new(100, 100));
        Assert.Equal(new Rect(0, 0, 400, 400), parent.WorldRect);
        Assert.Equal(new Vector2(-200, -200), node.LocalPosition);

        node.LocalPosition = Vector2.Zero;

        Assert.Equal(new Rect(200, 200, 100, 100), node.WorldRect);
    }

    /// <summary>
    /// Unscaled, the panel is at (440, 910). Doubling around its centre (540, 960) moves the corner
    /// to (340, 860), and the child stays in that corner at twice its size.
    /// </summary>
    [Fact]
    public void Scale_grows_around_the_pivot_and_carries_to_children()
    {
        var panel = _host.Scene.CreateNode("panel").Place(Anchor.Center, Vector2.Zero, new(200, 100));
        var child = new Node("child", panel).Place(Anchor.TopLeft, Vector2.Zero, new(50, 50));
        panel.LocalScale = new Vector2(2, 2);

        Assert.Equal(new Rect(340, 860, 400, 200), panel.WorldRect);
        Assert.Equal(new Rect(340, 860, 100, 100), child.WorldRect);
    }
}
