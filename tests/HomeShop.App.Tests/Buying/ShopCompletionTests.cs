/*
 * Follows one order through two programs: the app buys and pays on its own screens, then the
 * shop's command runner completes the order in the database file the test server uses. The order
 * number read from the details screen is the only link between the halves, so the payment has to
 * come before the command. Afterwards the app goes home and back to the user center, because the
 * new status reaches it only when the orders are loaded again.
 */
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.Server.Operations;
using static HomeShop.App.Tests.Buying.BuyingSteps;

namespace HomeShop.App.Tests.Buying;

/// <summary>The shop completes a paid order from its command line; the shopper's app then reads "已完成".</summary>
public sealed class ShopCompletionTests : IClassFixture<MoneyShopFixture>, IDisposable
{
    private readonly MoneyShopFixture _shop;
    private readonly AppHarness _app;

    public ShopCompletionTests(MoneyShopFixture shop)
    {
        _shop = shop;
        _app = new AppHarness(shop.Server).PassSplash();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public async Task An_order_the_shop_completes_shows_as_completed_in_the_order_list_and_its_details()
    {
        _app.NewLoggedInUser();
        _app.AddAddress("周八");
        _app.GoodsNamed("藤编收纳篮").PutInCart(1);
        _app.OpenCart();
        _app.Checkout();
        // Counted before the purchase, so that the host calls it causes can be told from those
        // made earlier.
        int calls = _app.Host.Calls.Count;
        _app.Purchase();
        _app.PayAndReturn(_app.PaymentHandedOver(calls));
        Assert.Equal("已支付", _app.Text(Details + "/m_text_status"));
        string orderSn = _app.Text(Details + "/m_orderID");

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, await ShopCommands.RunAsync(["orders", "complete", orderSn, "--db", _shop.Server.DatabasePath], output, errors));
        Assert.Contains($"{orderSn}：已完成", output.ToString());

        // The shopper comes back to the orders later: the user center loads them as it shows.
        _app.Back();
        _app.Tap("UIScene_Navigation/m_tog_homePage");
        _app.Advance(0.1);
        _app.WaitForRequests();
        _app.OpenUserCenter();
        var cell = Assert.Single(_app.CellsOf(Center + "/m_trf_fuwutiOrder"));
        Assert.Equal("已完成", TextIn(cell, "m_orderstatus"));
        Assert.False(cell.FindDeep("m_btn_pay")!.ActiveSelf);
        _app.NextTap();
        _app.TapInList(Center + "/OrderScroll", cell, "m_orderDetails");
        _app.WaitForRequests();
        Assert.Equal("已完成", _app.Text(Details + "/m_text_status"));
    }
}
