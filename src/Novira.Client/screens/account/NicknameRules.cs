using System.Globalization;
using System.Text;

namespace Menus;

/// <summary>
/// What a nickname may hold before it is sent. Marks that reorder the text around it (bidirectional embeddings,
/// overrides, isolates and direction marks) and line or paragraph separators are taken out: in a name shown
/// on every opponent's screen they would scramble the lines next to it. A zero-width non-joiner stays, so a
/// Persian word keeps its shape. The length bound is the server's: at most <see cref="MaxLength"/> characters,
/// counted as Unicode code points.
/// </summary>
public static class NicknameRules
{
    /// <summary>The server's bound (the back end's input rules accept 1 to 20 code points).</summary>
    public const int MaxLength = 20;

    /// <summary>The text without reordering marks and separators, cut to the bound between whole characters.</summary>
    public static string Clean(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (!IsStripped(rune))
                builder.Append(rune.ToString());
        }
        var cleaned = builder.ToString();
        if (RuneCount(cleaned) <= MaxLength)
            return cleaned;
        // Whole user-perceived characters, so a letter is never parted from its mark or an emoji from its joiners.
        var kept = new StringBuilder();
        var runes = 0;
        var elements = StringInfo.GetTextElementEnumerator(cleaned);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            runes += RuneCount(element);
            if (runes > MaxLength)
                break;
            kept.Append(element);
        }
        return kept.ToString();
    }

    /// <summary>True when the name has something to see: a letter, digit, punctuation mark or symbol.</summary>
    public static bool HasVisibleCharacter(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    or UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
                    or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Surrogate
                    or UnicodeCategory.OtherNotAssigned:
                    continue;
                default:
                    return true;
            }
        }
        return false;
    }

    private static bool IsStripped(Rune rune) => rune.Value is
        0x061C or 0x200E or 0x200F // Arabic letter mark, left-to-right and right-to-left marks
        or >= 0x202A and <= 0x202E // embeddings, pop and overrides
        or >= 0x2066 and <= 0x2069 // isolates
        or 0x2028 or 0x2029 or 0x0085 or '\n' or '\r' or '\v' or '\f'; // line and paragraph separators

    private static int RuneCount(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
            count++;
        return count;
    }
}
