using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Endpoints;

/// <summary>
/// The payment sandbox: "/pay/sandbox/confirm" takes the signed string that "/order/created"
/// answered, as a real payment provider would receive it, and marks the order paid.
/// The signature is the proof; no token is needed, as with a provider's notification.
/// </summary>
public static class PaymentEndpoints
{
    public const string ConfirmPath = "/pay/sandbox/confirm";

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        routes.Post(ConfirmPath, Access.Public, request =>
        {
            var payResult = request.Text("pay_result", "支付信息", 2048);
            var fields = shop.Payments.Read(payResult) ?? throw new ShopException("支付信息无效");
            if (!fields.TryGetValue("order_id", out var idText) || !long.TryParse(idText, out var id)
                || !fields.TryGetValue("order_sn", out var sn) || !fields.TryGetValue("total_amount", out var amount))
                throw new ShopException("支付信息无效");

            return shop.Database.Write(c =>
            {
                OrderEndpoints.ExpireOrder(c, shop.Now, id);
                var order = c.First<PaidOrder>(
                    $"SELECT status, money FROM orders WHERE id = @id AND order_sn = @sn AND deleted = 0{c.Sql.ForUpdate}",
                    new { id, sn }) ?? throw new ShopException("订单不存在");
                if (Money.YuanExact(order.Money) != amount) throw new ShopException("支付金额与订单不符");
                switch (order.Status)
                {
                    case OrderEndpoints.StatusExpired: throw new ShopException("订单已过期，请重新下单");
                    case OrderEndpoints.StatusUnpaid:
                        c.Execute("UPDATE orders SET status = @paid, paid_at = @now WHERE id = @id",
                            new { paid = OrderEndpoints.StatusPaid, now = shop.Now, id });
                        break;
                    // Paying twice is harmless: the provider retries notifications, so the answer stays success.
                }
                var status = order.Status == OrderEndpoints.StatusUnpaid ? OrderEndpoints.StatusPaid : order.Status;
                return new PaymentConfirmed(sn, id.ToString(), status);
            });
        });

        // A no-op endpoint: health checks and the benchmark's baseline.
        routes.Post("/health", Access.Public, _ => null);
    }

    private sealed class PaidOrder
    {
        public int Status { get; init; }
        public long Money { get; init; }
    }
}
