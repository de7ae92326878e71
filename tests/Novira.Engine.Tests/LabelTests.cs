/*
 * Guards the text pipeline against needless work and stale glyph images. The tests render label
 * scenes into a recording draw context, then compare the renderer's shape count, the atlas
 * generation and the atlas places the drawn texts came from. The renderer is created outside the
 * host and passed in, so the tests can read its counters.
 */
using System.Numerics;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>Labels on a host with the real text service: what they shape, rasterise and draw from frame to frame.</summary>
public sealed class LabelTests : IDisposable
{
    private const string Tagline = "آهنگ‌ها را بشناس، حریف را ببر!";

    private readonly TextRenderer _text;
    private readonly HeadlessHost _host;
    private readonly RecordingDrawContext _drawn = new();

    public LabelTests() : this(TextKit.Renderer())
    {
    }

    /// <summary>
    /// Lets one renderer go to both the field and the host options; xUnit uses the public
    /// constructor, which chains here.
    /// </summary>
    private LabelTests(TextRenderer text)
    {
        _text = text;
        _host = new HeadlessHost(new HeadlessHostOptions { TextRenderer = text });
    }

    public void Dispose()
    {
        // The host goes first because its labels use the renderer until then.
        _host.Dispose();
        _text.Dispose();
    }

    private Label AddLabel(Node parent, string text, bool wrap = true) =>
        new Node("label", parent).Place(Anchor.Center, Vector2.Zero, new Vector2(900, 100))
            .AddComponent(new Label { Text = text, Size = 48, Wrap = wrap });

    /// <summary>
    /// The scale swings between 0.975 and 1.025, so a renderer that keyed its cache on the exact
    /// scale would shape or rasterise again on most frames. A single distinct page and position
    /// over the recorded draws shows that the first image was reused.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_label_under_a_breathing_scale_is_shaped_and_rasterised_once(bool wrap)
    {
        var hero = _host.Scene.CreateNode("hero").Place(Anchor.Center, Vector2.Zero, new Vector2(960, 400));
        AddLabel(hero, Tagline, wrap);
        _host.RenderTo(_drawn);
        var shapes = _text.ShapeCalls;

        for (var frame = 1; frame <= 120; frame++)
        {
            var breath = 1f + 0.025f * MathF.Sin(frame * 0.37f);
            hero.LocalScale = new Vector2(breath, breath);
            _host.Step();
            _host.RenderTo(_drawn);
        }

        Assert.Equal(shapes, _text.ShapeCalls);
        Assert.Single(_drawn.Texts.Select(t => (t.Page, t.X, t.Y)).Distinct());
    }

    [Fact]
    public void Texts_drawn_after_the_atlas_was_cleared_mid_frame_come_from_the_new_atlas()
    {
        // One 256-pixel page makes the atlas overflow quickly. Both objects are disposed in
        // reverse order, host before renderer.
        using var small = new TextRenderer(TextKit.Fonts, pageSize: 256, maxPages: 1, cacheCapacity: 64);
        using var host = new HeadlessHost(new HeadlessHostOptions { TextRenderer = small });
        var screen = host.Scene.CreateNode("screen");
        var labels = Enumerable.Range(0, Count).Select(i => new Node("row" + i, screen)
            .Place(Anchor.Top, new Vector2(0, i * 40), new Vector2(300, 40))
            .AddComponent(new Label { Text = "کلمه " + i, Size = 24, Wrap = false })).ToArray();
        host.RenderTo(_drawn);
        var first = small.Atlas.Generation;

        // The next screen's texts fit an empty atlas but not beside the old ones: it is cleared half-way.
        for (var i = 0; i < Count; i++)
            labels[i].Text = "واژه " + i;
        // Leaves only the second render in the record, so the counts below apply to it alone.
        _drawn.Texts.Clear();
        host.RenderTo(_drawn);

        // Exactly one clear is allowed. Texts placed before it must be placed again, so the 12
        // recorded draws carry the new generation and come from 12 different places.
        Assert.Equal(first + 1, small.Atlas.Generation);
        Assert.Equal(Count, _drawn.Texts.Count);
        Assert.All(_drawn.Texts, t => Assert.Equal(small.Atlas.Generation, t.Generation));
        Assert.Equal(Count, _drawn.Texts.Select(t => (t.X, t.Y)).Distinct().Count());
    }

    /// <summary>
    /// Must stay matched to the page size and font size: one set of rows has to fit the page, and
    /// two sets must not.
    /// </summary>
    private const int Count = 12;
}
