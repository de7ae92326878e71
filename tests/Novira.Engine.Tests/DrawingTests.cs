/*
 * Checks what UI images send to the draw context. MakeImage puts an Image in a 400 by 200
 * rectangle at (100, 100); a test sets its properties, calls RenderTo to play the scene into the
 * recorder, and then reads the recorded sprites, pies, fills or call log. Properties have to be
 * set before RenderTo, since the recorder only sees that one pass. xUnit builds a new instance for
 * each case, so host and recorder are not shared between cases.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

public sealed class DrawingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingDrawContext _drawn = new();

    public void Dispose() => _host.Dispose();

    private Image MakeImage(string name, Sprite? sprite = null) =>
        _host.Scene.CreateNode(name).Place(Anchor.TopLeft, new(100, 100), new(400, 200))
            .AddComponent(new Image { Sprite = sprite });

    /// <summary>
    /// Expected destination and source for a fill of 0.25. From the right, 400 * 0.25 = 100 units
    /// remain, starting at 100 + 400 - 100 = 400, and 10 of the sprite's 40 pixels, starting at 30.
    /// Cutting both by the same share keeps the sprite from being squeezed. FillMethod.None ignores
    /// the amount and draws everything.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, Rect, Rect> Fills => new()
    {
        { FillMethod.Horizontal, FillOrigin.Left, new Rect(100, 100, 100, 200), new Rect(0, 0, 10, 20) },
        { FillMethod.Horizontal, FillOrigin.Right, new Rect(400, 100, 100, 200), new Rect(30, 0, 10, 20) },
        { FillMethod.Vertical, FillOrigin.Bottom, new Rect(100, 250, 400, 50), new Rect(0, 15, 40, 5) },
        { FillMethod.Vertical, FillOrigin.Top, new Rect(100, 100, 400, 50), new Rect(0, 0, 40, 5) },
        { FillMethod.None, FillOrigin.Left, new Rect(100, 100, 400, 200), new Rect(0, 0, 40, 20) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_partly_filled_image_draws_the_filled_part_of_its_rectangle_and_sprite(FillMethod method, FillOrigin origin, Rect dest, Rect source)
    {
        var image = MakeImage("bar", Sprite.Solid(40, 20, Color.White));
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;

        _host.RenderTo(_drawn);

        var sprite = Assert.Single(_drawn.Sprites);
        Assert.Equal(dest, sprite.Dest);
        Assert.Equal(source, sprite.Source);
    }

    /// <summary>
    /// Angles are degrees clockwise from the top, and the sweep stays positive in both directions:
    /// a counterclockwise quarter from the top starts at -90 and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Top, true, 0.25f, 0f, 90f)]
    [InlineData(FillOrigin.Top, false, 0.25f, -90f, 90f)]
    [InlineData(FillOrigin.Bottom, true, 0.5f, 180f, 180f)]
    public void A_radial_fill_draws_a_pie_from_its_origin(FillOrigin origin, bool clockwise, float amount, float start, float sweep)
    {
        var disk = MakeImage("disk");
        disk.FillMethod = FillMethod.Radial;
        disk.FillOrigin = origin;
        disk.FillClockwise = clockwise;
        disk.FillAmount = amount;

        _host.RenderTo(_drawn);

        Assert.Equal((start, sweep), Assert.Single(_drawn.Pies));
    }

    [Fact]
    public void Nothing_is_drawn_for_an_empty_fill_or_a_hidden_node()
    {
        var empty = MakeImage("empty");
        empty.FillMethod = FillMethod.Horizontal;
        empty.FillAmount = 0;
        MakeImage("hidden").Node.SetActive(false);

        _host.RenderTo(_drawn);

        Assert.Empty(_drawn.Calls);
    }

    [Fact]
    public void Drawing_follows_tree_order_and_masks_clip_children()
    {
        var back = MakeImage("back", Sprite.Solid(1, 1, Color.White));
        var mask = back.Node.AddComponent<RectMask>();
        new Node("child", back.Node).AddComponent(new Image { Sprite = new Sprite(Sprite.Solid(1, 1, Color.Black).Image, "child") });
        _host.Scene.CreateNode("front").AddComponent(new Image { Sprite = new Sprite(Sprite.Solid(1, 1, Color.Black).Image, "front") });
        Assert.NotNull(mask);

        _host.RenderTo(_drawn);

        // The clip opens after the mask node's own sprite and closes before the next sibling, so
        // only descendants are clipped. The two named sprites make the log entries tell child from
        // front.
        Assert.Equal(["sprite ", "clip 100,100,400,200", "sprite child", "unclip", "sprite front"], _drawn.Calls);
    }

    [Fact]
    public void Group_alpha_tint_and_colour_alpha_multiply()
    {
        var panel = _host.Scene.CreateNode("panel");
        panel.AddComponent(new CanvasGroup { Alpha = 0.5f });
        new Node("inner", panel).AddComponent(new Image { Color = new Color(1, 0, 0, 0.8f), Tint = new Color(0.5f, 1, 1) });

        _host.RenderTo(_drawn);

        // Without a sprite the image is recorded as a plain fill. Red is 1 * 0.5 from the tint;
        // alpha is 0.8 * 0.5 from the group, which is 0.4.
        var (_, color) = Assert.Single(_drawn.Fills);
        Assert.Equal(0.5f, color.R, 3);
        Assert.Equal(0.4f, color.A, 3);
    }

    [Fact]
    public void Preserve_aspect_letterboxes_the_sprite_in_its_rectangle()
    {
        var image = MakeImage("avatar", Sprite.Solid(100, 100, Color.White));
        image.PreserveAspect = true;

        _host.RenderTo(_drawn);

        // The square sprite is scaled by 2 to fit the height of 200, and the 200 units left over
        // in width are split evenly: x = 100 + 100.
        Assert.Equal(new Rect(200, 100, 200, 200), Assert.Single(_drawn.Sprites).Dest);
    }

    [Fact]
    public void Native_size_takes_the_sprites_pixels()
    {
        var image = MakeImage("icon", Sprite.Solid(64, 32, Color.White));

        image.SetNativeSize();

        Assert.Equal(new Vector2(64, 32), image.Node.Size);
    }
}
