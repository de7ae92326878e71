namespace Novira.Engine.Text;

/// <summary>
/// The font files of the three weights texts are set in (the app brings its own fonts), and optionally one
/// font for the characters they lack (emoji, symbols), drawn at every weight.
/// </summary>
public sealed record FontSet(string Regular, string Medium, string Bold, string? Fallback = null)
{
    /// <summary>The file of a weight.</summary>
    public string File(FontWeight weight) => weight switch
    {
        FontWeight.Medium => Medium,
        FontWeight.Bold => Bold,
        _ => Regular,
    };
}
