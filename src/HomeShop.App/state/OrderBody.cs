using System.Globalization;
using HomeShop.App.Net;

namespace HomeShop.App.State;

/// <summary>Builds the order-creation record from the user, the chosen address and the order lines.</summary>
public static class OrderBody
{
    public const int PayTypeAlipay = 2;
    public const int PayTypeOther = 1;

    /// <param name="discountYuan">The applied discount in yuan (<see cref="Messmanager.DiscountMoney"/>).</param>
    public static orderItemcreated Build(BasePlayer user, UsersGetaddressr address, IEnumerable<ShoppingItem> lines,
        float discountYuan, string discountCode, bool alipay)
    {
        var items = lines?.ToList() ?? new List<ShoppingItem>();
        double total = items.Sum(line => (double)line.goods_money * line.goods_num);
        var order = new orderItemcreated
        {
            user_name = user?.Username,
            user_mobile = user?.Mobile,
            address_user_name = address?.user_name,
            address_user_mobile = address?.user_mobile,
            address_city = address?.city,
            address_area = address?.area,
            address = address?.address,
            address_id = int.TryParse(address?.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0,
            order_money = Fen(total),
            money = Fen(total - discountYuan * 100.0),
            discount_money = Fen(discountYuan * 100.0),
            pay_type = alipay ? PayTypeAlipay : PayTypeOther,
            discount_remark = discountCode ?? string.Empty,
        };
        foreach (var line in items)
        {
            order.goods.Add(new orderGoos
            {
                goods_id = line.goods_id,
                goods_name = line.goods_name,
                goods_face_img = line.goods_face_img,
                goods_num = line.goods_num,
                goods_money = Fen(line.goods_money),
                quality = line.quality ?? string.Empty,
            });
        }
        return order;
    }

    /// <summary>
    /// Whole fen of an amount that is meant to be whole fen. Rounded, not truncated: a float
    /// yuan amount such as 0.29 holds 0.2899999…, and truncating would lose a fen.
    /// </summary>
    private static int Fen(double amount) => (int)Math.Round(amount, MidpointRounding.AwayFromZero);
}
