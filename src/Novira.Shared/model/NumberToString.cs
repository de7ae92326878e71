using System.Text;

namespace Misc;

/// <summary>Writes a whole number, given as its decimal digits, in Persian words (coin amounts in the league).</summary>
public static class NumberToString
{
    private const string Joiner = " و ";

    private static readonly string[] Yakan = ["صفر", "یک", "دو", "سه", "چهار", "پنج", "شش", "هفت", "هشت", "نه"];

    private static readonly string[] Dahgan = ["", "", "بیست", "سی", "چهل", "پنجاه", "شصت", "هفتاد", "هشتاد", "نود"];

    private static readonly string[] Dahyek =
        ["ده", "یازده", "دوازده", "سیزده", "چهارده", "پانزده", "شانزده", "هفده", "هجده", "نوزده"];

    private static readonly string[] Sadgan =
        ["", "یکصد", "دویست", "سیصد", "چهارصد", "پانصد", "ششصد", "هفتصد", "هشتصد", "نهصد"];

    private static readonly string[] Basex = ["", "هزار", "میلیون", "میلیارد", "تریلیون"];

    private const int GroupSize = 3;

    /// <summary>
    /// The number in words. Each group of three digits is followed by a blank and its scale word, so a
    /// number whose last group is not zero ends in a blank. Zeros alone give "صفر"; text that is not a
    /// whole number of at most fifteen significant digits is returned as it is.
    /// </summary>
    public static string ToPersianString(string snum)
    {
        if (string.IsNullOrEmpty(snum))
            return Yakan[0];
        if (!IsDigits(snum))
            return snum;
        var digits = snum.TrimStart('0');
        if (digits.Length == 0)
            return Yakan[0];
        if (digits.Length > Basex.Length * GroupSize)
            return snum;

        var padded = digits.PadLeft((digits.Length + GroupSize - 1) / GroupSize * GroupSize, '0');
        var groups = padded.Length / GroupSize;
        var words = new StringBuilder();
        for (var j = 0; j < groups; j++)
        {
            var group = int.Parse(padded.AsSpan(j * GroupSize, GroupSize));
            if (group == 0)
                continue;
            words.Append(Getnum3(group)).Append(' ').Append(Basex[groups - 1 - j]).Append(Joiner);
        }
        return words.ToString(0, words.Length - Joiner.Length);
    }

    /// <summary>The words of one group, 1 to 999.</summary>
    private static string Getnum3(int num3)
    {
        var result = num3 >= 100 ? Sadgan[num3 / 100] + Joiner : "";
        var rest = num3 % 100;
        if (rest is >= 10 and <= 19)
            return result + Dahyek[rest - 10];
        if (rest >= 10)
            result += Dahgan[rest / 10] + Joiner;
        if (rest % 10 != 0)
            result += Yakan[rest % 10] + Joiner;
        return result[..^Joiner.Length];
    }

    private static bool IsDigits(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }
}
