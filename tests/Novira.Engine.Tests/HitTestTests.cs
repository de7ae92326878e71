/*
 * Checks which node a point on the screen hits and which click handlers a tap sets off. The
 * constructor builds a full-screen image with a button, then a popup whose blocker, panel and
 * button lie above it; each click handler adds its own word to a shared list. Arrange changes the
 * popup for a case and Point turns a place name into coordinates, after which the test calls
 * HitTest for the node or Click and Step for the handlers. Later siblings lie on top, so the order
 * of creation in the constructor matters.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>A screen with a button, and a popup over it with a dimming blocker and its own button.</summary>
public sealed class HitTestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Node _screen;
    private readonly Button _screenButton;
    private readonly Node _popup;
    private readonly Blocker _blocker;
    private readonly Button _popupButton;
    private readonly List<string> _clicks = [];

    public HitTestTests()
    {
        _screen = _host.Scene.CreateNode("screen");
        _screen.AddComponent(new Image { Color = Color.White, RaycastTarget = true });
        var buttonNode = new Node("screenButton", _screen).Place(Anchor.Top, new(0, 100), new(400, 120));
        buttonNode.AddComponent(new Image { RaycastTarget = true });
        _screenButton = buttonNode.AddComponent<Button>();
        new Node("caption", buttonNode).AddComponent(new Label { Text = "بازی" });
        _screenButton.Clicked += () => _clicks.Add("screen");

        _popup = _host.Scene.CreateNode("popup");
        // The blocker is added before the panel, so it covers the screen but stays beneath the
        // panel and its button.
        _blocker = Blocker.Cover(_popup);
        _blocker.Clicked += () => _clicks.Add("blocker");
        var panel = new Node("panel", _popup).Place(Anchor.Center, Vector2.Zero, new(800, 600));
        panel.AddComponent(new Image { RaycastTarget = true });
        var okNode = new Node("ok", panel).Place(Anchor.Bottom, new(0, -20), new(300, 100));
        okNode.AddComponent(new Image { RaycastTarget = true });
        _popupButton = okNode.AddComponent<Button>();
        _popupButton.Clicked += () => _clicks.Add("ok");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Centre of the screen button on the 1080 by 1920 canvas: it starts at y 100 and is 120 high,
    /// so 100 + 60 = 160.
    /// </summary>
    private static readonly Vector2 OnScreenButton = new(540, 160);
    /// <summary>
    /// The centred panel spans y 660 to 1260. The button's bottom edge is 20 above that, at 1240,
    /// and half of its height of 100 gives 1190.
    /// </summary>
    private static readonly Vector2 OnPopupButton = new(540, 1190);
    private static readonly Vector2 OnPanel = new(540, 960);

    /// <summary>
    /// With the popup hidden, the popup button's point falls through to the screen image, which
    /// fills the canvas. A group that does not block raycasts lets hits pass through the whole
    /// popup although it is still active.
    /// </summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        // setup, where, expected node name
        { "popup shown", "screen button", "Blocker" },
        { "popup shown", "popup button", "ok" },
        { "popup shown", "panel", "panel" },
        { "popup hidden", "screen button", "screenButton" },
        { "popup hidden", "popup button", "screen" },
        { "popup lets clicks through", "screen button", "screenButton" },
        { "popup shown", "outside canvas", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_topmost_active_hit_graphic_wins(string setup, string where, string? expected)
    {
        Arrange(setup);
        var point = Point(where);

        Assert.Equal(expected, _host.HitTest(point)?.Name);
    }

    /// <summary>
    /// A tap on the panel sets off nothing: its image takes the hit, has no click handler, and
    /// keeps the tap from the blocker below.
    /// </summary>
    [Theory]
    [InlineData("popup shown", "screen button", "blocker")]
    [InlineData("popup shown", "popup button", "ok")]
    [InlineData("popup hidden", "screen button", "screen")]
    [InlineData("popup shown", "panel", "")]
    public void Taps_reach_only_what_is_on_top(string setup, string where, string expected)
    {
        Arrange(setup);
        _host.Click(Point(where));
        _host.Step();

        Assert.Equal(expected, string.Join(",", _clicks));
    }

    [Fact]
    public void Labels_do_not_block_the_button_they_sit_on()
    {
        _popup.SetActive(false);

        // The caption is a child of the button and so lies above it, yet the hit goes to the
        // button node.
        Assert.Equal("screenButton", _host.HitTest(OnScreenButton)?.Name);
    }

    [Fact]
    public void Children_outside_a_mask_take_no_hits()
    {
        _popup.SetActive(false);
        var viewport = new Node("viewport", _screen).Place(Anchor.TopLeft, new(0, 400), new(1080, 300));
        viewport.AddComponent<RectMask>();
        var row = new Node("row", viewport).Place(Anchor.TopLeft, new(0, 250), new(1080, 200));
        row.AddComponent(new Image { RaycastTarget = true });

        // The viewport spans y 400 to 700 and the row 650 to 850. At 680 the point is inside both;
        // at 780 it is inside the row but past the mask, so the screen takes the hit.
        Assert.Equal("row", _host.HitTest(new(540, 680))?.Name);
        Assert.Equal("screen", _host.HitTest(new(540, 780))?.Name);
    }

    [Fact]
    public void A_later_sibling_is_on_top_and_reordering_changes_that()
    {
        _popup.SetActive(false);
        // Same rectangle as the screen button, so only sibling order decides which of the two is
        // hit.
        var cover = new Node("cover", _screen).Place(Anchor.Top, new(0, 100), new(400, 120));
        cover.AddComponent(new Image { RaycastTarget = true });
        Assert.Equal("cover", _host.HitTest(OnScreenButton)?.Name);

        cover.SetAsFirstSibling();

        Assert.Equal("screenButton", _host.HitTest(OnScreenButton)?.Name);
    }

    private void Arrange(string setup)
    {
        // "popup shown" has no case because it is the state the constructor leaves; any other
        // unlisted name would also change nothing.
        switch (setup)
        {
            case "popup hidden":
                _popup.SetActive(false);
                break;
            case "popup lets clicks through":
                _popup.AddComponent(new CanvasGroup { BlocksRaycasts = false });
                break;
        }
    }

    private static Vector2 Point(string where) => where switch
    {
        "screen button" => OnScreenButton,
        "popup button" => OnPopupButton,
        "panel" => OnPanel,
        _ => new Vector2(-10, -10),
    };
}
