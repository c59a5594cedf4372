using HomeShop.Server.Data;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Stores;

/// <summary>The payment's SQL: marking an order paid, once, while its payment window is open.</summary>
public sealed class PaymentStore(Database database)
{
    private sealed class PaidOrder
    {
        public int Status { get; init; }
        public long Money { get; init; }
    }

    /// <summary>
    /// Marks the order paid when it is unpaid and its window is open, after <paramref name="checkAmount"/>
    /// accepted the order's amount (in fen); gives the status it has now. An order paid already
    /// stays paid: the provider retries notifications, so paying twice is harmless.
    /// </summary>
    public Task<int> ConfirmAsync(long id, string sn, long now, Action<long> checkAmount) => database.WriteAsync(async c =>
    {
        await c.ExecuteAsync("UPDATE orders SET status = @expired WHERE id = @id AND status = @unpaid AND expires_at <= @now",
            new { expired = OrderStatus.Expired, unpaid = OrderStatus.Unpaid, now, id });
        var order = await c.FirstAsync<PaidOrder>(
            $"SELECT status, money FROM orders WHERE id = @id AND order_sn = @sn AND deleted = 0{c.Sql.ForUpdate}",
            new { id, sn }) ?? throw new ShopException("订单不存在");
        checkAmount(order.Money);
        switch (order.Status)
        {
            case OrderStatus.Expired: throw new ShopException("订单已过期，请重新下单");
            case OrderStatus.Unpaid:
                await c.ExecuteAsync("UPDATE orders SET status = @paid, paid_at = @now WHERE id = @id", new { paid = OrderStatus.Paid, now, id });
                return OrderStatus.Paid;
            default:
                return order.Status;
        }
    });
}
