/*
 * Handles discount codes, order creation, later payment and the caller's orders, all behind login.
 * Creation checks the draft, lets OrderStore place it with a pricing callback, then signs a
 * payment string for the result. Paying later loads the stored order, refuses any status but
 * unpaid, and signs through the same helper. Checking a code and ordering with one draw on a
 * single per-user count of tries. The store is given the logged-in user with each order it reads,
 * places or hides, and amounts stay whole numbers until they are formatted for the answer.
 */
using System.Text.Json;
using HomeShop.Server.Catalogue;
using HomeShop.Server.Http;
using HomeShop.Server.Payment;
using HomeShop.Server.Security;
using HomeShop.Server.Shopping;
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Endpoints;

/// <summary>
/// Discount codes, order creation with the sandbox payment string, the payment string of an
/// unpaid order paid later ("/order/pay"), and the caller's orders.
/// </summary>
public static class OrderEndpoints
{
    /// <summary>
    /// Discount and Create share this allowance: 20 checks and 10 orders with a code within the
    /// window use it up.
    /// </summary>
    private const int CodeTriesPerWindow = 30;
    private static readonly TimeSpan CodeTryWindow = TimeSpan.FromMinutes(10);

    public static void Map(IEndpointRouteBuilder routes)
    {
        var orders = routes.MapArea().RequireLogin();
        orders.MapPost("/order/discount", Discount);
        // Create is the handler here that reads its body as JSON rather than as named fields,
        // hence the extra call.
        orders.MapPost("/order/created", Create).AcceptsJson();
        orders.MapPost("/order/pay", Pay);
        orders.MapPost("/order/list", List);
        orders.MapPost("/order/info", Details);
        orders.MapPost("/order/del", Hide);
    }

    public static async Task<Answer<CodeDiscount>> Discount(ShopRequest request, OrderStore store, RateLimiter limiter, TimeProvider clock)
    {
        var code = request.Text("remark", "优惠码", 32);
        // Counted before the store looks the code up, so right and wrong codes cost a try alike.
        await CountCodeTryAsync(limiter, request.User);
        return Answer.With(new CodeDiscount(Money.Yuan(await store.DiscountAsync(code, clock.UnixSeconds()))));
    }

    public static async Task<Answer<PayInfo>> Create(
        ShopRequest request, OrderStore store, CatalogueStore catalogue, RateLimiter limiter, PaySigner payments, TimeProvider clock)
    {
        var user = request.User;
        OrderDraft draft;
        try
        {
            // A body holding just "null" deserialises to null without an exception, so it is
            // refused here with the same message as malformed JSON.
            draft = JsonSerializer.Deserialize<OrderDraft>(request.Body.Span, WireJson.Read) ?? throw new ShopException("订单数据格式错误");
        }
        catch (JsonException)
        {
            throw new ShopException("订单数据格式错误");
        }
        if (draft.PayType is not (1 or 2)) throw new ShopException("请选择支付方式");
        // A missing or blank code becomes the empty string, which skips the count below. A code
        // over 32 characters is refused before it can cost a try.
        var code = (draft.DiscountRemark ?? "").Trim();
        if (code.Length > 32) throw new ShopException("优惠码无效");
        // The order answers "优惠码无效" as the discount check does, so it counts as a try too.
        if (code.Length > 0) await CountCodeTryAsync(limiter, user);

        // Read once, so the order and the timestamp in its payment string carry the same second.
        var now = clock.UnixSeconds();
        // Pricing runs as a callback because it needs the discount, which the store supplies while
        // placing the order. The priced result comes back with the new id and number, and the
        // payment string below uses its total.
        var (id, sn, priced) = await store.PlaceAsync(user, draft.AddressId, code, draft.PayType, now,
            discount => OrderPricing.Price(draft, catalogue, discount));

        var names = priced.Lines.Select(l => l.Goods.Name).ToList();
        return Answer.With(new PayInfo(sn, id.ToString(), draft.PayType.ToString(),
            PayString(payments, id, sn, priced.Money, names, draft.PayType, now)));
    }

