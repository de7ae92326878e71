/*
 * Text becomes pixels in two cached steps: Layout shapes a string, then Rasterize reserves a
 * rectangle on an atlas page and draws the layout there. A sprite is only a page index and a
 * rectangle, so it holds good while Atlas.Generation equals the value stored in it; layouts carry
 * no atlas coordinates and outlive such a change. Both Rasterize and RenderToBitmap draw through
 * DrawRuns, but the latter never touches the atlas. Page canvases, fonts and the paint wrap native
 * Skia objects that live until Dispose, except that the font cache may be emptied earlier.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Novira.Engine.Text;

/// <summary>
/// The engine's text service: shapes (cached layouts) and rasterises (cached sprites in the shared atlas)
/// Persian and mixed text. White glyphs in premultiplied RGBA; the renderer tints them with the element's
/// colour. Used from the frame loop's thread only.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    /// <summary>
    /// Applies to layouts and sprites separately, so each cache gets this capacity.
    /// </summary>
    private const int DefaultCacheCapacity = 4096;

    private readonly TextShaper _shaper;
    private readonly LruCache<(string, TextStyle), TextLayout> _layouts;
    private readonly LruCache<(string, TextStyle), TextSprite> _sprites;
    /// <summary>
    /// Position in the list equals the page index in Atlas.Pages; CanvasFor relies on this.
    /// </summary>
    private readonly List<PageCanvas> _canvases = [];
    private readonly Dictionary<(FontWeight, float, bool), SKFont> _fonts = [];
    private readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };

    public TextRenderer(FontSet fonts)
        : this(fonts, 2048, 4, DefaultCacheCapacity)
    {
    }

    internal TextRenderer(FontSet fonts, int pageSize, int maxPages, int cacheCapacity)
    {
        _shaper = new TextShaper(fonts);
        _layouts = new LruCache<(string, TextStyle), TextLayout>(cacheCapacity);
        _sprites = new LruCache<(string, TextStyle), TextSprite>(cacheCapacity);
        Atlas = new TextAtlas(pageSize, pageSize, maxPages);
    }

    public TextAtlas Atlas { get; }

    /// <summary>HarfBuzz shaping calls so far; stays put while only cached texts are asked for.</summary>
    internal int ShapeCalls => _shaper.ShapeCalls;

    /// <summary>
    /// The IsFinite tests are needed because NaN fails every comparison and would pass the range
    /// checks alone. A MaxWidth of 0 is valid and means no wrapping.
    /// </summary>
    private static void Validate(in TextStyle style)
    {
        if (!float.IsFinite(style.Size) || style.Size <= 0)
            throw new ArgumentOutOfRangeException(nameof(style), style.Size, "Font size must be a positive number.");
        if (!float.IsFinite(style.MaxWidth) || style.MaxWidth < 0)
            throw new ArgumentOutOfRangeException(nameof(style), style.MaxWidth, "Wrapping width must be 0 or positive.");
        if (!float.IsFinite(style.LineSpacing) || style.LineSpacing <= 0)
            throw new ArgumentOutOfRangeException(nameof(style), style.LineSpacing, "Line spacing must be positive.");
    }

    /// <summary>Forgets cached layouts and sprites (the atlas keeps its pixels); for measuring cold paths.</summary>
    internal void ClearCaches()
    {
        _layouts.Clear();
        _sprites.Clear();
    }

    public TextLayout Layout(string text, in TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        Validate(style);
        var key = (text, style);
        if (_layouts.TryGet(key, out var layout))
            return layout;
        layout = _shaper.Build(text, style);
        _layouts.Set(key, layout);
        return layout;
    }

    public TextSprite Rasterize(string text, in TextStyle style)
    {
        var key = (text, style);
        // A cached sprite from an older generation is treated as a miss, since its rectangle may
        // no longer hold its pixels.
        if (_sprites.TryGet(key, out var sprite) && sprite.Generation == Atlas.Generation)
            return sprite;

        // Layout rejects null text and bad styles here, before any atlas space is taken.
        var layout = Layout(text, style);
        // The size is at least one pixel and at most what the atlas accepts; a larger layout is
        // cut at its right and bottom edges by the clip in Draw.
        var width = Math.Clamp((int)MathF.Ceiling(layout.Width), 1, Atlas.MaxSpriteWidth);
        var height = Math.Clamp((int)MathF.Ceiling(layout.Height), 1, Atlas.MaxSpriteHeight);
        var (page, pageIndex, x, y) = Atlas.Allocate(width, height, out var cleared);
        if (cleared)
            _sprites.Clear();
        Draw(CanvasFor(pageIndex), layout, x, y, width, height);
        page.MarkDirty(x, y, width, height);

        // The generation is read after Allocate, so a change made by that call is already
        // included.
        sprite = new TextSprite(pageIndex, x, y, width, height, Atlas.Generation);
        _sprites.Set(key, sprite);
        return sprite;
    }

    /// <summary>Draws a layout into a fresh premultiplied RGBA bitmap (for screenshots and checks).</summary>
    public SKBitmap RenderToBitmap(string text, in TextStyle style)
    {
        var layout = Layout(text, style);
        var bitmap = new SKBitmap(new SKImageInfo(Math.Max(1, (int)MathF.Ceiling(layout.Width)),
            Math.Max(1, (int)MathF.Ceiling(layout.Height)), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        DrawRuns(canvas, layout);
        return bitmap;
    }

    public void Dispose()
    {
        foreach (var canvas in _canvases)
            canvas.Dispose();
        _canvases.Clear();
        ClearFonts();
        _paint.Dispose();
        _shaper.Dispose();
    }

    /// <summary>
    /// Clipping comes first, in page coordinates, so that Clear wipes only this sprite's rectangle
    /// and not its neighbours. With x = 100, y = 40 and a size of 30 by 20, pixels 100 to 130 by 40
    /// to 60 are cleared, and a glyph at (5, 12) in the layout lands at (105, 52). Restore undoes
    /// clip and offset for the next sprite on the same canvas.
    /// </summary>
    private void Draw(SKCanvas canvas, TextLayout layout, int x, int y, int width, int height)
    {
        canvas.Save();
        canvas.ClipRect(new SKRect(x, y, x + width, y + height));
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(x, y);
        DrawRuns(canvas, layout);
        canvas.Restore();
        canvas.Flush();
    }

    private void DrawRuns(SKCanvas canvas, TextLayout layout)
    {
        foreach (var run in layout.Runs)
        {
            if (run.GlyphArray.Length == 0)
                continue;
            var font = FontFor(run.Weight, run.Size, run.UsesFallbackFont);
            var points = new SKPoint[run.GlyphArray.Length];
            // Glyph offsets are relative to the run's left edge and baseline. GlyphY already
            // points down, as the shaper negates HarfBuzz's upward offset, so it is added.
            for (var g = 0; g < points.Length; g++)
                points[g] = new SKPoint(run.X + run.GlyphX[g], run.Baseline + run.GlyphY[g]);
            using var builder = new SKTextBlobBuilder();
            builder.AddPositionedRun(run.GlyphArray, font, points);
            using var blob = builder.Build();
            if (blob is not null)
                canvas.DrawText(blob, 0, 0, _paint);
        }
    }

    /// <summary>
    /// The returned font stays owned by the cache, and a later call may dispose it when 64 are
    /// held. Use it before asking for another, as DrawRuns does run by run.
    /// </summary>
    private SKFont FontFor(FontWeight weight, float size, bool fallback)
    {
        if (_fonts.TryGetValue((weight, size, fallback), out var font))
            return font;
        // Screens use a handful of sizes; rich text could bring many, so the set is kept small.
        if (_fonts.Count >= 64)
            ClearFonts();
        var face = fallback && _shaper.Fallback is { } other ? other : _shaper.Face(weight);
        font = new SKFont(face.Typeface, size)
        {
            Subpixel = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
        };
        _fonts[(weight, size, fallback)] = font;
        return font;
    }

    private void ClearFonts()
    {
        foreach (var font in _fonts.Values)
            font.Dispose();
        _fonts.Clear();
    }

    /// <summary>
    /// Creates canvases for all pages up to the index, in order: asking for page 2 first adds 0, 1
    /// and 2.
    /// </summary>
    private SKCanvas CanvasFor(int pageIndex)
    {
        while (_canvases.Count <= pageIndex)
            _canvases.Add(new PageCanvas(Atlas.Pages[_canvases.Count]));
        return _canvases[pageIndex].Canvas;
    }

    /// <summary>A Skia canvas drawing straight into a page's pinned pixel array.</summary>
    private sealed class PageCanvas : IDisposable
    {
        private readonly SKBitmap _bitmap = new();

        public PageCanvas(AtlasPage page)
        {
            var info = new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            // This call does not pin anything, so the page's array must already be pinned and stay
            // so while the canvas is in use.
            var address = Marshal.UnsafeAddrOfPinnedArrayElement(page.Pixels, 0);
            if (!_bitmap.InstallPixels(info, address, info.RowBytes))
                throw new InvalidOperationException("Skia refused the atlas page's pixels.");
            Canvas = new SKCanvas(_bitmap);
        }

        public SKCanvas Canvas { get; }

        /// <summary>
        /// The canvas goes first because it draws into the bitmap.
        /// </summary>
        public void Dispose()
        {
            Canvas.Dispose();
            _bitmap.Dispose();
        }
    }
}
