/*
 * Pins down the exact output of two text helpers: ToPersianString, which spells a string of digits
 * in Persian words, and PersianToEnglish, which swaps Persian digits for ASCII ones. Expected
 * strings are compared character by character, so spacing and the choice of Unicode letter are
 * part of the contract.
 */
using Misc;

namespace Novira.Shared.Tests;

public class PersianTextTests
{
    /// <summary>
    /// A trailing space is expected when the last group of three digits is not zero, and none when
    /// the text ends in a scale name. So "1005" splits into 1 and 005 and gives "یک هزار و پنج "
    /// with the space, while "1000" gives "یک هزار" without it.
    /// </summary>
    public static TheoryData<string, string> Numbers => new()
    {
        { "", "صفر" },
        { "0", "صفر" },
        { "5", "پنج " },
        { "12", "دوازده " },
        { "21", "بیست و یک " },
        { "110", "یکصد و ده " },
        { "1000", "یک هزار" },
        { "1005", "یک هزار و پنج " },
        { "5000", "پنج هزار" },
        { "2000000", "دو میلیون" },
        // Groups of three digits on their own.
        { "7", "هفت " },
        { "100", "یکصد " },
        { "115", "یکصد و پانزده " },
        { "250", "دویست و پنجاه " },
        { "999", "نهصد و نود و نه " },
        { "306", "سیصد و شش " },
        { "19", "نوزده " },
        { "1010000", "یک میلیون و ده هزار" },
        { "3000000001", "سه میلیارد و یک " },
        { "123456789012345", "یکصد و بیست و سه تریلیون و چهارصد و پنجاه و شش میلیارد و هفتصد و هشتاد و نه میلیون و دوازده هزار و سیصد و چهل و پنج " },
        { "900000000000000", "نهصد تریلیون" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void WritesTheNumberInWords(string digits, string words)
    {
        Assert.Equal(words, NumberToString.ToPersianString(digits));
    }

    [Fact]
    public void EveryWordOfTheTablesIsSpeltWithPersianLetters()
    {
        // 0 to 999 covers every possible group of three digits.
        var text = string.Concat(Enumerable.Range(0, 1000).Select(n => NumberToString.ToPersianString(n.ToString())));
        // Splits as 1|001|001|001|001, so all four scale names appear, plus the unnamed last
        // group.
        var scales = NumberToString.ToPersianString("1001001001001");

        Assert.DoesNotContain('\u064A', text + scales); // Arabic yeh
        Assert.DoesNotContain('\u0643', text + scales); // Arabic kaf
        Assert.Equal("یک تریلیون و یک میلیارد و یک میلیون و یک هزار و یک ", scales);
    }

    // Outside the domain: zeros alone are zero; anything that cannot be written in the five scales comes back as it is.
    [Theory]
    [InlineData("00", "صفر")]
    [InlineData("000000", "صفر")]
    [InlineData("007", "هفت ")]
    [InlineData("1000000000000000", "1000000000000000")]
    [InlineData("-5", "-5")]
    [InlineData("12a", "12a")]
    [InlineData(" 5", " 5")]
    [InlineData("۵۰۰", "۵۰۰")]
    public void InputOutsideTheDomainNeverThrowsNorGivesWrongWords(string input, string expected)
    {
        // Five groups hold 15 digits, so the 16-digit input comes back unchanged, whereas "007"
        // merely loses its leading zeros.
        Assert.Equal(expected, NumberToString.ToPersianString(input));
    }

    [Theory]
    [InlineData("۱۲۳ abc ۴", "123 abc 4")]
    [InlineData("۰۱۲۳۴۵۶۷۸۹", "0123456789")]
    [InlineData("آهنگ ۲۰۲۰", "آهنگ 2020")]
    [InlineData("\u0661\u0662", "\u0661\u0662")] // Arabic-Indic digits stay
    [InlineData("", "")]
    public void PersianDigitsBecomeAsciiDigits(string text, string expected)
    {
        Assert.Equal(expected, text.PersianToEnglish());
    }

    [Fact]
    public void TextWithoutPersianDigitsIsReturnedAsItIs()
    {
        var text = "Song 12";

        // Compares references, so returning an equal but newly built string would fail.
        Assert.Same(text, text.PersianToEnglish());
    }
}
