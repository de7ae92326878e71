/*
 * Holds TextKit, the fonts and glyph-reading helpers shared by the text tests, and the tests of
 * layout itself. The helpers walk a layout's runs and match glyphs to characters through Clusters,
 * which gives for each glyph the text index it was shaped from. The tests use them to check visual
 * order, letter joining, mirrored brackets, size tags, refused styles, and empty or unsupported
 * text. Positions are compared with one another where possible, so few checks depend on exact font
 * metrics.
 */
using System.Runtime.CompilerServices;
using Novira.Engine.Text;
using SkiaSharp;

namespace Novira.Engine.Tests;

/// <summary>Fonts from the repository and helpers that read glyph positions out of a layout.</summary>
internal static class TextKit
{
    /// <summary>
    /// Must stay above the font sets: static initialisers run in textual order, and both sets build
    /// their paths from this value.
    /// </summary>
    public static string FontDirectory { get; } = Locate();

    /// <summary>The repository's fonts, as the game hands them to the engine.</summary>
    public static FontSet Fonts { get; } = new(
        Path.Combine(FontDirectory, "Vazirmatn-Regular.ttf"),
        Path.Combine(FontDirectory, "Vazirmatn-Medium.ttf"),
        Path.Combine(FontDirectory, "Vazirmatn-Bold.ttf"));

    /// <summary>
    /// Returns a new renderer on each call, with an empty cache and its own ShapeCalls count; the
    /// caller disposes it.
    /// </summary>
    public static TextRenderer Renderer() => new(Fonts);

    /// <summary>The same fonts with the emoji font the game brings for what they lack.</summary>
    public static FontSet FontsWithEmoji { get; } = Fonts with { Fallback = Path.Combine(FontDirectory, "NotoEmoji-Regular.ttf") };

    /// <summary>Leftmost and rightmost glyph origin of the glyphs shaped from text[start..start+length).</summary>
    public static (float Min, float Max) Span(TextLayout layout, int start, int length)
    {
        // The starting values are reversed on purpose: if no glyph matches, min stays above max
        // and the assertion at the end fails.
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var run in layout.Runs)
        {
            for (var g = 0; g < run.Glyphs.Count; g++)
            {
                // A glyph counts by the index its cluster starts at, so a letter merged into an
                // earlier one's cluster has no entry under its own index.
                if (run.Clusters[g] < start || run.Clusters[g] >= start + length)
                    continue;
                // GlyphX is relative to the run, so the run's X is added to get a position in the
                // layout.
                var x = run.X + run.GlyphX[g];
                min = Math.Min(min, x);
                max = Math.Max(max, x);
            }
        }

        Assert.True(min <= max, $"No glyph was shaped from [{start}, {start + length}) of \"{layout.Text}\".");
        return (min, max);
    }

    /// <summary>The glyph origin x of the cluster that starts at the index, or null if it starts none.</summary>
    public static float? OriginOf(TextLayout layout, int index)
    {
        float? found = null;
        foreach (var run in layout.Runs)
        {
            for (var g = 0; g < run.Glyphs.Count; g++)
            {
                // A cluster can have several glyphs, such as a letter and its mark; the leftmost
                // origin is kept.
                if (run.Clusters[g] == index)
                    found = Math.Min(found ?? float.MaxValue, run.X + run.GlyphX[g]);
            }
        }

        return found;
    }

    /// <summary>Glyph ids shaped from the character at the index (the cluster it starts).</summary>
    public static ushort[] GlyphsOf(TextLayout layout, int index) =>
        layout.Runs.SelectMany(r => r.Glyphs.Select((glyph, g) => (glyph, cluster: r.Clusters[g])))
            .Where(p => p.cluster == index).Select(p => p.glyph).ToArray();

    /// <summary>
    /// Looks the character up in the font without shaping, which gives the glyph before any joining
    /// or mirroring to compare shaped output with.
    /// </summary>
    public static ushort NominalGlyph(char c)
    {
        using var typeface = SKTypeface.FromFile(Path.Combine(FontDirectory, "Vazirmatn-Regular.ttf"));
        using var font = new SKFont(typeface);
        return font.GetGlyph(c);
    }

    /// <summary>
    /// The compiler fills in this source file's path, so the fonts are found from the source tree
    /// and not from the build output. Two steps up from the test project's folder reach the root
    /// that holds assets/fonts. The sources must therefore exist at their build-time path when the
    /// tests run.
    /// </summary>
    private static string Locate([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "assets", "fonts"));
}

public sealed class TextLayoutTests : IDisposable
{
    private static readonly TextStyle Body = new(48);
    /// <summary>
    /// xUnit makes a new instance for each test case, so ShapeCalls starts at zero in each one.
    /// </summary>
    private readonly TextRenderer _renderer = TextKit.Renderer();

    public void Dispose() => _renderer.Dispose();

