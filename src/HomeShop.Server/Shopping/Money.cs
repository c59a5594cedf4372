using System.Globalization;

namespace HomeShop.Server.Shopping;

/// <summary>Amounts are whole fen everywhere inside; these are the two text forms on the wire.</summary>
public static class Money
{
    /// <summary>Fen as decimal text: 990 → "990".</summary>
    public static string Fen(long fen) => fen.ToString(CultureInfo.InvariantCulture);

    /// <summary>Yuan as short decimal text, for surcharges and code discounts: 2550 → "25.5", 1000 → "10".</summary>
    public static string Yuan(long fen) => (fen / 100m).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Yuan with two decimals, for the payment string: 2480 → "24.80".</summary>
    public static string YuanExact(long fen) => (fen / 100m).ToString("0.00", CultureInfo.InvariantCulture);
}
