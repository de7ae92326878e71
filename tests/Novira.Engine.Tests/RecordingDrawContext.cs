/*
 * Stands in for a real drawing surface in tests: nothing is painted, and each call is stored so
 * that a test can check what was drawn and where. Calls gets one text line per call of whatever
 * kind and so keeps the overall order, while the typed lists hold the values of one kind for exact
 * comparison. The lists are not reset between frames, so a test that renders twice takes a fresh
 * instance.
 */
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>Writes down what would be drawn, in order.</summary>
internal sealed class RecordingDrawContext : IDrawContext
{
    public List<string> Calls { get; } = [];
    public List<(Rect Dest, Rect Source, Color Color)> Sprites { get; } = [];
    public List<(Rect Rect, Color Color)> Fills { get; } = [];
    /// <summary>
    /// Parallel to Fills: FillRect adds to both, so the radius at index i belongs to the fill at
    /// index i.
    /// </summary>
    public List<float> FillRadii { get; } = [];
    public List<(float Start, float Sweep)> Pies { get; } = [];
    public List<TextSprite> Texts { get; } = [];
    public List<(Rect Rect, Color Color, float Thickness, float Radius)> Strokes { get; } = [];

    public float Scale => 1f;

    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        Fills.Add((rect, color));
        FillRadii.Add(cornerRadius);
        Calls.Add($"fill {rect.X},{rect.Y},{rect.Width},{rect.Height}");
    }

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0)
    {
        Strokes.Add((rect, color, thickness, cornerRadius));
        Calls.Add($"stroke {rect.X},{rect.Y},{rect.Width},{rect.Height}");
    }

    public void DrawSprite(Sprite sprite, Rect source, Rect dest, Color tint, float cornerRadius = 0)
    {
        Sprites.Add((dest, source, tint));
        Calls.Add($"sprite {sprite.Name}");
    }

    public void FillPie(Rect bounds, float startDegrees, float sweepDegrees, Color color, Sprite? sprite = null)
    {
        Pies.Add((startDegrees, sweepDegrees));
        Calls.Add("pie");
    }

    public void DrawText(in TextSprite text, Rect dest, Color color)
    {
        Texts.Add(text);
        Calls.Add("text");
    }

    public void PushClip(Rect rect) => Calls.Add($"clip {rect.X},{rect.Y},{rect.Width},{rect.Height}");

    public void PopClip() => Calls.Add("unclip");
}
