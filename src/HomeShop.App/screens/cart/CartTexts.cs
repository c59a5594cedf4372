using HomeShop.App.State;

namespace HomeShop.App;

/// <summary>The texts and the count rule that every goods line of the buying screens shares.</summary>
public static class CartTexts
{
    public const string MaterialPrefix = "商品材质：";

    /// <summary>A unit price in fen as yuan with two decimals, no sign: 990 → "9.90".</summary>
    public static string UnitPrice(float fen) => Messmanager.Converttoyuan(Messmanager.FloatText(fen));

    /// <summary>Empty without a material, else "商品材质：" and the material.</summary>
    public static string Material(string quality) => string.IsNullOrEmpty(quality) ? string.Empty : MaterialPrefix + quality;

    /// <summary>
    /// Plus (+1, no upper limit) or minus (−1, never below 1) on a line's count; false when
    /// nothing changed.
    /// </summary>
    public static bool StepCount(ShoppingItem line, int step)
    {
        if (line == null || (step < 0 && line.goods_num < 2)) return false;
        line.goods_num += step;
        return true;
    }
}