    /// <summary>Paying later than at checkout: the same signed string, for an unpaid order of the caller.</summary>
    public static async Task<Answer<PayInfo>> Pay(ShopRequest request, OrderStore store, PaySigner payments, TimeProvider clock)
    {
        var id = request.Id("id", "订单不存在");
        var now = clock.UnixSeconds();
        // Null from the store means no such order for this caller; the answer does not say whether
        // the id exists for someone else.
        var (order, names) = await store.PayableAsync(request.User, id, now) ?? throw new ShopException("订单不存在");
        switch (order.Status)
        {
            // The only status that goes on to signing. A status not named here falls to the
            // default and is refused, so a new one stays unpayable until it is given a case.
            case OrderStatus.Unpaid: break;
            case OrderStatus.Expired: throw new ShopException("订单已过期，请重新下单");
            case OrderStatus.Paid or OrderStatus.Completed: throw new ShopException("订单已支付，无需重复支付");
            default: throw new ShopException("订单无法支付");
        }
        // Amount and pay type come from the stored order, not from the request, so the client
        // cannot alter them when paying later.
        return Answer.With(new PayInfo(order.OrderSn, order.Id.ToString(), order.PayType.ToString(),
            PayString(payments, order.Id, order.OrderSn, order.Money, names, order.PayType, now)));
    }

    public static async Task<Answer<List<OrderSummary>>> List(ShopRequest request, OrderStore store, TimeProvider clock)
    {
        var (orders, lines) = await store.ListAsync(request.User, clock.UnixSeconds());
        // Groups the lines of all the orders in one pass. A lookup gives an empty sequence for an
        // unknown key, so an order without lines gets an empty list instead of an exception.
        var byOrder = lines.ToLookup(l => l.OrderId, l => new OrderSummaryLine(l.Id.ToString(), l.GoodsNum.ToString(),
            Money.Fen(l.GoodsMoney), l.GoodsId.ToString(), l.GoodsName, l.GoodsFaceImg));
        return Answer.With(orders.Select(o => new OrderSummary(o.Id.ToString(), o.OrderSn, Money.Fen(o.Money), Money.Fen(o.DiscountMoney),
            o.Status, byOrder[o.Id].ToList())).ToList());
    }

    public static async Task<Answer<OrderDetails>> Details(ShopRequest request, OrderStore store, TimeProvider clock)
    {
        var id = request.Id("id", "订单不存在");
        // The null test must come before the result is taken apart into the order and its lines.
        var (o, lines) = await store.DetailsAsync(request.User, id, clock.UnixSeconds()) ?? throw new ShopException("订单不存在");
        var items = lines.Select(l => new OrderDetailsLine(l.Id.ToString(), l.GoodsNum.ToString(), Money.Fen(l.GoodsMoney),
            l.GoodsId.ToString(), l.GoodsName, l.GoodsFaceImg, l.Quality)).ToList();
        return Answer.With(new OrderDetails(o.Id.ToString(), o.OrderSn, o.AddressId.ToString(), Money.Fen(o.Money),
            Money.Fen(o.DiscountMoney), o.AddressUserName, o.AddressUserMobile, o.AddressCity, o.AddressArea, o.Address,
            o.Status, Money.Fen(o.OrderMoney), o.PayType.ToString(),
            DateTimeOffset.FromUnixTimeSeconds(o.CreatedAt).ToOffset(OrderNumbers.ShopTime).ToString("yyyy-MM-dd HH:mm:ss"), items));
    }

    public static async Task<Answer> Hide(ShopRequest request, OrderStore store)
    {
        // "user_id" is only what the app believes; the order must belong to the token's user.
        var id = request.Id("order_id", "订单不存在");
        // False from the store becomes the same refusal that the other handlers give for an
        // unknown order.
        return await store.HideAsync(request.User, id) ? Answer.Done : throw new ShopException("订单不存在");
    }

    /// <summary>The signed sandbox payment string of an order: what the payment sheet shows and sends back.</summary>
    private static string PayString(PaySigner payments, long id, string sn, long money, IReadOnlyList<string> goodsNames, int payType, long now)
    {
        // One name stands alone, and more are counted: three names starting with "A" give
        // "A等3件商品". The count is of names, not units, so one line with a quantity of 5 shows just
        // its name. An empty list falls back to a general title.
        var subject = goodsNames.Count == 0 ? "家居商城订单" : goodsNames[0] + (goodsNames.Count > 1 ? $"等{goodsNames.Count}件商品" : "");
        // Both callers get the same fields in the same order. The timestamp is the moment of
        // signing, so a string made for paying later differs from the one made at checkout.
        return payments.Sign(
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
    private static async Task CountCodeTryAsync(RateLimiter limiter, long user)
    {
        // Keyed by user rather than by code, so switching to another code does not start a new
        // count.
        if (!await limiter.TryHitAsync("discount:" + user, CodeTriesPerWindow, CodeTryWindow))
            throw new ShopException("尝试次数过多，请稍后再试", ReplyCode.TooMany);
    }
}
