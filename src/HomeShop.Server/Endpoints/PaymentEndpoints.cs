using HomeShop.Server.Http;
using HomeShop.Server.Payment;
using HomeShop.Server.Shopping;
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Endpoints;

/// <summary>
/// The payment sandbox: "/pay/sandbox/confirm" takes the signed string that "/order/created"
/// answered, as a real payment provider would receive it, and marks the order paid.
/// The signature is the proof; no token is needed, as with a provider's notification.
/// </summary>
public static class PaymentEndpoints
{
    public const string ConfirmPath = "/pay/sandbox/confirm";

    public static void Map(IEndpointRouteBuilder routes)
    {
        var payment = routes.MapArea();
        payment.MapPost(ConfirmPath, Confirm);
        // A no-op endpoint: health checks and the benchmark's baseline.
        payment.MapPost("/health", Health);
    }

    public static async Task<Answer<PaymentConfirmed>> Confirm(ShopRequest request, PaymentStore store, PaySigner payments, TimeProvider clock)
    {
        var payResult = request.Text("pay_result", "支付信息", 2048);
        var fields = payments.Read(payResult) ?? throw new ShopException("支付信息无效");
        if (!fields.TryGetValue("order_id", out var idText) || !long.TryParse(idText, out var id)
            || !fields.TryGetValue("order_sn", out var sn) || !fields.TryGetValue("total_amount", out var amount))
            throw new ShopException("支付信息无效");
        var status = await store.ConfirmAsync(id, sn, clock.UnixSeconds(), money =>
        {
            if (Money.YuanExact(money) != amount) throw new ShopException("支付金额与订单不符");
        });
        return Answer.With(new PaymentConfirmed(sn, id.ToString(), status));
    }

    public static Answer Health(ShopRequest request) => Answer.Done;
}
