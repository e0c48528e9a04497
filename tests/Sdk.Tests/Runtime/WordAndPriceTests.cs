/*
 * Pins the masking and checking rules of a word filter and the conversion and formatting of
 * prices. Both helpers are used through static members, so what one test sets would leak into the
 * next. xUnit builds a new instance of the class for each case, so the constructor and Dispose run
 * around every case and put that state back.
 */
using System.Globalization;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class MaskWordTests : IDisposable
{
    public MaskWordTests() => MaskWord.Clear();

    public void Dispose() => MaskWord.Clear();

    [Theory]
    [InlineData("xABCDx", "x****x")]
    [InlineData("abc", "**c")]
    [InlineData("ab ab", "** **")]
    [InlineData("xyz", "xyz")]
    public void Format_masks_the_longest_word_left_to_right(string text, string masked)
    {
        // One word is a prefix of the other, so the rows show which wins: "xABCDx" loses all four
        // letters to "abcd", while "abc" stops short of it and falls back to "ab", keeping its
        // "c".
        MaskWord.SetWords(["ab", "abcd"]);

        Assert.Equal(masked, MaskWord.Format(text));
        // Deriving the second expectation by Replace works because no input row contains an
        // asterisk itself.
        Assert.Equal(masked.Replace('*', '#'), MaskWord.Format(text, '#'));
    }

    [Theory]
    [InlineData("concatenate", false)]
    [InlineData("a CAT here", false)]
    [InlineData("ca", true)]
    [InlineData("", true)]
    public void Check_finds_words_in_any_case_without_boundaries(string text, bool clean)
    {
        MaskWord.SetWord("cat");

        Assert.Equal(clean, MaskWord.Check(text));
    }

    [Theory]
    [InlineData("abc", "ab")]
    [InlineData("ab", "abc")]
    public void A_shorter_word_stays_complete_in_either_learning_order(string first, string second)
    {
        MaskWord.SetWord(first);
        MaskWord.SetWord(second);

        // The "y" breaks off any match of "abc", so only "ab" ending as a word of its own can be
        // found here.
        Assert.False(MaskWord.Check("xaby"));
        Assert.Equal("x**y", MaskWord.Format("xaby"));
    }

    [Fact]
    public void With_no_words_every_text_passes_unchanged()
    {
        Assert.True(MaskWord.Check("anything"));
        Assert.Equal("anything", MaskWord.Format("anything"));
    }
}

public sealed class IAPUtilsTests : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The expected strings use a dot for decimals and a comma for thousands, so the machine's own
    /// culture must not decide.
    /// </summary>
    public IAPUtilsTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        IAPUtils.DeviceCurrencyCode = "USD";
        IAPUtils.DeviceCurrencySymbol = "US$";
    }

    /// <summary>
    /// In the JPY row, 0.99 times the rate 97.473763118 is about 96.499, shown as 96.50; the ARS
    /// row expects its amount unchanged.
    /// </summary>
    [Theory]
    [InlineData("USD", "US$", 0.99, "US$0.99")]
    [InlineData("USD", "US$", 1000.0, "US$1,000.00")]
    [InlineData("JPY", "¥", 0.99, "¥96.50")]
    [InlineData("ARS", "AR$", 2.5, "AR$2.50")]
    public void Display_prices(string code, string symbol, double usd, string text)
    {
        IAPUtils.DeviceCurrencyCode = code;
        IAPUtils.DeviceCurrencySymbol = symbol;

        Assert.Equal(text, IAPUtils.GetLocalizedPriceString(usd));
    }

    [Fact]
    public void The_number_is_the_unrounded_product_and_the_table_has_its_69_rates()
    {
        IAPUtils.DeviceCurrencyCode = "JPY";

        // Compares doubles exactly, so rounding to 96.50 before returning would fail.
        Assert.Equal(0.99 * 97.473763118, IAPUtils.GetLocalizedPrice(0.99));
        // A lower-case code gets no conversion: the dollar amount comes back as it went in.
        IAPUtils.DeviceCurrencyCode = "jpy";
        Assert.Equal(0.99, IAPUtils.GetLocalizedPrice(0.99));
        Assert.Equal(69, IAPUtils.ExchangeRateTable.Count);
        Assert.Equal(8.05, IAPUtils.ExchangeRateTable["MOP"]);
        Assert.False(IAPUtils.Has_Inited);
    }
}
