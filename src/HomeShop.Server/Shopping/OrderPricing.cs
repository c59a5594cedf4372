using HomeShop.Server.Catalogue;
using HomeShop.Server.Http;

namespace HomeShop.Server.Shopping;

/// <summary>
/// Prices an order from the shop's own catalogue and checks the app's amounts against it.
/// The app computes in single-precision floats and truncates, so each line's unit price may be
/// one fen below ours, and a total by one fen per line; anything further off is refused.
/// The shop always charges its own amounts.
/// </summary>
public static class OrderPricing
{
    public const int MaxLines = 50;
    public const int MaxCount = 999;

    public sealed record Line(GoodsItem Goods, string Quality, long Count, long UnitPrice);
    public sealed record Priced(IReadOnlyList<Line> Lines, long OrderMoney, long Discount, long Money);

    public static Priced Price(OrderDraft draft, CatalogueStore catalogue, long discount)
    {
        var drafts = draft.Goods ?? [];
        if (drafts.Count == 0) throw new ShopException("请选择商品");
        if (drafts.Count > MaxLines) throw new ShopException($"一个订单最多{MaxLines}种商品");

        var lines = new List<Line>();
        foreach (var d in drafts)
        {
            if (d == null) throw new ShopException("订单数据格式错误");
            if (!int.TryParse(d.GoodsId?.Trim(), System.Globalization.NumberStyles.None, null, out var id)
                || !catalogue.GoodsById.TryGetValue(id, out var goods))
                throw new ShopException("商品不存在或已下架");
            if (d.GoodsNum < 1 || d.GoodsNum > MaxCount) throw new ShopException($"商品数量需在1到{MaxCount}之间");
            var quality = (d.Quality ?? "").Trim();
            long surcharge = 0;
            if (quality.Length > 0)
            {
                var material = goods.Materials.FirstOrDefault(m => m.Name == quality)
                    ?? throw new ShopException($"“{goods.Name}”没有“{Shorten(quality)}”这种材质");
                surcharge = material.Surcharge;
            }
            var unit = goods.Money + surcharge;
            if (!Near(d.GoodsMoney, unit, 1)) throw new ShopException($"“{goods.Name}”的价格已更新，请重新下单");
            lines.Add(new Line(goods, quality, d.GoodsNum, unit));
        }

        var orderMoney = lines.Sum(l => l.UnitPrice * l.Count);
        var tolerance = lines.Count;
        if (!Near(draft.OrderMoney, orderMoney, tolerance)) throw new ShopException("订单金额有误，请重新下单");
        if (!Near(draft.DiscountMoney, discount, 1)) throw new ShopException("优惠金额有误，请重新使用优惠码");
        var money = orderMoney - discount;
        if (money <= 0) throw new ShopException("优惠金额不能大于订单金额");
        if (!Near(draft.Money, money, tolerance + 1)) throw new ShopException("支付金额有误，请重新下单");
        return new Priced(lines, orderMoney, discount, money);
    }

    /// <summary>
    /// Whether the app's amount is within <paramref name="tolerance"/> fen of ours. Written as a
    /// range test because the app's number may be anything a long holds, and subtracting from
    /// long.MinValue overflows.
    /// </summary>
    private static bool Near(long theirs, long ours, long tolerance) => theirs >= ours - tolerance && theirs <= ours + tolerance;

    private static string Shorten(string text) => text.Length <= 20 ? text : text[..20] + "…";
}
