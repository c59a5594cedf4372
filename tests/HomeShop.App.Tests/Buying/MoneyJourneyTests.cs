using System.Text.Json;
using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using static HomeShop.App.Tests.Buying.BuyingSteps;

namespace HomeShop.App.Tests.Buying;

/// <summary>
/// One shopper's whole purchase, as a new user would go: register, buy two goods with a code,
/// cancel the payment, pay from 去支付, buy again by WeChat Pay. The shop ends with exactly the
/// orders meant, all paid, for the amounts the screens showed.
/// </summary>
public sealed class MoneyJourneyTests : IClassFixture<MoneyShopFixture>, IDisposable
{
    private readonly AppHarness _app;

    public MoneyJourneyTests(MoneyShopFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Register_buy_with_a_code_cancel_pay_later_and_buy_again_by_WeChat()
    {
        _app.NewLoggedInUser();
        _app.AddAddress("陈七");
        var sofa = _app.Goods(MoneyShopFixture.DearSofa);
        var box = _app.GoodsNamed("棉麻折叠收纳箱 三件套");

        // Two goods, a code, and a double tap on 提交订单; then the payment is cancelled.
        sofa.PutInCart(1);
        box.PutInCart(2);
        _app.OpenCart();
        _app.Checkout();
        _app.ApplyCode("NEWHOME50");
        string firstShown = _app.Text(Confirm + "/totalMoney");
        Assert.Equal("￥20147.99", firstShown);   // 19999.99 + 2 × 99 − 50
        int calls = _app.Host.Calls.Count;
        _app.DoubleTap(Confirm + "/Btn_purchase", 0.1);
        _app.WaitForRequests();
        _app.NextTap();
        Assert.Single(_app.Host.Calls.Skip(calls), c => c.Method == "AliPay");
        _app.PaymentAnswer(paid: false);
        Assert.Equal("支付已取消", _app.Toast);
        Assert.Equal(("未支付", "￥20147.99"), (_app.Text(Details + "/m_text_status"), _app.Text(Details + "/m_ActualPay")));

        // 去支付 on the details pays the same order.
        calls = _app.Host.Calls.Count;
        _app.DoubleTap(Details + "/m_btn_pay", 0.1);
        _app.WaitForRequests();
        _app.NextTap();
        Assert.Single(_app.Host.Calls.Skip(calls), c => c.Method == "AliPay");
        _app.PayAndReturn(_app.PaymentHandedOver(calls));
        Assert.Equal("已支付", _app.Text(Details + "/m_text_status"));

        // Buy the box again from the cart, by WeChat Pay.
        _app.Back();
        box.PutInCart(1);
        _app.OpenCart();
        _app.Checkout();
        _app.ScrollConfirmToEnd();
        _app.Tap(Confirm + "/wxPay");
        string secondShown = _app.Text(Confirm + "/totalMoney");
        calls = _app.Host.Calls.Count;
        _app.Purchase();
        Assert.Equal("WXPay", _app.Host.Calls.Skip(calls).Single(c => c.Method is "AliPay" or "WXPay").Method);
        _app.PayAndReturn(_app.PaymentHandedOver(calls), wechat: true);
        Assert.Equal(("已支付", "微信支付"), (_app.Text(Details + "/m_text_status"), _app.Text(Details + "/m_text_paytype")));
        _app.Back();
        _app.WaitForRequests();
        _app.Screenshot("journey-orders");

        // The shop holds exactly these two orders, both paid, for the amounts shown.
        var orders = _app.Post("/order/list").EnumerateArray().ToList();
        Assert.Equal(2, orders.Count);
        Assert.All(orders, o => Assert.Equal(2, o.GetProperty("status").GetInt32()));
        Assert.Equal(new[] { secondShown, firstShown }, orders.Select(o => "￥" + MoneyText.Short(long.Parse(o.GetProperty("money").GetString()))));
        Assert.Equal(new[] { "9900", "2014799" }, orders.Select(o => o.GetProperty("money").GetString()));
        Assert.Equal(orders.Select(o => MoneyText.Yuan(long.Parse(o.GetProperty("money").GetString()))),
            _app.CellsOf(Center + "/m_trf_fuwutiOrder").Select(c => TextIn(c, "m_orderMoney")));
        Assert.Equal(new[] { "已支付", "已支付" }, _app.CellsOf(Center + "/m_trf_fuwutiOrder").Select(c => TextIn(c, "m_orderstatus")));
        Assert.Empty(Messmanager.Instance.homeTypegoods);
    }
}
