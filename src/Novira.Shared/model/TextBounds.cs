using System.Globalization;

namespace Misc;

/// <summary>
/// The longest text a player may send, shared by the server that refuses longer text and the client's
/// input fields that stop typing at the same length. Lengths count user-perceived characters (a letter with
/// its marks, an emoji sequence), as an input field counts them; the code units behind them are bounded
/// too, so a "character" piled with marks cannot carry kilobytes.
/// </summary>
public static class TextBounds
{
    public const int Nickname = 20;
    public const int Username = 16;
    public const int ChatLine = 500;

    /// <summary>The push service's subscription id, in code units (ids are short ASCII strings).</summary>
    public const int PushPlayerId = 128;

    /// <summary>Code units allowed per character on average: room for emoji sequences, none for mark piles.</summary>
    public const int UnitsPerCharacter = 8;

    /// <summary>True when the text is at most <paramref name="characters"/> user-perceived characters long.</summary>
    public static bool Fits(string text, int characters) =>
        text.Length <= characters * UnitsPerCharacter && new StringInfo(text).LengthInTextElements <= characters;
}
