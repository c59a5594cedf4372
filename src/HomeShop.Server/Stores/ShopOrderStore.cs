using HomeShop.Server.Data;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Stores;

/// <summary>One order as the shop sees it in its list.</summary>
public sealed class ShopOrder
{
    public long Id { get; init; }
    public string OrderSn { get; init; } = "";
    public long CreatedAt { get; init; }
    public int Status { get; init; }
    public long Money { get; init; }
    public string Consignee { get; init; } = "";
    public string City { get; init; } = "";
    public long Pieces { get; init; }
    public string FirstGoods { get; init; } = "";
}

/// <summary>Why an order could not be completed; null for one that was.</summary>
public sealed record Completion(string OrderSn, string? Refusal);

/// <summary>
/// The SQL of the shop's side of its orders (the `orders` commands): every shopper's orders listed,
/// and paid orders marked completed (the app shows "已完成"), each change recorded with who made it.
/// </summary>
public sealed class ShopOrderStore(Database database, TimeProvider clock)
{
    public static readonly IReadOnlyDictionary<int, string> StatusNames = new Dictionary<int, string>
    {
        [OrderStatus.Unpaid] = "未支付",
        [OrderStatus.Paid] = "已支付",
        [OrderStatus.Expired] = "支付过期",
        [OrderStatus.Completed] = "已完成",
    };

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Orders newest first, of one status and from a moment on when given. An unpaid order whose
    /// payment window has passed counts as expired, as the shopper's list shows it.
    /// </summary>
    public Task<List<ShopOrder>> ListAsync(int? status, DateTimeOffset? since, int limit) => database.ReadAsync(c => c.QueryAsync<ShopOrder>(
        """
        SELECT o.id, o.order_sn, o.created_at, o.status, o.money, o.address_user_name AS consignee, o.address_city AS city,
            CAST((SELECT COALESCE(SUM(i.goods_num), 0) FROM order_items i WHERE i.order_id = o.id) AS BIGINT) AS pieces,
            COALESCE((SELECT i.goods_name FROM order_items i WHERE i.order_id = o.id ORDER BY i.id LIMIT 1), '') AS first_goods
        FROM (SELECT id, order_sn, created_at,
                  CASE WHEN status = @unpaid AND expires_at <= @now THEN @expired ELSE status END AS status,
                  money, address_user_name, address_city
              FROM orders) o
        WHERE (@status IS NULL OR o.status = @status) AND o.created_at >= @since
        ORDER BY o.id DESC
        LIMIT @limit
        """,
        new
        {
            unpaid = OrderStatus.Unpaid, expired = OrderStatus.Expired, now = Now, status,
            since = since?.ToUnixTimeSeconds() ?? 0L, limit,
        }));

    /// <summary>
    /// Marks a paid order completed (status 4) and records who did it. Anything else is refused
    /// with its reason: an unknown number, an unpaid or expired order, one completed already.
    /// </summary>
    public Task<Completion> CompleteAsync(string orderSn, string actor) => database.WriteAsync(async c =>
    {
        var now = Now;
        var order = await c.FirstAsync<OrderState>($"SELECT id, status, expires_at FROM orders WHERE order_sn = @orderSn{c.Sql.ForUpdate}", new { orderSn });
        if (order == null) return new Completion(orderSn, "订单不存在");
        var status = order.Status == OrderStatus.Unpaid && order.ExpiresAt <= now ? OrderStatus.Expired : order.Status;
        var refusal = status switch
        {
            OrderStatus.Paid => null,
            OrderStatus.Unpaid => "订单未支付，不能完成",
            OrderStatus.Expired => "订单支付已过期，不能完成",
            OrderStatus.Completed => "订单已经完成",
            _ => $"订单状态为 {status}，不能完成",
        };
        if (refusal != null) return new Completion(orderSn, refusal);
        await c.ExecuteAsync("UPDATE orders SET status = @completed WHERE id = @id", new { completed = OrderStatus.Completed, id = order.Id });
        await c.ExecuteAsync(
            "INSERT INTO order_events(order_id, order_sn, from_status, to_status, actor, at) VALUES (@id, @orderSn, @from, @to, @actor, @now)",
            new { id = order.Id, orderSn, from = status, to = OrderStatus.Completed, actor, now });
        return new Completion(orderSn, null);
    });

    /// <summary>The recorded changes of an order, oldest first: (from, to, who, when).</summary>
    public Task<List<OrderEvent>> EventsAsync(string orderSn) => database.ReadAsync(c => c.QueryAsync<OrderEvent>(
        "SELECT from_status, to_status, actor, at FROM order_events WHERE order_sn = @orderSn ORDER BY id", new { orderSn }));

    private sealed class OrderState
    {
        public long Id { get; init; }
        public int Status { get; init; }
        public long ExpiresAt { get; init; }
    }
}

public sealed class OrderEvent
{
    public int FromStatus { get; init; }
    public int ToStatus { get; init; }
    public string Actor { get; init; } = "";
    public long At { get; init; }
}
