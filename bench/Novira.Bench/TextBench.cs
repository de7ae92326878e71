using BenchmarkDotNet.Attributes;
using Novira.Engine.Text;

namespace Novira.Bench;

/// <summary>
/// Cost of one Persian line through the text pipeline: shaping (bidi + HarfBuzz + wrapping) and
/// rasterising into the atlas, cold (caches emptied first) and warm (the per-frame case).
/// </summary>
[MemoryDiagnoser]
public class TextBench
{
    private static readonly TextStyle LineStyle = new(40);
    private static readonly TextStyle ParagraphStyle = new(36, MaxWidth: 900);

    private TextRenderer _renderer = null!;

    [Params("شما توسط Ali مسدود شدید",
        "امتیاز: 1250 (Ali123) — بازیکن می‌خواهد دوباره بازی کند و ۳ سکه جایزه بگیرد، اما زمان تمام شده است.")]
    public string Text { get; set; } = "";

    private TextStyle Style => Text.Length > 40 ? ParagraphStyle : LineStyle;

    [GlobalSetup]
    public void Setup()
    {
        _renderer = new TextRenderer(Client.GameIdentity.FindFonts());
        _renderer.Rasterize(Text, Style);
    }

    [GlobalCleanup]
    public void Cleanup() => _renderer.Dispose();

    [Benchmark]
    public TextLayout ShapeCold()
    {
        _renderer.ClearCaches();
        return _renderer.Layout(Text, Style);
    }

    [Benchmark]
    public TextSprite RasterizeCold()
    {
        _renderer.ClearCaches();
        return _renderer.Rasterize(Text, Style);
    }

    [Benchmark]
    public TextLayout ShapeCached() => _renderer.Layout(Text, Style);

    [Benchmark(Baseline = true)]
    public TextSprite RasterizeCached() => _renderer.Rasterize(Text, Style);
}
