/*
 * Checks the renderer's text cache through ShapeCalls, a running count of shaping work: an
 * unchanged count means a hit, a higher one a miss. Layout and Rasterize are called with the same
 * text and style to show that they share shaped results.
 */
using Novira.Engine.Text;

namespace Novira.Engine.Tests;

public sealed class TextCacheTests
{
    private static readonly TextStyle Body = new(36);

    [Fact]
    public void The_same_text_and_style_is_shaped_once()
    {
        using var renderer = TextKit.Renderer();

        var first = renderer.Layout("شما توسط Ali مسدود شدید", Body);
        // Read after the first Layout, so the later Layout and both Rasterize calls must add
        // nothing to it.
        var shaped = renderer.ShapeCalls;
        var second = renderer.Layout("شما توسط Ali مسدود شدید", Body);
        var sprite = renderer.Rasterize("شما توسط Ali مسدود شدید", Body);
        var again = renderer.Rasterize("شما توسط Ali مسدود شدید", Body);

        Assert.Same(first, second);
        Assert.Equal(sprite, again);
        Assert.Equal(shaped, renderer.ShapeCalls);
    }

    [Fact]
    public void Any_change_of_style_is_a_different_entry()
    {
        using var renderer = TextKit.Renderer();
        var styles = new[]
        {
            Body, Body with { Size = 37 }, Body with { Weight = FontWeight.Bold }, Body with { MaxWidth = 200 },
            Body with { Alignment = TextAlignment.Left }, Body with { RichText = true }, Body with { LineSpacing = 1.5f },
        };

        var layouts = styles.Select(s => renderer.Layout("سلام", s)).ToArray();
        var sprites = styles.Select(s => renderer.Rasterize("سلام", s)).ToArray();

        // Seven styles must give seven distinct results; a style property left out of the cache
        // key would merge two of them.
        Assert.Equal(styles.Length, layouts.Distinct().Count());
        Assert.Equal(styles.Length, sprites.Distinct().Count());
    }

    [Fact]
    public void The_least_recently_used_text_is_forgotten_first()
    {
        using var renderer = new TextRenderer(TextKit.Fonts, 512, 1, cacheCapacity: 2);
        renderer.Layout("یک", Body);
        renderer.Layout("دو", Body);
        // Using the first text again makes the second the oldest, so the third text pushes out the
        // second from a cache of two.
        renderer.Layout("یک", Body);
        renderer.Layout("سه", Body);

        var shaped = renderer.ShapeCalls;
        renderer.Layout("یک", Body);
        Assert.Equal(shaped, renderer.ShapeCalls);
        renderer.Layout("دو", Body);
        Assert.True(renderer.ShapeCalls > shaped);
    }
}
