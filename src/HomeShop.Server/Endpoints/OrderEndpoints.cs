using System.Text.Json;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Payment;
using HomeShop.Server.Shopping;
using Microsoft.Data.Sqlite;

namespace HomeShop.Server.Endpoints;

/// <summary>Discount codes, order creation with the sandbox payment string, and the caller's orders.</summary>
public static class OrderEndpoints
{
    public const int StatusUnpaid = 1, StatusPaid = 2, StatusExpired = 3, StatusCompleted = 4;
    public static readonly TimeSpan PaymentWindow = TimeSpan.FromMinutes(30);
    private const int CodeTriesPerWindow = 30;
    private static readonly TimeSpan CodeTryWindow = TimeSpan.FromMinutes(10);

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        routes.Post("/order/discount", Access.Member, request =>
        {
            var code = request.Text("remark", "优惠码", 32);
            CountCodeTry(shop, request.User);
            var discount = shop.Database.Read(c => Discount(c, code, shop.Now));
            return new CodeDiscount(Money.Yuan(discount));
        });

        routes.Post("/order/created", Access.Member, request =>
        {
            var user = request.User;
            OrderDraft draft;
            try
            {
                draft = JsonSerializer.Deserialize<OrderDraft>(request.Body.Span, WireJson.Read) ?? throw new ShopException("订单数据格式错误");
            }
            catch (JsonException)
            {
                throw new ShopException("订单数据格式错误");
            }
            if (draft.PayType is not (1 or 2)) throw new ShopException("请选择支付方式");
            var code = (draft.DiscountRemark ?? "").Trim();
            if (code.Length > 32) throw new ShopException("优惠码无效");
            // The order answers "优惠码无效" as the discount check does, so it counts as a try too.
            if (code.Length > 0) CountCodeTry(shop, user);

            var now = shop.Now;
            var created = shop.Database.Write(c =>
            {
                var address = c.First(
                    "SELECT user_name, user_mobile, city, area, address FROM addresses WHERE id = $id AND user_id = $u",
                    r => new[] { r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4) },
                    ("$id", draft.AddressId), ("$u", user)) ?? throw new ShopException("收货地址不存在，请重新选择");
                var discount = code.Length == 0 ? 0 : Discount(c, code, now);
                var priced = OrderPricing.Price(draft, shop.Catalogue, discount);

                var (orderId, sn) = OrderNumbers.Assign(now, candidate => c.Long(
                    """
                    INSERT INTO orders(order_sn, user_id, address_id, address_user_name, address_user_mobile, address_city,
                        address_area, address, order_money, discount_money, money, discount_code, pay_type, status, created_at, expires_at)
                    VALUES ($sn, $u, $a, $an, $am, $ac, $aa, $ad, $om, $dm, $m, $code, $pt, 1, $now, $exp)
                    ON CONFLICT(order_sn) DO NOTHING
                    RETURNING id
                    """,
                    ("$sn", candidate), ("$u", user), ("$a", draft.AddressId), ("$an", address[0]), ("$am", address[1]), ("$ac", address[2]),
                    ("$aa", address[3]), ("$ad", address[4]), ("$om", priced.OrderMoney), ("$dm", priced.Discount), ("$m", priced.Money),
                    ("$code", code), ("$pt", draft.PayType), ("$now", now), ("$exp", now + (long)PaymentWindow.TotalSeconds)));
                foreach (var line in priced.Lines)
                    c.Execute(
                        """
                        INSERT INTO order_items(order_id, goods_id, goods_name, goods_face_img, goods_num, goods_money, quality)
                        VALUES ($o, $g, $n, $f, $num, $price, $q)
                        """,
                        ("$o", orderId), ("$g", line.Goods.Id), ("$n", line.Goods.Name), ("$f", line.Goods.FaceImg),
                        ("$num", line.Count), ("$price", line.UnitPrice), ("$q", line.Quality));
                return (Id: orderId, Sn: sn, Priced: priced);
            });

            var subject = created.Priced.Lines[0].Goods.Name + (created.Priced.Lines.Count > 1 ? $"等{created.Priced.Lines.Count}件商品" : "");
            var payResult = shop.Payments.Sign(
            [
                ("app_id", PaySigner.AppId),
                ("order_id", created.Id.ToString()),
                ("order_sn", created.Sn),
                ("total_amount", Money.YuanExact(created.Priced.Money)),
                ("subject", subject),
                ("pay_type", draft.PayType.ToString()),
                ("timestamp", now.ToString()),
            ]);
            return new PayInfo(created.Sn, created.Id.ToString(), draft.PayType.ToString(), payResult);
        }, BodyKind.Json);

        routes.Post("/order/list", Access.Member, request => shop.Database.Write(c =>
        {
            ExpireStale(c, shop.Now);
            var orders = c.Query(
                "SELECT id, order_sn, money, discount_money, status FROM orders WHERE user_id = $u AND deleted = 0 ORDER BY id DESC",
                r => (Id: r.GetInt64(0), Sn: r.GetString(1), Money: r.GetInt64(2), Discount: r.GetInt64(3), Status: r.GetInt32(4)),
                ("$u", request.User));
            var lines = c.Query(
                """
                SELECT i.order_id, i.id, i.goods_num, i.goods_money, i.goods_id, i.goods_name, i.goods_face_img
                FROM order_items i JOIN orders o ON o.id = i.order_id
                WHERE o.user_id = $u AND o.deleted = 0 ORDER BY i.id
                """,
                r => (Order: r.GetInt64(0), Line: new OrderSummaryLine(r.GetInt64(1).ToString(), r.GetInt64(2).ToString(),
                    Money.Fen(r.GetInt64(3)), r.GetInt64(4).ToString(), r.GetString(5), r.GetString(6))),
                ("$u", request.User)).ToLookup(x => x.Order, x => x.Line);
            return orders.Select(o => new OrderSummary(o.Id.ToString(), o.Sn, Money.Fen(o.Money), Money.Fen(o.Discount), o.Status,
                lines[o.Id].ToList())).ToList();
        }));

        routes.Post("/order/info", Access.Member, request =>
        {
            var id = request.Id("id", "订单不存在");
            return shop.Database.Write(c =>
            {
                ExpireStale(c, shop.Now);
                // The lines are read through the caller's order, like the order itself below.
                var items = c.Query(
                    """
                    SELECT i.id, i.goods_num, i.goods_money, i.goods_id, i.goods_name, i.goods_face_img, i.quality
                    FROM order_items i JOIN orders o ON o.id = i.order_id
                    WHERE i.order_id = $o AND o.user_id = $u AND o.deleted = 0 ORDER BY i.id
                    """,
                    r => new OrderDetailsLine(r.GetInt64(0).ToString(), r.GetInt64(1).ToString(), Money.Fen(r.GetInt64(2)),
                        r.GetInt64(3).ToString(), r.GetString(4), r.GetString(5), r.GetString(6)),
                    ("$o", id), ("$u", request.User));
                return c.First(
                    """
                    SELECT id, order_sn, address_id, money, discount_money, address_user_name, address_user_mobile,
                        address_city, address_area, address, status, order_money, pay_type
                    FROM orders WHERE id = $id AND user_id = $u AND deleted = 0
                    """,
                    r => new OrderDetails(r.GetInt64(0).ToString(), r.GetString(1), r.GetInt64(2).ToString(), Money.Fen(r.GetInt64(3)),
                        Money.Fen(r.GetInt64(4)), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9),
                        r.GetInt32(10), Money.Fen(r.GetInt64(11)), r.GetInt32(12).ToString(), items),
                    ("$id", id), ("$u", request.User)) ?? throw new ShopException("订单不存在");
            });
        });

        routes.Post("/order/del", Access.Member, request =>
        {
            // "user_id" is only what the app believes; the order must belong to the token's user.
            var id = request.Id("order_id", "订单不存在");
            var deleted = shop.Database.Write(c =>
                c.Execute("UPDATE orders SET deleted = 1 WHERE id = $id AND user_id = $u AND deleted = 0", ("$id", id), ("$u", request.User)));
            return deleted == 1 ? null : throw new ShopException("订单不存在");
        });
    }

    /// <summary>Codes are short texts: tries per user are limited so that nobody can walk through them.</summary>
    private static void CountCodeTry(ShopContext shop, long user)
    {
        if (!shop.Limiter.TryHit("discount:" + user, CodeTriesPerWindow, CodeTryWindow))
            throw new ShopException("尝试次数过多，请稍后再试", ReplyCode.TooMany);
    }

    /// <summary>The discount of a valid code in fen; refuses unknown, inactive and expired codes.</summary>
    private static long Discount(SqliteConnection c, string code, long now)
    {
        var row = c.First("SELECT discount, expires_at FROM discount_codes WHERE code = $c AND active = 1",
            r => new long?[] { r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1) }, ("$c", code.Trim()))
            ?? throw new ShopException("优惠码无效");
        if (row[1] is { } expires && expires <= now) throw new ShopException("优惠码已过期");
        return row[0]!.Value;
    }

    internal static void ExpireStale(SqliteConnection c, long now) =>
        c.Execute("UPDATE orders SET status = $expired WHERE status = $unpaid AND expires_at <= $now",
            ("$expired", StatusExpired), ("$unpaid", StatusUnpaid), ("$now", now));
}
