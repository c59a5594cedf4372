using System.Globalization;
using HomeShop.Engine.Platform;

namespace HomeShop.App.State;

/// <summary>How amounts are written as text.</summary>
public static class MoneyText
{
    /// <summary>
    /// Fen text to yuan text with exactly two decimals ("12345" → "123.45", "500" → "5.00").
    /// Text that is not a number gives "0.00" (logged).
    /// </summary>
    public static string Converttoyuan(string data)
    {
        // Read as decimal, not float: a float holds whole fen exactly only up to about 167,772
        // yuan, and furniture orders can go past that.
        if (!decimal.TryParse(data?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal fen))
        {
            PlatformLog.Warning($"amount '{data}' is not a number; shown as 0.00");
            return "0.00";
        }
        return (fen / 100m).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The general text form of a float: at most 7 significant digits, no trailing zeros and no
    /// trailing decimal point (24.80 → "24.8", 100.00 → "100"), never in exponent form.
    /// </summary>
    public static string FloatText(float value)
    {
        if (float.IsNaN(value) || float.IsInfinity(value))
            return "0";
        string general = value.ToString("G7", CultureInfo.InvariantCulture);
        if (!general.Contains('E'))
            return general;
        decimal exact = decimal.Parse(general, NumberStyles.Float, CultureInfo.InvariantCulture);
        return exact.ToString(CultureInfo.InvariantCulture);
    }
}
