using SkiaSharp;
using HbBlob = HarfBuzzSharp.Blob;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace Novira.Engine.Text;

/// <summary>One font file, opened once for shaping (HarfBuzz, in font units) and drawing (Skia).</summary>
internal sealed class FontFace : IDisposable
{
    private readonly HbBlob _blob;
    private readonly HbFace _face;

    public FontFace(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("Font file is missing.", path);
        Typeface = SKTypeface.FromFile(path)
                   ?? throw new InvalidDataException($"Skia cannot read the font '{path}'.");
        _blob = HbBlob.FromFile(path);
        _face = new HbFace(_blob, 0);
        UnitsPerEm = _face.UnitsPerEm;
        Shaper = new HbFont(_face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);

        using var font = new SKFont(Typeface, UnitsPerEm);
        font.GetFontMetrics(out var metrics);
        AscentPerEm = -metrics.Ascent / UnitsPerEm;
        DescentPerEm = metrics.Descent / UnitsPerEm;
    }

    public SKTypeface Typeface { get; }

    public HbFont Shaper { get; }

    public int UnitsPerEm { get; }

    /// <summary>Distance from the baseline to the top of the tallest glyphs, per pixel of font size.</summary>
    public float AscentPerEm { get; }

    public float DescentPerEm { get; }

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool Has(int codepoint) => Shaper.TryGetGlyph((uint)codepoint, out _);

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