    public static TheoryData<string, string[]> VisualOrderCases => new()
    {
        // Expected: the words as they appear from left to right on screen.
        { "شما توسط Ali مسدود شدید", ["شدید", "مسدود", "Ali", "توسط", "شما"] },
        { "5 دقیقه پیش", ["پیش", "دقیقه", "5"] },
        { "امتیاز: 1250 (Ali123)", ["(Ali123)", "1250", "امتیاز:"] },
        { "۱۲۳۴ سکه", ["سکه", "۱۲۳۴"] },
        { "می‌خواهم بازی کنم", ["کنم", "بازی", "می‌خواهم"] },
        { "Hello دنیا", ["دنیا", "Hello"] },
        { "برنده: Ali و Sara", ["Sara", "و", "Ali", "برنده:"] },
    };

    [Theory]
    [MemberData(nameof(VisualOrderCases))]
    public void Words_are_drawn_in_visual_order_and_each_keeps_its_own_direction(string text, string[] leftToRight)
    {
        var layout = _renderer.Layout(text, Body);

        var spans = leftToRight.Select(word =>
        {
            // Finds the first occurrence, so an expected word must not also appear earlier in the
            // text, even as part of another word.
            var start = text.IndexOf(word, StringComparison.Ordinal);
            Assert.True(start >= 0, word);
            return (word, start, span: TextKit.Span(layout, start, word.Length));
        }).ToArray();
        // The whole span of one word must end before the next begins, which also rules out words
        // that interleave.
        for (var i = 1; i < spans.Length; i++)
            Assert.True(spans[i - 1].span.Max < spans[i].span.Min, $"\"{spans[i - 1].word}\" should be left of \"{spans[i].word}\"");

        foreach (var (word, start, _) in spans)
            AssertReadingDirection(layout, word, start);
    }

    [Fact]
    public void Arabic_letters_take_their_joined_forms_and_zwnj_breaks_the_joining()
    {
        // Single also demands that the letter yields exactly one glyph.
        var isolatedKheh = TextKit.GlyphsOf(_renderer.Layout("خ", Body), 0).Single();
        var initialKheh = TextKit.GlyphsOf(_renderer.Layout("خواهم", Body), 0).Single();
        var medialKheh = TextKit.GlyphsOf(_renderer.Layout("میخواهم", Body), 2).Single();
        // The index is 3 here and 2 above because the non-joiner takes up an index of its own. It
        // cuts the join to the letter before, so the form must equal the one at the start of a
        // word.
        var afterZwnj = TextKit.GlyphsOf(_renderer.Layout("می‌خواهم", Body), 3).Single();

        Assert.NotEqual(isolatedKheh, initialKheh);
        Assert.NotEqual(initialKheh, medialKheh);
        Assert.Equal(initialKheh, afterZwnj);
    }

    [Fact]
    public void Joining_holds_across_a_run_edge_because_the_whole_string_is_the_context()
    {
        // No ligature in this word, so every letter keeps one glyph whichever buffer shapes it.
        var plain = _renderer.Layout("بستن", Body);
        // The visible text is the same, but the sizes split it between indices 1 and 2, the two
        // letters that join across the edge. Glyph ids do not depend on size, so they can be
        // compared with the plain layout.
        var split = _renderer.Layout("<size=30>بس</size>تن", Body with { RichText = true });

        // Without a real run edge the comparisons below would prove nothing.
        Assert.True(split.Runs.Count >= 2);
        Assert.Equal(TextKit.GlyphsOf(plain, 1), TextKit.GlyphsOf(split, 1));
        Assert.Equal(TextKit.GlyphsOf(plain, 2), TextKit.GlyphsOf(split, 2));
    }

    [Fact]
    public void Brackets_in_a_right_to_left_run_are_mirrored()
    {
        const string text = "امتیاز: 1250 (Ali123)";
        var layout = _renderer.Layout(text, Body);

        var leftmost = layout.Runs.MinBy(r => r.X)!;
        // The bracket that closes the text logically, index 20, is drawn furthest left, where it
        // must look like an opening one. So the cluster points at ')' while the glyph is that of
        // '('.
        Assert.Equal(text.IndexOf(')'), leftmost.Clusters[0]);
        Assert.Equal(TextKit.NominalGlyph('('), leftmost.Glyphs[0]);
    }

    [Theory]
    [InlineData("中文 😀 ✓")]
    [InlineData("\u0000\uFFFF")]
    [InlineData("\uD800 lone surrogate")]
    public void Characters_the_font_lacks_do_not_break_layout_or_rasterising(string text)
    {
        // Covers characters outside the font's script, a control character, a noncharacter and
        // half a surrogate pair. Only a positive size is required, not any particular glyph.
        var layout = _renderer.Layout(text, Body);
        var sprite = _renderer.Rasterize(text, Body);

        Assert.True(layout.Width > 0 && layout.Height > 0);
        Assert.True(sprite.Width > 0 && sprite.Height > 0);
    }

    /// <summary>
    /// NaN is listed separately because every ordering comparison with it is false, so a plain
    /// "size &lt;= 0" test lets it through. A MaxWidth of 0 is absent, as it is valid and means no
    /// wrapping.
    /// </summary>
    public static TheoryData<TextStyle> InvalidStyles => new()
    {
        new TextStyle(0), new TextStyle(-3), new TextStyle(float.NaN), new TextStyle(20, MaxWidth: -1),
        new TextStyle(20, MaxWidth: float.PositiveInfinity), new TextStyle(20, LineSpacing: 0),
    };

