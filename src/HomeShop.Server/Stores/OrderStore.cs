using HomeShop.Server.Data;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Stores;

/// <summary>
/// The orders' SQL: discount codes, placing an order, the caller's list and details, an order to
/// pay later, hiding one. The list, the details and the order to pay are reads, never writes: an unpaid order whose payment window has
/// passed is shown as expired by the query itself, so a shopper looking at their orders never
/// waits behind the orders being placed (the payment's write stores the expiry, see <see cref="PaymentStore"/>).
/// </summary>
public sealed class OrderStore(Database database)
{
    public sealed class OrderRow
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

    public sealed class LineRow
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

    /// <summary>The order's status as of <c>@now</c>: unpaid past its window reads as expired.</summary>
    private const string StatusNow =
        "CASE WHEN status = @unpaid AND expires_at <= @now THEN @expired ELSE status END AS status";

    private sealed class CodeRow
    {
        public long Discount { get; init; }
        public long? ExpiresAt { get; init; }
    }

    private sealed class AddressRow
    {
        public string UserName { get; init; } = "";
        public string UserMobile { get; init; } = "";
        public string City { get; init; } = "";
        public string Area { get; init; } = "";
        public string Address { get; init; } = "";
    }

    /// <summary>The discount of a valid code in fen; refuses unknown, inactive and expired codes.</summary>
    public Task<long> DiscountAsync(string code, long now) => database.ReadAsync(c => DiscountAsync(c, code, now));

    /// <summary>Codes match whatever their case.</summary>
    private static async Task<long> DiscountAsync(DbSession c, string code, long now)
    {
        var row = await c.FirstAsync<CodeRow>("SELECT discount, expires_at FROM discount_codes WHERE lower(code) = lower(@code) AND active = 1",
            new { code = code.Trim() }) ?? throw new ShopException("优惠码无效");
        if (row.ExpiresAt is { } expires && expires <= now) throw new ShopException("优惠码已过期");
        return row.Discount;
    }

    /// <summary>
    /// Places an order in one write: the caller's address as the shop has it, the code's discount,
    /// the prices from <paramref name="price"/> (given the discount), and a new order number.
    /// </summary>
    public Task<(long Id, string Sn, OrderPricing.Priced Priced)> PlaceAsync(
        long user, long addressId, string code, int payType, long now, Func<long, OrderPricing.Priced> price) => database.WriteAsync(async c =>
    {
        var address = await c.FirstAsync<AddressRow>(
            "SELECT user_name, user_mobile, city, area, address FROM addresses WHERE id = @addressId AND user_id = @user",
            new { addressId, user }) ?? throw new ShopException("收货地址不存在，请重新选择");
        var priced = price(code.Length == 0 ? 0 : await DiscountAsync(c, code, now));

        // A number another order took (here or on another instance) is skipped, not waited for.
        var (orderId, sn) = await OrderNumbers.AssignAsync(now, candidate => c.ScalarAsync<long?>(
            """
            INSERT INTO orders(order_sn, user_id, address_id, address_user_name, address_user_mobile, address_city,
                address_area, address, order_money, discount_money, money, discount_code, pay_type, status, created_at, expires_at)
            VALUES (@sn, @user, @addressId, @UserName, @UserMobile, @City, @Area, @Address, @orderMoney, @discount, @money,
                @code, @payType, @unpaid, @now, @expires)
            ON CONFLICT(order_sn) DO NOTHING
            RETURNING id
            """,
            new
            {
                sn = candidate, user, addressId, address.UserName, address.UserMobile, address.City,
                address.Area, address.Address, orderMoney = priced.OrderMoney, discount = priced.Discount,
                money = priced.Money, code, payType, unpaid = OrderStatus.Unpaid, now,
                expires = now + (long)OrderStatus.PaymentWindow.TotalSeconds,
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
        return (orderId, sn, priced);
    });

    /// <summary>The caller's orders, newest first, with their lines in order.</summary>
    public Task<(List<OrderRow> Orders, List<LineRow> Lines)> ListAsync(long user, long now) => database.ReadAsync(async c =>
    {
        var orders = await c.QueryAsync<OrderRow>(
            $"SELECT id, order_sn, money, discount_money, {StatusNow} FROM orders WHERE user_id = @user AND deleted = 0 ORDER BY id DESC",
            new { user, now, unpaid = OrderStatus.Unpaid, expired = OrderStatus.Expired });
        var lines = await c.QueryAsync<LineRow>(
            """
            SELECT i.order_id, i.id, i.goods_num, i.goods_money, i.goods_id, i.goods_name, i.goods_face_img, i.quality
            FROM order_items i JOIN orders o ON o.id = i.order_id
            WHERE o.user_id = @user AND o.deleted = 0 ORDER BY i.id
            """,
            new { user });
        return (orders, lines);
    });

    /// <summary>One of the caller's orders with its lines; null when the caller has no such order.</summary>
    public Task<(OrderRow Order, List<LineRow> Lines)?> DetailsAsync(long user, long id, long now) => database.ReadAsync(async c =>
    {
        var order = await c.FirstAsync<OrderRow>(
            $"""
            SELECT id, order_sn, address_id, money, discount_money, address_user_name, address_user_mobile,
                address_city, address_area, address, {StatusNow}, order_money, pay_type, created_at
            FROM orders WHERE id = @id AND user_id = @user AND deleted = 0
            """,
            new { id, user, now, unpaid = OrderStatus.Unpaid, expired = OrderStatus.Expired });
        if (order == null) return ((OrderRow, List<LineRow>)?)null;
        var lines = await c.QueryAsync<LineRow>(
            "SELECT order_id, id, goods_num, goods_money, goods_id, goods_name, goods_face_img, quality FROM order_items WHERE order_id = @id ORDER BY id",
            new { id });
        return (order, lines);
    });

    /// <summary>One of the caller's orders as a payment needs it, with its goods' names; null when the caller has no such order.</summary>
    public Task<(OrderRow Order, List<string> GoodsNames)?> PayableAsync(long user, long id, long now) => database.ReadAsync(async c =>
    {
        var order = await c.FirstAsync<OrderRow>(
            $"SELECT id, order_sn, money, {StatusNow}, pay_type FROM orders WHERE id = @id AND user_id = @user AND deleted = 0",
            new { id, user, now, unpaid = OrderStatus.Unpaid, expired = OrderStatus.Expired });
        if (order == null) return ((OrderRow, List<string>)?)null;
        return (order, await c.QueryAsync<string>("SELECT goods_name FROM order_items WHERE order_id = @id ORDER BY id", new { id }));
    });

    /// <summary>Hides one of the caller's orders from the lists; false when the caller has no such order.</summary>
    public async Task<bool> HideAsync(long user, long id) => await database.WriteAsync(c =>
        c.ExecuteAsync("UPDATE orders SET deleted = 1 WHERE id = @id AND user_id = @user AND deleted = 0", new { id, user })) == 1;
}
