using Novira.Engine.Window;

namespace Novira.Engine.Tests;

/// <summary>Circles and pies in the window are drawn as chords: few enough to be cheap, enough that no chord strays from the arc.</summary>
public sealed class ArcSegmentsTests
{
    [Theory]
    [InlineData(0.3f)]
    [InlineData(4f)]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(250f)]
    [InlineData(1000f)]
    public void A_whole_circle_strays_at_most_half_a_pixel_from_its_arc(float radius)
    {
        var segments = RaylibDrawContext.SegmentsOf(radius, 360);

        // The widest gap between a chord and its arc is at the chord's middle.
        var gap = radius * (1 - MathF.Cos(MathF.PI / segments));
        Assert.True(gap <= 0.5f + 1e-4f, $"{segments} segments leave {gap} px at radius {radius}");
        Assert.InRange(segments, 12, 200);
    }

    [Fact]
    public void A_big_circle_gets_more_segments_than_a_small_one_and_a_pie_its_share()
    {
        var small = RaylibDrawContext.SegmentsOf(10, 360);
        var big = RaylibDrawContext.SegmentsOf(200, 360);

        Assert.True(big > small);
        Assert.InRange(RaylibDrawContext.SegmentsOf(200, 90), big / 4, big / 4 + 1);
        Assert.Equal(2, RaylibDrawContext.SegmentsOf(200, 0.5f));
    }
}
