using System.Globalization;

namespace Novira.Engine.UI;

/// <summary>
/// Caret steps over whole user-perceived characters (extended grapheme clusters): a surrogate pair, a letter
/// with its marks, an emoji sequence, or a letter with the zero-width non-joiner that follows it is one step.
/// </summary>
public static class Graphemes
{
    /// <summary>The caret stop after <paramref name="index"/> (the end when already there).</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length)
            return text.Length;
        index = Floor(text, Math.Max(index, 0));
        return index + StringInfo.GetNextTextElementLength(text, index);
    }

    /// <summary>The caret stop before <paramref name="index"/> (0 when already there).</summary>
    public static int Previous(string text, int index)
    {
        if (index <= 0)
            return 0;
        var position = 0;
        var previous = 0;
        while (position < index && position < text.Length)
        {
            previous = position;
            position += StringInfo.GetNextTextElementLength(text, position);
        }
        return previous;
    }

    /// <summary>The nearest caret stop at or before <paramref name="index"/>.</summary>
    public static int Floor(string text, int index)
    {
        if (index <= 0)
            return 0;
        if (index >= text.Length)
            return text.Length;
        var position = 0;
        while (position < text.Length)
        {
            var next = position + StringInfo.GetNextTextElementLength(text, position);
            if (next > index)
                return position;
            position = next;
        }
        return text.Length;
    }

    /// <summary>Number of user-perceived characters.</summary>
    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The first <paramref name="count"/> user-perceived characters.</summary>
    public static string Take(string text, int count)
    {
        var position = 0;
        for (var i = 0; i < count && position < text.Length; i++)
            position += StringInfo.GetNextTextElementLength(text, position);
        return text[..position];
    }
}
