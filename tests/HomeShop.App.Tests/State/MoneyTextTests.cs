/*
 * Pins how Messmanager turns fen strings into yuan and floats into short text.
 */
using HomeShop.App.State;

namespace HomeShop.App.Tests.State;

public class MoneyTextTests
{
    /// <summary>
    /// Fen are divided by 100, so 12.5 becomes 0.125 and rounds to 0.13; null or unreadable text
    /// counts as zero.
    /// </summary>
    [Theory]
    [InlineData("12345", "123.45")]
    [InlineData("500", "5.00")]
    [InlineData("0", "0.00")]
    [InlineData("129900", "1299.00")]
    [InlineData("1999999999", "19999999.99")]
    [InlineData("12.5", "0.13")]
    [InlineData("abc", "0.00")]
    [InlineData(null, "0.00")]
    public void Converttoyuan_gives_yuan_with_two_decimals(string fen, string yuan) =>
        Assert.Equal(yuan, Messmanager.Converttoyuan(fen));

    /// <summary>
    /// An eighth digit is rounded away and filled with zero: 12345678 gives 12345680.
    /// </summary>
    [Theory]
    [InlineData(24.80f, "24.8")]
    [InlineData(100.00f, "100")]
    [InlineData(0f, "0")]
    [InlineData(4.95f, "4.95")]
    [InlineData(0.1f + 0.2f, "0.3")]
    [InlineData(1234.5678f, "1234.568")]
    [InlineData(12345678f, "12345680")]
    public void The_general_float_text_has_at_most_seven_digits_and_no_trailing_zeros(float value, string text) =>
        Assert.Equal(text, Messmanager.FloatText(value));
}
