using Novira.Engine.Text;

namespace Novira.Engine.Tests;

/// <summary>Characters the main font lacks (emoji) are shaped and drawn with the fallback font, in their place in the line.</summary>
public sealed class TextFallbackTests : IDisposable
{
    private readonly TextRenderer _text = new(TextKit.FontsWithEmoji);

    public void Dispose() => _text.Dispose();

    private TextLayout Layout(string text) => _text.Layout(text, new TextStyle(40));

    private static VisualRun RunOf(TextLayout layout, int index) =>
        layout.Runs.Single(r => index >= r.Start && index < r.Start + r.Length);

    public static TheoryData<string, string> Emoji => new()
    {
        // text, the emoji in it (one run of the fallback font, however many code points)
        { "Hi 🙂", "🙂" },
        { "سلام 👍🏽 Ali", "👍🏽" },
        { "❤️", "❤️" },
        { "بازی ۲ 🎵🎶!", "🎵🎶" },
        { "👨‍👩‍👧 خانواده", "👨‍👩‍👧" },
    };

    [Theory]
    [MemberData(nameof(Emoji))]
    public void AnEmojiIsOneRunOfTheFallbackFontWithRealGlyphs(string text, string emoji)
    {
        var layout = Layout(text);
        var start = text.IndexOf(emoji, StringComparison.Ordinal);

        var run = RunOf(layout, start);
        Assert.True(run.UsesFallbackFont);
        Assert.Equal((start, emoji.Length), (run.Start, run.Length));
        Assert.All(run.Glyphs, g => Assert.NotEqual(0, g));
        Assert.All(layout.Runs.Where(r => r != run), r => Assert.False(r.UsesFallbackFont));
    }

    [Fact]
    public void AnEmojiKeepsItsPlaceBetweenPersianAndLatinWords()
    {
        const string text = "سلام 👍 Ali";
        var layout = Layout(text);

        var persian = TextKit.Span(layout, 0, 4);
        var emoji = TextKit.Span(layout, text.IndexOf("👍", StringComparison.Ordinal), 2);
        var latin = TextKit.Span(layout, text.IndexOf('A'), 3);

        // Right to left: the Persian word on the right, then the emoji, then the Latin word on the left.
        Assert.True(latin.Max < emoji.Min, $"Latin {latin} left of emoji {emoji}");
        Assert.True(emoji.Max < persian.Min, $"emoji {emoji} left of Persian {persian}");
    }

    [Fact]
    public void WithoutAFallbackFontNothingChanges()
    {
        using var plain = new TextRenderer(TextKit.Fonts);
        var layout = plain.Layout("Hi 🙂", new TextStyle(40));

        Assert.All(layout.Runs, r => Assert.False(r.UsesFallbackFont));
    }

    [Fact]
    public void TextWithEmojiIsDrawnInk()
    {
        var sprite = _text.Rasterize("🙂", new TextStyle(60));
        var page = _text.Atlas.Pages[sprite.Page];
        var ink = 0;
        for (var y = sprite.Y; y < sprite.Y + sprite.Height; y++)
        {
            for (var x = sprite.X; x < sprite.X + sprite.Width; x++)
                ink += page.Pixels[(y * page.Width + x) * 4 + 3] > 128 ? 1 : 0;
        }
        Assert.True(ink > 200, $"only {ink} inked pixels");
    }
}