    [Theory]
    [MemberData(nameof(InvalidStyles))]
    public void Impossible_styles_are_refused_before_any_work(TextStyle style)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _renderer.Layout("سلام", style));
        Assert.Throws<ArgumentOutOfRangeException>(() => _renderer.Rasterize("سلام", style));
        // Zero shows that the style was checked before shaping in both calls.
        Assert.Equal(0, _renderer.ShapeCalls);
    }

    [Fact]
    public void Empty_text_has_one_line_and_a_caret_at_the_right()
    {
        var layout = _renderer.Layout("", Body with { MaxWidth = 300 });

        Assert.Equal(1, layout.LineCount);
        Assert.True(layout.Height >= Body.Size);
        var caret = layout.CaretPosition(0);
        // Without glyphs the caret still follows the right alignment, so it lies near the far edge
        // of the 300 wide box.
        Assert.InRange(caret.X, 280, 300);
        Assert.True(caret.Height > 0);
        Assert.Equal(0, layout.HitTest(0, 0));
    }

    [Fact]
    public void Rich_text_tags_set_sizes_only_when_enabled()
    {
        const string source = "<size=80>۱۲</size> سکه";
        var rich = _renderer.Layout(source, Body with { RichText = true });
        var plain = _renderer.Layout(source, Body);

        Assert.Equal("۱۲ سکه", rich.Text);
        // Runs index the visible text, without tags: the two digits are 0 and 1, and the rest
        // starts at 2.
        Assert.All(rich.Runs.Where(r => r.Start < 2), r => Assert.Equal(80, r.Size));
        Assert.All(rich.Runs.Where(r => r.Start >= 2), r => Assert.Equal(48, r.Size));
        Assert.True(rich.Height > plain.Height);
        Assert.Equal(source, plain.Text);
    }

    [Fact]
    public void A_text_drawn_at_a_scale_draws_its_tags_at_the_same_scale()
    {
        // A label at half scale: its own 48 becomes 24, so a tag's 80 must become 40, not stay 80.
        var layout = _renderer.Layout("<size=80>12</size> coins", new TextStyle(24, RichText: true, TagScale: 0.5f));

        // The scale applies to the tag alone, 80 * 0.5 = 40; the style's own 24 is used as given.
        Assert.All(layout.Runs.Where(r => r.Start < 2), r => Assert.Equal(40, r.Size));
        Assert.All(layout.Runs.Where(r => r.Start >= 2), r => Assert.Equal(24, r.Size));
    }

    [Theory]
    [InlineData("<size=40>a</size>b", "ab")]
    [InlineData("<size=40>a<size=20>b</size>c</size>d", "abcd")]
    [InlineData("<size=40>unclosed", "unclosed")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=0>x", "<size=0>x")]
    [InlineData("stray</size>", "stray</size>")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    public void Only_well_formed_size_tags_are_removed(string source, string visible)
    {
        // An opening tag without a close is still removed, whereas a size that is not a number, a
        // zero size, a stray close and other tags stay as literal text.
        Assert.Equal(visible, _renderer.Layout(source, Body with { RichText = true }).Text);
    }

    [Fact]
    public void Nested_size_tags_restore_the_outer_size()
    {
        var layout = _renderer.Layout("<size=40>a<size=20>b</size>c</size>d", Body with { RichText = true, Alignment = TextAlignment.Left });

        float SizeOf(int index) => layout.Runs.Single(r => index >= r.Start && index < r.Start + r.Length).Size;
        // Sizes nest like a stack over the base of 48: 40 for a, 20 for b, back to 40 for c, and
        // back to 48 for d.
        Assert.Equal([40f, 20f, 40f, 48f], [SizeOf(0), SizeOf(1), SizeOf(2), SizeOf(3)]);
    }

    private static void AssertReadingDirection(TextLayout layout, string word, int start)
    {
        // Punctuation and joiners are skipped, and OfType drops the nulls of letters that start no
        // cluster, so a ligature leaves a gap and not a false position.
        var origins = Enumerable.Range(start, word.Length)
            .Where(i => char.IsLetterOrDigit(layout.Text[i]))
            .Select(i => TextKit.OriginOf(layout, i))
            .OfType<float>()
            .ToArray();
        // Persian digits lie in the Arabic block but read left to right, so a word made only of
        // them, such as ۱۲۳۴, is excluded.
        var rightToLeft = word.Any(c => c is >= '\u0600' and <= '\u06FF') && !word.All(c => c is >= '\u06F0' and <= '\u06F9');
        // A word with a single origin, such as "5", has no pair to compare and passes.
        for (var i = 1; i < origins.Length; i++)
        {
            if (rightToLeft)
                Assert.True(origins[i] < origins[i - 1], $"\"{word}\" should read right to left");
            else
                Assert.True(origins[i] > origins[i - 1], $"\"{word}\" should read left to right");
        }
    }
}
