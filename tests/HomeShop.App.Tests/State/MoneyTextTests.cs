/*
 * Pins down how amounts in fen become yuan text, with two decimals or with trailing zeros cut, and
 * how text is read back as whole fen. The cases are pure calls that need no scene.
 */
using HomeShop.App.State;

namespace HomeShop.App.Tests.State;

public class MoneyTextTests
{
    /// <summary>
    /// A fraction of a fen is rounded first: 12.5 becomes 13, hence 0.13. Null or unreadable text
    /// gives 0.00 instead of throwing.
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
    /// Eight-digit amounts such as 13999993 are included because single-precision floats cannot
    /// hold all their digits in yuan.
    /// </summary>
    [Theory]
    [InlineData(2480, "24.8")]
    [InlineData(10000, "100")]
    [InlineData(0, "0")]
    [InlineData(495, "4.95")]
    [InlineData(30, "0.3")]
    [InlineData(13999993, "139999.93")]
    [InlineData(12345678, "123456.78")]
    [InlineData(-10100, "-101")]
    public void The_short_text_is_exact_and_has_no_trailing_zeros(long fen, string text) =>
        Assert.Equal(text, MoneyText.Short(fen));

    [Theory]
    [InlineData(13999993, "139999.93")]
    [InlineData(990, "9.90")]
    [InlineData(0, "0.00")]
    public void The_two_decimal_text_is_exact(long fen, string text) => Assert.Equal(text, MoneyText.Yuan(fen));

    /// <summary>
    /// A failed read also sets the out value to 0.
    /// </summary>
    [Theory]
    [InlineData("1999999", true, 1999999)]
    [InlineData("12.5", true, 13)]
    [InlineData("abc", false, 0)]
    [InlineData(null, false, 0)]
    public void Fen_texts_read_as_whole_fen(string text, bool ok, long fen)
    {
        Assert.Equal(ok, MoneyText.TryFen(text, out long read));
        Assert.Equal(fen, read);
    }
}
