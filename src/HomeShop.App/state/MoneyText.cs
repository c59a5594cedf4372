using System.Globalization;
using HomeShop.Engine.Platform;

namespace HomeShop.App.State;

/// <summary>
/// How amounts are read and written. Amounts live as whole fen (<see cref="long"/>) from the
/// shop's answer to the text on screen, and discounts in yuan as <see cref="decimal"/>, so every
/// amount shown or sent is exactly the one the shop stores and charges, however large.
/// </summary>
public static class MoneyText
{
    /// <summary>
    /// Fen text to yuan text with exactly two decimals ("12345" → "123.45", "500" → "5.00").
    /// Text that is not a number gives "0.00" (logged).
    /// </summary>
    public static string Converttoyuan(string data)
    {
        if (!decimal.TryParse(data?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal fen))
        {
            PlatformLog.Warning($"amount '{data}' is not a number; shown as 0.00");
            return "0.00";
        }
        return (fen / 100m).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>Whole fen as yuan with exactly two decimals, no sign: 990 → "9.90", 13999993 → "139999.93".</summary>
    public static string Yuan(long fen) => (fen / 100m).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whole fen as yuan in the short form, without trailing zeros or point: 2480 → "24.8",
    /// 10000 → "100", 13999993 → "139999.93"; negative amounts keep their sign.
    /// </summary>
    public static string Short(long fen) => (fen / 100m).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A yuan amount in the short form: 5 → "5", 25.5 → "25.5".</summary>
    public static string Short(decimal yuan) => yuan.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Fen text ("990", "1999999") as whole fen; false for text that is not a number.</summary>
    public static bool TryFen(string text, out long fen)
    {
        fen = 0;
        if (!decimal.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal value)
            || value > long.MaxValue || value < long.MinValue)
            return false;
        fen = (long)decimal.Round(value, MidpointRounding.AwayFromZero);
        return true;
    }

    /// <summary>Yuan text ("5", "25.5") as an exact amount; false for text that is not a number.</summary>
    public static bool TryYuan(string text, out decimal yuan) =>
        decimal.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out yuan);

    /// <summary>A yuan amount in whole fen, rounded half away from zero: 25.5 → 2550.</summary>
    public static long FenOf(decimal yuan) => (long)decimal.Round(yuan * 100m, MidpointRounding.AwayFromZero);
}
