using System.Globalization;
using HomeShop.App.Net;

namespace HomeShop.App.State;

/// <summary>Builds the order-creation record from the user, the chosen address and the order lines.</summary>
public static class OrderBody
{
    public const int PayTypeAlipay = 2;
    /// <summary>WeChat Pay (the shop's "other" method: any order not paid by Alipay).</summary>
    public const int PayTypeOther = 1;

    /// <param name="discountYuan">The applied discount in yuan (<see cref="Messmanager.DiscountMoney"/>).</param>
    public static orderItemcreated Build(BasePlayer user, UsersGetaddressr address, IEnumerable<ShoppingItem> lines,
        decimal discountYuan, string discountCode, bool alipay)
    {
        var items = lines?.ToList() ?? new List<ShoppingItem>();
        long total = items.Sum(line => line.goods_money * line.goods_num);
        long discount = MoneyText.FenOf(discountYuan);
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
            money = Fen(total - discount),
            discount_money = Fen(discount),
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
    /// The wire's whole fen are 32-bit: an amount past that range cannot be ordered, and is
    /// sent as the nearest it can hold, which the shop refuses as a wrong amount.
    /// </summary>
    private static int Fen(long fen) => (int)Math.Clamp(fen, int.MinValue, int.MaxValue);
}
