namespace Misc;

public static class StringExtensions
{
    private const char PersianZero = '\u06F0';

    /// <summary>
    /// Replaces the Persian digits U+06F0..U+06F9 by "0".."9". Everything else, the Arabic-Indic digits
    /// included, stays; a text without Persian digits comes back as the same string.
    /// </summary>
    public static string PersianToEnglish(this string persianStr)
    {
        if (!persianStr.AsSpan().ContainsAnyInRange(PersianZero, (char)(PersianZero + 9)))
            return persianStr;
        return string.Create(persianStr.Length, persianStr, static (target, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                var c = source[i];
                target[i] = c is >= PersianZero and <= (char)(PersianZero + 9) ? (char)('0' + (c - PersianZero)) : c;
            }
        });
    }
}
