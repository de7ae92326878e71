/*
 * Checks scrolling by finger, wheel, keys and code, the culling of rows that are out of view, and
 * pull-to-refresh. The constructor builds a viewport with its rows in a headless host and runs one
 * frame, so that layout is done before a test reads sizes. Tests then feed input, step frames and
 * read positions. Of the 3190 pixels of content 2190 are hidden: a normalised position of 1 is the
 * top and 0 the bottom, while the content's Y goes from 0 to -2190.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>A 1000-pixel viewport over a list of 20 rows of 150 pixels (3000 + spacing).</summary>
public sealed class ScrollViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollView _scroll;
    private readonly Node _content;
    private readonly List<Node> _rows = [];

    public ScrollViewTests()
    {
        var viewport = _host.Scene.CreateNode("list").Place(Anchor.TopLeft, new(0, 200), new(1080, 1000));
        viewport.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        viewport.AddComponent<RectMask>();
        _content = new Node("content", viewport);
        _content.AddComponent(new VerticalLayout { Spacing = 10 });
        for (var i = 0; i < 20; i++)
        {
            var row = new Node($"row{i}", _content);
            row.SetSize(0, 150);
            row.AddComponent(new Image { RaycastTarget = true });
            _rows.Add(row);
        }
        _scroll = viewport.AddComponent(new ScrollView { Content = _content });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pixels of content that do not fit into the viewport: 3190 - 1000 = 2190. A change of
    /// normalised position times this gives pixels.
    /// </summary>
    private float Hidden => _content.Size.Y - 1000;

    [Fact]
    public void The_list_starts_at_the_top_and_its_content_fits_the_rows()
    {
        Assert.Equal(20 * 150 + 19 * 10, _content.Size.Y);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData("pull down at the top", 1f, 400f)]
    [InlineData("push up at the bottom", 0f, -400f)]
    public void Over_scrolling_goes_past_the_end_with_resistance_and_springs_back(string name, float start, float drag)
    {
        _scroll.VerticalNormalizedPosition = start;
        _host.Step();
        var from = new Vector2(540, 700);

        _host.PointerDown(from);
        _host.Step();
        for (var i = 1; i <= 10; i++)
        {
            _host.PointerMove(from + new Vector2(0, drag * i / 10));
            _host.Step();
        }
        var stretched = _scroll.VerticalNormalizedPosition;
        // Turns the overshoot back into pixels: a position of 1.05 at the top is 0.05 x 2190,
        // about 110 pixels past the end.
        var moved = MathF.Abs(stretched - start) * Hidden;

        Assert.True(start == 1f ? stretched > 1f : stretched < 0f, $"{name}: {stretched}");
        // The finger travelled 400 pixels. At least 20 shows that the content gave way, and at
        // most 350 shows that it lagged behind the finger.
        Assert.InRange(moved, 20f, MathF.Abs(drag) - 50f);

        _host.PointerUp(from + new Vector2(0, drag));
        _host.Advance(1.0);

        Assert.Equal(start, _scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Without_elasticity_the_content_stops_at_the_end()
    {
        _scroll.Elastic = false;

        _host.Drag(new Vector2(540, 700), new Vector2(540, 1100), frames: 10);
        _host.Step(12);

        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_flick_keeps_moving_after_release_and_slows_down()
    {
        _host.Drag(new Vector2(540, 1100), new Vector2(540, 700), frames: 4);
        _host.Step(5);
        var atRelease = _scroll.VerticalNormalizedPosition;
        var speed = MathF.Abs(_scroll.Velocity.Y);
        _host.Step(10);

        Assert.True(_scroll.VerticalNormalizedPosition < atRelease);
        Assert.True(MathF.Abs(_scroll.Velocity.Y) < speed);
    }

    [Fact]
    public void Dragging_a_row_scrolls_instead_of_clicking_it()
    {
        var clicks = 0;
        _rows[2].AddComponent<Button>().Clicked += () => clicks++;

        _host.Drag(_rows[2].WorldRect.Center, _rows[2].WorldRect.Center - new Vector2(0, 300), frames: 6);
        _host.Step(8);
        // WorldRect is read again because the drag moved the row. This click must count, which
        // shows that the button works and that the drag was the press that did not count.
        _host.Click(_rows[2].WorldRect.Center);
        _host.Step();

        Assert.True(_scroll.VerticalNormalizedPosition < 1f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_the_ends()
    {
        _host.Wheel(new Vector2(540, 700), -2);
        _host.Step();
        // Two notches move the content 160 pixels, 80 each. The ten notches back would make 800,
        // so the top has to cut them short.
        Assert.Equal(-160f, _content.AnchoredPosition.Y, 1);

        _host.Wheel(new Vector2(540, 700), 10);
        _host.Step();
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scroll_to_brings_a_row_to_the_top_as_far_as_the_content_allows()
    {
        // Row 5 starts 5 x 160 = 800 pixels into the content, less than the 2190 that can be
        // scrolled, so it reaches the viewport's top edge at 200. Row 19 starts at 3040 and
        // cannot, so the list stops at its bottom.
        _scroll.ScrollTo(_rows[5]);
        _host.Step();
        Assert.Equal(200f, _rows[5].WorldRect.Y, 1);

        _scroll.ScrollTo(_rows[19]);
        _host.Step();
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Value_changed_reports_the_normalised_position()
    {
        var reported = new List<float>();
        _scroll.ValueChanged += p => reported.Add(p.Y);

        _scroll.ScrollToBottom();
        _host.Step();

        Assert.Equal(0f, Assert.Single(reported), 3);
    }
    /// <summary>
    /// A page is 0.85 of the viewport's height, and End goes to 1000 - 3190 = -2190.
    /// </summary>
    [Theory]
    [InlineData(Key.PageDown, -0.85f * 1000)]
    [InlineData(Key.End, -2190f)]
    public void Page_keys_move_a_list_that_takes_them(Key key, float expected)
    {
        _host.PressKey(key);
        _host.Step(2);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);

        _scroll.PageKeys = true;
        _host.PressKey(key);
        _host.Step(2);
        Assert.Equal(expected, _content.AnchoredPosition.Y, 1);

        _host.PressKey(Key.PageUp);
        _host.Step(2);
        // One page back from the expected position, but not beyond the top: -850 gives 0, and
        // -2190 gives -1340.
        Assert.Equal(MathF.Min(expected + 850f, 0f), _content.AnchoredPosition.Y, 1);
        _host.PressKey(Key.Home);
        _host.Step(2);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_not_drawn()
    {
        var drawn = new RecordingDrawContext();
        _host.RenderTo(drawn);
        // The viewport (an invisible image draws nothing), then rows 0 to 6: 7 x 160 covers 1000 pixels.
        Assert.Equal(7, drawn.Fills.Count);

        _scroll.VerticalNormalizedPosition = 0.5f;
        _host.Step();
        drawn = new RecordingDrawContext();
        _host.RenderTo(drawn);

        // At 0.5 the content is scrolled by 1095 pixels, so its pixels 1095 to 2095 show: row 6
        // (960 to 1110) up to row 13 (from 2080), eight rows with the first and last cut.
        var visible = _rows.Where(r => r.WorldRect.Overlaps(new Rect(0, 200, 1080, 1000))).Select(r => r.WorldRect.Y);
        Assert.Equal(visible, drawn.Fills.Select(f => f.Rect.Y));
        Assert.Equal(8, drawn.Fills.Count);
    }

    [Fact]
    public void Rows_of_a_list_nested_under_a_header_in_the_content_are_culled_too()
    {
        using var host = new HeadlessHost();
        var viewport = host.Scene.CreateNode("view").Place(Anchor.TopLeft, Vector2.Zero, new(1080, 1000));
        viewport.AddComponent<RectMask>();
        var content = new Node("content", viewport);
        content.AddComponent(new VerticalLayout());
        new Node("header", content) { Anchor = Anchor.Top, Size = new(1080, 400), Components = { new Image() } };
        var list = new Node("list", content) { Anchor = Anchor.Top, Size = new(1080, 0), Components = { new VerticalLayout() } };
        // Row i starts at 400 + 200 x i, so row 3 begins exactly on the viewport's lower edge at
        // 1000 and must not be drawn.
        for (var i = 0; i < 30; i++)
            new Node($"row{i}", list) { Anchor = Anchor.Top, Size = new(1080, 200), Components = { new Image() } };
        viewport.AddComponent(new ScrollView { Content = content });
        host.Step();

        var drawn = new RecordingDrawContext();
        host.RenderTo(drawn);

        // The header (0 to 400) and the rows from 400 to 1000: three of them.
        Assert.Equal([0f, 400f, 600f, 800f], drawn.Fills.Select(f => f.Rect.Y));
    }

    [Fact]
    public void Tab_reaches_rows_below_the_viewport_by_scrolling_each_focused_row_into_view()
    {
        var clicked = -1;
        for (var i = 0; i < _rows.Count; i++)
        {
            // The handlers run after the loop, and a for loop has one shared variable; without
            // this copy each would report 20.
            var index = i;
            _rows[i].GetComponent<Image>()!.RaycastTarget = true;
            _rows[i].AddComponent<Button>().Clicked += () => clicked = index;
        }
        _host.Step();

        // The first Tab focuses row 0, so twelve reach row 11. That row starts 1760 pixels into
        // the content and is in view only if focus scrolled the list.
        for (var i = 0; i < 12; i++)
        {
            _host.PressKey(Key.Tab);
            _host.Step(2);
        }
        _host.PressKey(Key.Enter);
        _host.Step(2);

        Assert.Equal(11, clicked);
        var row = _rows[11].WorldRect;
        Assert.True(row.Top >= 200 && row.Bottom <= 1200, $"row 11 at {row.Top}..{row.Bottom}");
    }

    /// <summary>
    /// The spinner becomes a child of the viewport, not of the content, so it does not travel with
    /// the rows. The frame stepped at the end lets the control take effect before a test looks at
    /// the spinner.
    /// </summary>
    private RefreshControl AddRefreshControl(out Spinner spinner)
    {
        spinner = new Node("spinner", _scroll.Node).Place(Anchor.Top, new(0, 40), new(90, 90)).AddComponent(new Spinner());
        spinner.Node.SetAsFirstSibling();
        var control = _scroll.Node.AddComponent(new RefreshControl { Spinner = spinner, Threshold = 190, RefreshingInset = 150 });
        _host.Step();
        return control;
    }

    /// <summary>
    /// Drags down from inside the list in twelve equal moves, one a frame, then steps once more.
    /// With release false the pointer stays down, and the caller has to lift it.
    /// </summary>
    private void Pull(float distance, bool release = true)
    {
        var from = new Vector2(540, 400);
        _host.PointerDown(from);
        _host.Step();
        for (var i = 1; i <= 12; i++)
        {
            _host.PointerMove(from + new Vector2(0, distance * i / 12));
            _host.Step();
        }
        if (release)
            _host.PointerUp(from + new Vector2(0, distance));
        _host.Step();
    }

    [Fact]
    public void A_long_pull_refreshes_with_the_spinner_turning_until_the_refresh_ends()
    {
        var control = AddRefreshControl(out var spinner);
        var refreshes = 0;
        control.Refresh += () => refreshes++;
        Assert.False(spinner.Node.ActiveSelf);

        Pull(900, release: false);
        Assert.True(spinner.Node.ActiveSelf);
        Assert.Equal((1f, false), (spinner.Progress, spinner.Spinning));
        _host.PointerUp(new Vector2(540, 1300));
        _host.Advance(1.0);

        Assert.Equal(1, refreshes);
        Assert.True(control.IsRefreshing && spinner.Spinning && spinner.Node.ActiveSelf);
        // While refreshing, the content rests at RefreshingInset below the top instead of
        // springing back to 0.
        Assert.Equal(150f, _content.AnchoredPosition.Y, 0);

        control.EndRefreshing();
        _host.Advance(1.0);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
        Assert.False(spinner.Node.ActiveSelf);
        Assert.Equal(1, refreshes);
    }

    [Fact]
    public void A_short_pull_or_a_pull_from_further_down_does_not_refresh()
    {
        var control = AddRefreshControl(out var spinner);
        var refreshes = 0;
        control.Refresh += () => refreshes++;

        Pull(200);
        // A 200 pixel pull is longer than the threshold of 190, yet progress stays below 1 because
        // over-scrolling moves the content less than the finger.
        Assert.InRange(spinner.Progress, 0.05f, 0.99f);
        _host.Advance(1.0);
        // Halfway down, 1095 pixels are hidden above, so a 300 pixel pull only scrolls the list
        // and does not stretch it past the top.
        _scroll.VerticalNormalizedPosition = 0.5f;
        _host.Step();
        Pull(300);
        _host.Advance(1.0);

        Assert.Equal(0, refreshes);
        Assert.False(control.IsRefreshing || spinner.Node.ActiveSelf);
    }
}
