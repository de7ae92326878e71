/*
 * Checks how TextRenderer.Rasterize packs text into atlas pages, by reading the pages' pixels,
 * dirty state and generation. The renderers are built with small limits (page side, page count,
 * cache capacity), so a test decides whether the atlas fills up or not. Sprites are compared as
 * half-open rectangles through Contains and Overlap, which look at coordinates alone and so mean
 * something only for sprites on one page.
 */
using Novira.Engine.Text;

namespace Novira.Engine.Tests;

public sealed class TextAtlasTests
{
    private static readonly TextStyle Body = new(32);

    [Fact]
    public void Sprites_hold_white_premultiplied_glyphs_inside_their_own_rectangle()
    {
        // With a single page both sprites must share it, so the overlap check and the scan of one
        // page cover them both.
        using var renderer = new TextRenderer(TextKit.Fonts, 512, 1, 64);
        var first = renderer.Rasterize("سلام دنیا", Body);
        var second = renderer.Rasterize("5 دقیقه پیش", Body);
        var page = renderer.Atlas.Pages[first.Page];

        Assert.False(Overlap(first, second));
        var inked = 0;
        for (var y = 0; y < page.Height; y++)
        {
            for (var x = 0; x < page.Width; x++)
            {
                // Pixels are rows of four bytes: x=2, y=1 on a 512 wide page starts at (512 + 2) *
                // 4 = 2056.
                var i = (y * page.Width + x) * 4;
                var (r, g, b, a) = (page.Pixels[i], page.Pixels[i + 1], page.Pixels[i + 2], page.Pixels[i + 3]);
                if (a == 0)
                {
                    Assert.Equal(0, r + g + b);
                    continue;
                }

                Assert.True(Contains(first, x, y) || Contains(second, x, y), $"ink outside the sprites at {x},{y}");
                Assert.True(r == a && g == a && b == a, $"not premultiplied white at {x},{y}");
                inked++;
            }
        }

        // Without this a blank page would pass the loop above.
        Assert.True(inked > 200);
    }

    [Fact]
    public void Rasterising_marks_the_page_dirty_and_a_cached_sprite_does_not()
    {
        using var renderer = new TextRenderer(TextKit.Fonts, 512, 1, 64);
        var sprite = renderer.Rasterize("سلام", Body);
        var page = renderer.Atlas.Pages[sprite.Page];

        Assert.True(page.Dirty);
        var (x, y, w, h) = page.DirtyBounds;
        Assert.True(x <= sprite.X && y <= sprite.Y && x + w >= sprite.X + sprite.Width && y + h >= sprite.Y + sprite.Height);

        page.ClearDirty();
        // The same text and style comes from the cache, so no pixels are written and the page
        // stays clean.
        renderer.Rasterize("سلام", Body);
        Assert.False(page.Dirty);
        renderer.Rasterize("دنیا", Body);
        Assert.True(page.Dirty);
    }

    [Fact]
    public void A_full_atlas_is_cleared_and_its_generation_bumps()
    {
        // The cache may hold 1024 entries but the loop adds at most 400, so it is the two pages
        // that run out first.
        using var renderer = new TextRenderer(TextKit.Fonts, 256, 2, 1024);
        var live = new List<TextSprite>();
        TextSprite? staleOne = null;
        for (var n = 0; n < 400 && staleOne is null; n++)
        {
            var sprite = renderer.Rasterize($"امتیاز {n}", Body);
            // Generation starts at 0, so the first other value means the pages were cleared to
            // make room for this sprite.
            if (sprite.Generation != 0)
            {
                staleOne = live[0];
                break;
            }

            Assert.DoesNotContain(live, other => other.Page == sprite.Page && Overlap(other, sprite));
            Assert.InRange(sprite.X + sprite.Width, 0, 256);
            Assert.InRange(sprite.Y + sprite.Height, 0, 256);
            live.Add(sprite);
        }

        Assert.NotNull(staleOne);
        Assert.Equal(1, renderer.Atlas.Generation);
        Assert.Equal(2, renderer.Atlas.Pages.Count);
        Assert.True(live.Count > 10, $"only {live.Count} sprites fitted in two pages");

        // A sprite from before the clear is stale: asking again packs it anew in this generation.
        var refreshed = renderer.Rasterize("امتیاز 0", Body);
        Assert.Equal(renderer.Atlas.Generation, refreshed.Generation);
    }

    [Fact]
    public void A_text_wider_than_a_page_is_clipped_not_refused()
    {
        using var renderer = new TextRenderer(TextKit.Fonts, 256, 1, 16);
        var sprite = renderer.Rasterize(string.Concat(Enumerable.Repeat("خیلی طولانی ", 20)), Body);

        Assert.True(sprite.X + sprite.Width <= 256);
        Assert.True(sprite.Width > 200);
    }

    private static bool Contains(TextSprite s, int x, int y) =>
        x >= s.X && x < s.X + s.Width && y >= s.Y && y < s.Y + s.Height;

    /// <summary>
    /// Strict comparisons let neighbours touch: spans 0..10 and 10..20 do not overlap, since 10
    /// &lt; 10 is false.
    /// </summary>
    private static bool Overlap(TextSprite a, TextSprite b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
