using System.Text.Json;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Payment;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Endpoints;

/// <summary>
/// Discount codes, order creation with the sandbox payment string, the payment string of an
/// unpaid order paid later ("/order/pay"), and the caller's orders.
/// </summary>
public static class OrderEndpoints
{
    public const int StatusUnpaid = 1, StatusPaid = 2, StatusExpired = 3, StatusCompleted = 4;
    public static readonly TimeSpan PaymentWindow = TimeSpan.FromMinutes(30);
    private const int CodeTriesPerWindow = 30;
    private static readonly TimeSpan CodeTryWindow = TimeSpan.FromMinutes(10);

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        routes.Post("/order/discount", Access.Member, async request =>
        {
            var code = request.Text("remark", "优惠码", 32);
            await CountCodeTry(shop, request.User);
            var discount = await shop.Database.ReadAsync(c => DiscountAsync(c, code, shop.Now));
            return new CodeDiscount(Money.Yuan(discount));
        });

        routes.Post("/order/created", Access.Member, async request =>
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
            if (code.Length > 0) await CountCodeTry(shop, user);

            var now = shop.Now;
            var created = await shop.Database.WriteAsync(async c =>
            {
                var address = await c.FirstAsync<AddressEndpoints.AddressRow>(
                    "SELECT user_name, user_mobile, city, area, address FROM addresses WHERE id = @id AND user_id = @user",
                    new { id = draft.AddressId, user }) ?? throw new ShopException("收货地址不存在，请重新选择");
                var discount = code.Length == 0 ? 0 : await DiscountAsync(c, code, now);
                var priced = OrderPricing.Price(draft, shop.Catalogue, discount);

                // A number another order took (here or on another instance) is skipped, not waited for.
                var (orderId, sn) = await OrderNumbers.AssignAsync(now, candidate => c.ScalarAsync<long?>(
                    """
                    INSERT INTO orders(order_sn, user_id, address_id, address_user_name, address_user_mobile, address_city,
                        address_area, address, order_money, discount_money, money, discount_code, pay_type, status, created_at, expires_at)
                    VALUES (@sn, @user, @addressId, @UserName, @UserMobile, @City, @Area, @Address, @orderMoney, @discount, @money,
                        @code, @payType, 1, @now, @expires)
                    ON CONFLICT(order_sn) DO NOTHING
                    RETURNING id
                    """,
                    new
                    {
                        sn = candidate, user, addressId = draft.AddressId, address.UserName, address.UserMobile, address.City,
                        address.Area, address.Address, orderMoney = priced.OrderMoney, discount = priced.Discount,
                        money = priced.Money, code, payType = draft.PayType, now, expires = now + (long)PaymentWindow.TotalSeconds,
                    }));
                foreach (var line in priced.Lines)
                    await c.ExecuteAsync(
                        """
                        INSERT INTO order_items(order_id, goods_id, goods_name, goods_face_img, goods_num, goods_money, quality)
                        VALUES (@orderId, @goodsId, @name, @faceImg, @count, @price, @quality)
                        """,
                        new
                        {
                            orderId, goodsId = line.Goods.Id, name = line.Goods.Name, faceImg = line.Goods.FaceImg,
                            count = line.Count, price = line.UnitPrice, quality = line.Quality,
                        });
                return (Id: orderId, Sn: sn, Priced: priced);
            });

            var names = created.Priced.Lines.Select(l => l.Goods.Name).ToList();
            return new PayInfo(created.Sn, created.Id.ToString(), draft.PayType.ToString(),
                PayString(shop, created.Id, created.Sn, created.Priced.Money, names, draft.PayType, now));
        }, BodyKind.Json);

        routes.Post("/order/pay", Access.Member, request =>
        {
            // Paying later than at checkout: the same signed string, for an unpaid order of the caller.
            var id = request.Id("id", "订单不存在");
            var user = request.User;
            var now = shop.Now;
            var (order, names) = shop.Database.Write(c =>
            {
                ExpireOrder(c, now, id);
                var o = c.First<OrderRow>("SELECT id, order_sn, money, status, pay_type FROM orders WHERE id = @id AND user_id = @user AND deleted = 0",
                    new { id, user }) ?? throw new ShopException("订单不存在");
                var lines = c.Query<string>("SELECT goods_name FROM order_items WHERE order_id = @id ORDER BY id", new { id }).ToList();
                return (o, lines);
            });
            switch (order.Status)
            {
                case StatusUnpaid: break;
                case StatusExpired: throw new ShopException("订单已过期，请重新下单");
                case StatusPaid or StatusCompleted: throw new ShopException("订单已支付，无需重复支付");
                default: throw new ShopException("订单无法支付");
            }
            return new PayInfo(order.OrderSn, order.Id.ToString(), order.PayType.ToString(),
                PayString(shop, order.Id, order.OrderSn, order.Money, names, order.PayType, now));
        });

        routes.Post("/order/list", Access.Member, request => shop.Database.Write(c =>
        {
            var user = request.User;
            ExpireStale(c, shop.Now, user);
            var orders = c.Query<OrderRow>(
                "SELECT id, order_sn, money, discount_money, status FROM orders WHERE user_id = @user AND deleted = 0 ORDER BY id DESC",
                new { user });
            var lines = c.Query<LineRow>(
                """
                SELECT i.order_id, i.id, i.goods_num, i.goods_money, i.goods_id, i.goods_name, i.goods_face_img, i.quality
                FROM order_items i JOIN orders o ON o.id = i.order_id
                WHERE o.user_id = @user AND o.deleted = 0 ORDER BY i.id
                """,
                new { user }).ToLookup(l => l.OrderId, l => new OrderSummaryLine(l.Id.ToString(), l.GoodsNum.ToString(),
                    Money.Fen(l.GoodsMoney), l.GoodsId.ToString(), l.GoodsName, l.GoodsFaceImg));
            return orders.Select(o => new OrderSummary(o.Id.ToString(), o.OrderSn, Money.Fen(o.Money), Money.Fen(o.DiscountMoney), o.Status,
                lines[o.Id].ToList())).ToList();
        }));

        routes.Post("/order/info", Access.Member, request =>
        {
            var id = request.Id("id", "订单不存在");
            var user = request.User;
            return shop.Database.Write(c =>
            {
                ExpireStale(c, shop.Now, user);
                // The lines are read through the caller's order, like the order itself below.
                var items = c.Query<LineRow>(
                    """
                    SELECT i.order_id, i.id, i.goods_num, i.goods_money, i.goods_id, i.goods_name, i.goods_face_img, i.quality
                    FROM order_items i JOIN orders o ON o.id = i.order_id
                    WHERE i.order_id = @id AND o.user_id = @user AND o.deleted = 0 ORDER BY i.id
                    """,
                    new { id, user })
                    .Select(l => new OrderDetailsLine(l.Id.ToString(), l.GoodsNum.ToString(), Money.Fen(l.GoodsMoney),
                        l.GoodsId.ToString(), l.GoodsName, l.GoodsFaceImg, l.Quality))
                    .ToList();
                var o = c.First<OrderRow>(
                    """
                    SELECT id, order_sn, address_id, money, discount_money, address_user_name, address_user_mobile,
                        address_city, address_area, address, status, order_money, pay_type, created_at
                    FROM orders WHERE id = @id AND user_id = @user AND deleted = 0
                    """,
                    new { id, user }) ?? throw new ShopException("订单不存在");
                return new OrderDetails(o.Id.ToString(), o.OrderSn, o.AddressId.ToString(), Money.Fen(o.Money),
                    Money.Fen(o.DiscountMoney), o.AddressUserName, o.AddressUserMobile, o.AddressCity, o.AddressArea, o.Address,
                    o.Status, Money.Fen(o.OrderMoney), o.PayType.ToString(),
                    DateTimeOffset.FromUnixTimeSeconds(o.CreatedAt).ToOffset(OrderNumbers.ShopTime).ToString("yyyy-MM-dd HH:mm:ss"), items);
            });
        });

        routes.Post("/order/del", Access.Member, request =>
        {
            // "user_id" is only what the app believes; the order must belong to the token's user.
            var id = request.Id("order_id", "订单不存在");
            var deleted = shop.Database.Write(c =>
                c.Execute("UPDATE orders SET deleted = 1 WHERE id = @id AND user_id = @user AND deleted = 0", new { id, user = request.User }));
            return deleted == 1 ? null : throw new ShopException("订单不存在");
        });
    }

    /// <summary>The signed sandbox payment string of an order: what the payment sheet shows and sends back.</summary>
    private static string PayString(ShopContext shop, long id, string sn, long money, IReadOnlyList<string> goodsNames, int payType, long now)
    {
        var subject = goodsNames.Count == 0 ? "家居商城订单" : goodsNames[0] + (goodsNames.Count > 1 ? $"等{goodsNames.Count}件商品" : "");
        return shop.Payments.Sign(
        [
            ("app_id", PaySigner.AppId),
            ("order_id", id.ToString()),
            ("order_sn", sn),
            ("total_amount", Money.YuanExact(money)),
            ("subject", subject),
            ("pay_type", payType.ToString()),
            ("timestamp", now.ToString()),
        ]);
    }

    /// <summary>Codes are short texts: tries per user are limited so that nobody can walk through them.</summary>
    private static async ValueTask CountCodeTry(ShopContext shop, long user)
    {
        if (!await shop.Limiter.TryHitAsync("discount:" + user, CodeTriesPerWindow, CodeTryWindow))
            throw new ShopException("尝试次数过多，请稍后再试", ReplyCode.TooMany);
    }

    private sealed class CodeRow
    {
        public long Discount { get; init; }
        public long? ExpiresAt { get; init; }
    }

    /// <summary>The discount of a valid code in fen; refuses unknown, inactive and expired codes. Codes match whatever their case.</summary>
    private static async Task<long> DiscountAsync(DbSession c, string code, long now)
    {
        var row = await c.FirstAsync<CodeRow>("SELECT discount, expires_at FROM discount_codes WHERE lower(code) = lower(@code) AND active = 1",
            new { code = code.Trim() }) ?? throw new ShopException("优惠码无效");
        if (row.ExpiresAt is { } expires && expires <= now) throw new ShopException("优惠码已过期");
        return row.Discount;
    }

    /// <summary>Marks the unpaid orders whose payment window has passed as expired (of one user, or the one order).</summary>
    internal static void ExpireStale(DbSession c, long now, long user) =>
        c.Execute("UPDATE orders SET status = @expired WHERE user_id = @user AND status = @unpaid AND expires_at <= @now",
            new { expired = StatusExpired, unpaid = StatusUnpaid, now, user });

    internal static void ExpireOrder(DbSession c, long now, long order) =>
        c.Execute("UPDATE orders SET status = @expired WHERE id = @order AND status = @unpaid AND expires_at <= @now",
            new { expired = StatusExpired, unpaid = StatusUnpaid, now, order });

    /// <summary>An order's columns; each query fills those it selects.</summary>
    private sealed class OrderRow
    {
        public long Id { get; init; }
        public string OrderSn { get; init; } = "";
        public long AddressId { get; init; }
        public long Money { get; init; }
        public long DiscountMoney { get; init; }
        public long OrderMoney { get; init; }
        public string AddressUserName { get; init; } = "";
        public string AddressUserMobile { get; init; } = "";
        public string AddressCity { get; init; } = "";
        public string AddressArea { get; init; } = "";
        public string Address { get; init; } = "";
        public int Status { get; init; }
        public int PayType { get; init; }
        public long CreatedAt { get; init; }
    }

    private sealed class LineRow
    {
        public long OrderId { get; init; }
        public long Id { get; init; }
        public long GoodsNum { get; init; }
        public long GoodsMoney { get; init; }
        public long GoodsId { get; init; }
        public string GoodsName { get; init; } = "";
        public string GoodsFaceImg { get; init; } = "";
        public string Quality { get; init; } = "";
    }
}
