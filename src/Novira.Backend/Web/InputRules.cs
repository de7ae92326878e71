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

    /// <summary>1 to 20 characters, not only blanks, no control characters and no broken surrogate pairs.</summary>
    public static bool IsNickname(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var count = 0;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done) return false;
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Control) return false;
            if (++count > 20) return false;
            rest = rest[used..];
        }
        return true;
    }
}
