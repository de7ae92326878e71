/*
 * Checks how UI trees built with object initialisers are laid out, hit-tested and drawn. xUnit
 * creates a new instance of the class for each test case, so the headless host and the recording
 * draw context start empty and no scene carries over. Layout tests attach nodes to the host's
 * scene and compare world rectangles, while drawing tests render the scene into the recorder and
 * inspect the fills in draw order. Expected numbers assume a canvas of 1080 by 1920 with y growing
 * downwards, so its centre is (540, 960).
 */
using System.Numerics;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>Views written as initialiser trees: placement by named properties, decorative images, drawn shapes.</summary>
public sealed class ViewBuildingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingDrawContext _drawn = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The offsets run inwards and outwards, and the 960 wide row is wider than the 900 parent, so
    /// agreement does not depend on the child fitting inside.
    /// </summary>
    public static TheoryData<Anchor, Vector2, Vector2> Placements => new()
    {
        { Anchor.Top, new(0, 110), new(960, 120) },
        { Anchor.BottomLeft, new(-320, 260), new(760, 760) },
        { Anchor.Right, new(-40, 0), new(86, 86) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Named_placement_puts_a_node_where_Place_does(Anchor anchor, Vector2 position, Vector2 size)
    {
        var parent = _host.Scene.CreateNode("parent").Place(Anchor.Center, new(30, -50), new(900, 1200));
        var placed = new Node("placed", parent).Place(anchor, position, size);

        // Properties in any order, set before the node has a parent.
        var named = new Node("named") { Size = size, Position = position, Anchor = anchor };
        parent.Children.Add(named);

        // The node placed by the Place call is the reference, so no rectangle is worked out by
        // hand here. Size and Position are then read back to show that joining a parent does not
        // rewrite them.
        Assert.Equal(placed.WorldRect, named.WorldRect);
        Assert.Equal(size, named.Size);
        Assert.Equal(position, named.Position);
    }

    [Fact]
    public void A_margin_fills_the_parent_inset_on_each_side_and_reads_back()
    {
        var parent = _host.Scene.CreateNode("parent").Place(Anchor.TopLeft, new(100, 200), new(800, 600));
        var body = new Node("body") { Margin = new Margin(10, 160, 30, 40) };
        parent.Children.Add(body);

        // Margin takes left, top, right, bottom: x = 100 + 10, y = 200 + 160, width = 800 - 10 -
        // 30 = 760, height = 600 - 160 - 40 = 400.
        Assert.Equal(new Rect(110, 360, 760, 400), body.WorldRect);
        Assert.Equal(new Margin(10, 160, 30, 40), body.Margin);
    }

    [Fact]
    public void A_tree_of_nodes_views_and_components_joins_the_scene_in_initialiser_order()
    {
        // Declared outside the tree so that the assignment inside the initialiser can capture the
        // label, and the test can later prove that this very instance sits in the scene.
        Label caption;
        var tree = new Node("Card")
        {
            Anchor = Anchor.Center,
            Size = new(800, 600),
            Components = { new Image { Color = Color.White, RaycastTarget = true } },
            Children =
            {
                new Node("Title") { Components = { (caption = new Label { Text = "عنوان" }) } },
                new Tag("Soon") { Anchor = Anchor.Bottom, Position = new(0, -20), Size = new(220, 72), Children = { new Node("Dot") } },
                Corners(),
            },
        };

        _host.Scene.Root.Children.Add(tree);

        // The array returned by Corners() is spliced in, so its two nodes become direct children
        // after the view's own node.
        Assert.Equal(["Title", "Soon", "TopLeft", "TopRight"], tree.Children.Select(c => c.Name));
        // The constructor of Tag runs before its initialiser, so "Text" precedes the "Dot" added
        // through Children.
        Assert.Equal(["Text", "Dot"], tree.Find("Soon")!.Children.Select(c => c.Name));
        Assert.Same(caption, _host.Scene.Root.Find("Card/Title")!.GetComponent<Label>());
        Assert.True(caption.IsActiveAndEnabled);
        // The card is centred at (140, 660) and ends at y = 1260. The tag is centred on x = 540,
        // giving 540 - 110 = 430, and its bottom edge sits 20 above the card's, giving 1260 - 20 -
        // 72 = 1168.
        Assert.Equal(new Rect(430, 1168, 220, 72), tree.Find("Soon")!.WorldRect);
    }

    [Fact]
    public void Images_are_decorative_unless_they_take_hits_for_a_control()
    {
        var clicks = 0;
        var buttonNode = _host.Scene.CreateNode("button").Place(Anchor.Center, Vector2.Zero, new(400, 150));
        buttonNode.AddComponent(new Image { RaycastTarget = true });
        buttonNode.AddComponent<Button>().Clicked += () => clicks++;
        // A glow drawn over the button, as a decoration.
        _host.Scene.CreateNode("glow").Place(Anchor.Center, Vector2.Zero, new(600, 600)).AddComponent(new Image());

        _host.Click(new Vector2(540, 960));
        _host.Step();

        Assert.Equal(1, clicks);
        Assert.Equal("button", _host.HitTest(new Vector2(540, 960))?.Name);
        // The point is inside the glow, which spans y 660 to 1260, but above the button, which
        // starts at 885. A null result shows that an image without RaycastTarget takes no hits
        // itself.
        Assert.Null(_host.HitTest(new Vector2(540, 700)));
    }

    [Fact]
    public void A_round_image_has_corners_at_half_its_own_shorter_side_even_while_scaled()
    {
        var pill = _host.Scene.CreateNode("pill").Place(Anchor.TopLeft, Vector2.Zero, new(300, 80));
        pill.AddComponent(new Image { Round = true, CornerRadius = 5 });
        pill.LocalScale = new Vector2(1.5f, 1.5f);

        _host.RenderTo(_drawn);

        // Half of the shorter side, 80 / 2 = 40. Round overrides the CornerRadius of 5, and the
        // 1.5 scale does not enter the recorded radius, which would otherwise be 60.
        Assert.Equal(40f, Assert.Single(_drawn.FillRadii));
    }

    [Fact]
    public void A_shadow_is_drawn_first_at_its_scaled_offset_untinted_and_faded_with_its_group()
    {
        var panel = _host.Scene.CreateNode("panel").Place(Anchor.TopLeft, new(100, 100), new(400, 200));
        panel.AddComponent(new CanvasGroup { Alpha = 0.5f });
        panel.AddComponent(new Image
        {
            Color = Color.White,
            Tint = new Color(0.5f, 0.5f, 0.5f),
            CornerRadius = 20,
            ShadowColor = new Color(0, 0, 0, 0.2f),
            ShadowOffset = new(0, 12),
        });
        panel.LocalScale = new Vector2(2, 2);

        _host.RenderTo(_drawn);

        Assert.Equal(2, _drawn.Fills.Count);
        var (shadowRect, shadowColor) = _drawn.Fills[0];
        // The offset of 12 is in the panel's own units, so a scale of 2 moves the shadow down by
        // 24 while its width and height match the panel's fill.
        Assert.Equal(_drawn.Fills[1].Rect with { Y = _drawn.Fills[1].Rect.Y + 24 }, shadowRect);
        // The shadow's alpha is multiplied by the group's: 0.2 * 0.5 = 0.1.
        Assert.Equal(new Color(0, 0, 0, 0.1f), shadowColor);
        Assert.Equal([20f, 20f], _drawn.FillRadii);
    }

    [Fact]
    public void Assigning_the_text_a_label_shows_keeps_it_and_a_style_sets_size_and_weight()
    {
        const string shown = "در حال بارگذاری";
        var label = new Label { Text = shown, Style = new TypeStyle(68, FontWeight.Bold) };

        // Builds an equal string as a separate object, so the Same check below can tell keeping
        // the old reference from storing the new one.
        label.Text = new string(shown.AsSpan());

        Assert.Same(shown, label.Text);
        Assert.Equal((68f, FontWeight.Bold), (label.Size, label.Weight));
        Assert.Equal(new TypeStyle(68, FontWeight.Bold), label.Style);
    }

    private static Node[] Corners() => [new Node("TopLeft") { Anchor = Anchor.TopLeft }, new Node("TopRight") { Anchor = Anchor.TopRight }];

    /// <summary>A small view piece: a tag with a caption.</summary>
    private sealed class Tag : View
    {
        public Tag(string name) : base(name)
        {
            Node.AddComponent(new Image { Round = true });
            Node.Children.Add(new Node("Text") { Components = { new Label { Text = "به‌زودی" } } });
        }
    }
}
