/*
 * Shapes a string into positioned glyphs and measures or draws it in one font. Measure and Layout
 * both split the text with Runs and pass each run to Shape, so the width used for centring comes
 * from the same advances that place the glyphs. The font file is opened twice, by Skia for drawing
 * and by HarfBuzz for shaping, and HarfBuzz's glyph ids are handed straight to Skia. The instance
 * owns these native objects until Dispose.
 */
using HarfBuzzSharp;
using Icu;
using SkiaSharp;
using HbBlob = HarfBuzzSharp.Blob;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace Novira.ContentGenerator.Art;

/// <summary>
/// One line of Persian text: ICU orders the runs (right-to-left paragraph, so digits and Latin words keep
/// their own direction), HarfBuzz shapes each run with the whole line as context, Skia draws the glyphs.
/// </summary>
internal sealed class PersianText : IDisposable
{
    private readonly HbBlob _blob;
    private readonly HbFace _face;
    private readonly HbFont _font;
    private readonly int _unitsPerEm;

    /// <summary>
    /// ICU must be initialised before Runs creates a BiDi; a static constructor does it once, ahead
    /// of the first instance.
    /// </summary>
    static PersianText() => Wrapper.Init();

    public PersianText(string fontPath)
    {
        Typeface = SKTypeface.FromFile(fontPath) ?? throw new FileNotFoundException("Cannot read the font.", fontPath);
        _blob = HbBlob.FromFile(fontPath);
        _face = new HbFace(_blob, 0);
        _unitsPerEm = _face.UnitsPerEm;
        _font = new HbFont(_face);
        // With the scale equal to the units per em, shaping returns font design units, so one
        // HarfBuzz font serves every text size and Shape applies the size afterwards.
        _font.SetScale(_unitsPerEm, _unitsPerEm);
    }

    public SKTypeface Typeface { get; }

    /// <summary>Draws the line centred on <paramref name="centerX"/>, shrinking it to fit <paramref name="maxWidth"/>.</summary>
    public void DrawCentered(SKCanvas canvas, string text, float centerX, float baseline, float size, float maxWidth, SKPaint paint)
    {
        var width = Measure(text, size);
        if (width > maxWidth)
        {
            // Advances grow linearly with size, so no second measuring is needed: a width of 500
            // at size 40 with a limit of 400 gives size 32 and width 400.
            size *= maxWidth / width;
            width = maxWidth;
        }

        using var blob = Layout(text, size);
        if (blob is not null)
            canvas.DrawText(blob, centerX - width / 2, baseline, paint);
    }

    public float Measure(string text, float size)
    {
        var width = 0f;
        foreach (var run in Runs(text))
            width += Shape(text, run, size).Sum(g => g.Advance);
        return width;
    }

    private SKTextBlob? Layout(string text, float size)
    {
        using var font = new SKFont(Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var builder = new SKTextBlobBuilder();
        // The pen runs on across all runs, which works because Runs lists them from left to right
        // as seen, not in reading order.
        var pen = 0f;
        foreach (var run in Runs(text))
        {
            var glyphs = Shape(text, run, size);
            if (glyphs.Count == 0)
                continue;
            // The spans point into the builder's own memory, so they must be filled before the
            // next allocation or Build.
            var buffer = builder.AllocatePositionedRun(font, glyphs.Count);
            var ids = buffer.Glyphs;
            var points = buffer.Positions;
            for (var i = 0; i < glyphs.Count; i++)
            {
                ids[i] = glyphs[i].Id;
                points[i] = new SKPoint(pen + glyphs[i].X, glyphs[i].Y);
                pen += glyphs[i].Advance;
            }
        }

        return builder.Build();
    }

    private readonly record struct Run(int Start, int Length, bool RightToLeft);

    private readonly record struct Glyph(ushort Id, float X, float Y, float Advance);

    private static List<Run> Runs(string text)
    {
        using var bidi = new BiDi();
        // Level 1 makes the paragraph right-to-left even when the line starts with a Latin word or
        // a digit.
        bidi.SetPara(text, 1, null);
        var runs = new List<Run>();
        for (var r = 0; r < bidi.CountRuns(); r++)
        {
            var direction = bidi.GetVisualRun(r, out var start, out var length);
            runs.Add(new Run(start, length, direction == BiDi.BiDiDirection.RTL));
        }

        return runs;
    }

    private List<Glyph> Shape(string text, Run run, float size)
    {
        using var buffer = new HbBuffer();
        buffer.AddUtf16(text, run.Start, run.Length);
        buffer.Direction = run.RightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = ScriptOf(text, run);
        buffer.Language = new Language(buffer.Script == Script.Arabic ? "fa" : "en");
        _font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        // Converts design units to pixels: an advance of 1024 in a 2048-unit font at size 32
        // becomes 16.
        var scale = size / _unitsPerEm;
        var glyphs = new List<Glyph>(infos.Length);
        for (var i = 0; i < infos.Length; i++)
        {
            // After shaping, Codepoint holds a glyph id, no longer a character. Y is negated
            // because HarfBuzz counts upward and Skia downward.
            glyphs.Add(new Glyph((ushort)infos[i].Codepoint, positions[i].XOffset * scale, -positions[i].YOffset * scale,
                positions[i].XAdvance * scale));
        }

        return glyphs;
    }

    private static Script ScriptOf(string text, Run run)
    {
        for (var i = run.Start; i < run.Start + run.Length; i++)
        {
            // Spaces, digits and punctuation belong to no single script, so the first character
            // with a real one decides for the whole run. A run without any falls back on its
            // direction.
            var script = UnicodeFunctions.Default.GetScript(text[i]);
            if (script != Script.Common && script != Script.Inherited && script != Script.Unknown)
                return script;
        }

        return run.RightToLeft ? Script.Arabic : Script.Latin;
    }

    public void Dispose()
    {
        // Released in reverse order of creation, since the font uses the face and the face uses
        // the blob.
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
