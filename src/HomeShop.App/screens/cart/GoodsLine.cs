using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;

namespace HomeShop.App;

/// <summary>How the buying screens show a goods line, and the count rule of their plus and minus.</summary>
public static class GoodsLine
{
    public const string MaterialPrefix = "商品材质：";

    /// <summary>A unit price in fen as yuan with two decimals, no sign: 990 → "9.90".</summary>
    public static string UnitPrice(long fen) => MoneyText.Yuan(fen);

    /// <summary>Empty without a material, else "商品材质：" and the material.</summary>
    public static string Material(string quality) => string.IsNullOrEmpty(quality) ? string.Empty : MaterialPrefix + quality;

    /// <summary>A line's name, unit price, material and picture.</summary>
    public static void Show(ShoppingItem line, Label name, Label price, Label material, RawImage picture)
    {
        name.Text = line.goods_name ?? string.Empty;
        price.Text = UnitPrice(line.goods_money);
        material.Text = Material(line.quality);
        DownLoadHelper.Instance.UpdateRawImage(picture, line.goods_face_img);
    }

    /// <summary>
    /// Plus (+1, no upper limit) or minus (−1, never below 1) on a line's count, shown in
    /// <paramref name="count"/>; false when nothing changed.
    /// </summary>
    public static bool StepCount(ShoppingItem line, int step, Label count)
    {
        if (line == null || (step < 0 && line.goods_num < 2)) return false;
        line.goods_num += step;
        count.Text = line.goods_num.ToString();
        return true;
    }
}
