using System.Buffers;
using System.Globalization;
using System.Text;
using Misc;

namespace Novira.Backend.Web;

/// <summary>What the server accepts as a phone number, user name, nickname and code.</summary>
public static class InputRules
{
    public const int CodeDigits = 4;

    /// <summary>"09" and nine more ASCII digits.</summary>
    public static bool IsPhoneNumber(string? text) =>
        text is { Length: 11 } && text.StartsWith("09", StringComparison.Ordinal) && text.All(char.IsAsciiDigit);

    /// <summary>
    /// The code as the player meant it: a Persian or Arabic keyboard types its own digits, which stand for the
    /// same numbers as the SMS's ASCII digits.
    /// </summary>
    public static string NormalizeCodeDigits(string code)
    {
        var chars = code.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] is >= '\u06F0' and <= '\u06F9')
                chars[i] = (char)('0' + (chars[i] - '\u06F0'));
            else if (chars[i] is >= '\u0660' and <= '\u0669')
                chars[i] = (char)('0' + (chars[i] - '\u0660'));
        }
        return new string(chars);
    }

    /// <summary>3 to 16 of A-Z, a-z, 0-9, "_" and "-".</summary>
    public static bool IsUsername(string? text) =>
        text is { Length: >= 3 and <= TextBounds.Username } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// 1 to 20 characters with at least one visible among them. Refused: control characters, broken surrogate
    /// pairs, line and paragraph separators, and every invisible format character (direction marks, embeddings
    /// and overrides that make a name read differently from what it is, zero-width spaces, the byte-order mark)
    /// except the two joiners: the zero-width non-joiner is part of Persian spelling, the joiner of emoji.
    /// </summary>
    public static bool IsNickname(string? text)
    {
        if (string.IsNullOrEmpty(text) || !TextBounds.Fits(text, TextBounds.Nickname)) return false;
        var visible = false;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done) return false;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return false;
            if (category == UnicodeCategory.Format && rune.Value is not (ZeroWidthNonJoiner or ZeroWidthJoiner)) return false;
            visible |= IsVisible(rune, category);
            rest = rest[used..];
        }
        return visible;
    }

    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>Letters that draw nothing: the Hangul fillers and the blank Braille pattern.</summary>
    private static readonly int[] BlankLetters = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800];

    private static bool IsVisible(Rune rune, UnicodeCategory category) =>
        category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark)
        && !BlankLetters.Contains(rune.Value);
}
