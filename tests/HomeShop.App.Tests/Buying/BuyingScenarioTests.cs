using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using static HomeShop.App.Tests.Buying.BuyingSteps;

namespace HomeShop.App.Tests.Buying;

/// <summary>A shopper buying through the real screens against the real shop server.</summary>
public sealed class BuyingScenarioTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public BuyingScenarioTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.NewLoggedInUser();
    }

    public void Dispose() => _app.Dispose();

    private List<HomeShop.Engine.Tree.Node> CartCells => _app.Get<RecyclingList>(Cart + "/scrollView").Cells.ToList();

    [Fact]
    public void From_cart_to_a_paid_order_and_buying_it_again()
    {
        _app.AddAddress("张三");
        var sofa = _app.Goods(1);
        var box = _app.GoodsNamed("棉麻折叠收纳箱 三件套");
        sofa.PutInCart(1, check: true, material: sofa.Materials.Count > 1 ? sofa.Materials[1].Name : "");
        var boxLine = box.PutInCart(1, check: false);

        _app.OpenCart();
        Assert.Equal(2, CartCells.Count);
        var sofaLine = Messmanager.Instance.homeTypegoods[0];
        Assert.Equal(Messmanager.Converttoyuan(Messmanager.FloatText(sofaLine.goods_money)), _app.Text(Cart + "/Totalmoney"));

        // Check the box line and raise its count: the total follows.
        _app.TapIn(CartCells[1], "_IsCheckToggle");
        _app.TapIn(CartCells[1], "Btn_AddCount");
        Assert.Equal("2", TextIn(CartCells[1], "ShoppingNumber"));
        Assert.Equal(2, boxLine.goods_num);
        Assert.Equal(Messmanager.Converttoyuan(Messmanager.FloatText(sofaLine.goods_money + 2 * 9900)), _app.Text(Cart + "/Totalmoney"));
        _app.Screenshot("buying-cart");

        _app.Checkout();
        Assert.True(_app.IsVisible(Confirm));
        Assert.Equal("张三", _app.Text(Confirm + "/AddressName"));
        Assert.True(_app.IsShown(Confirm + "/game_def"));
        Assert.Equal(2, _app.CellsOf(Confirm + "/m_trf_par").Count);

        _app.ApplyCode("WELCOME5");
        Assert.False(_app.IsVisible(Code));
        Assert.Equal("WELCOME5", _app.Text(Confirm + "/discordMoney"));
        Assert.Equal("-￥5", _app.Text(Confirm + "/youhuimaMoney"));
        _app.Screenshot("buying-confirm");

        string pay = _app.Purchase();
        Assert.NotNull(pay);
        Assert.Empty(Messmanager.Instance.homeTypegoods);
        _app.PayInSandbox(pay);

        _app.Tap(Confirm + "/returnshopping");
        Assert.True(_app.IsVisible(Cart));
        Assert.True(_app.IsShown(Cart + "/image"));
        _app.OpenUserCenter();
        var orders = _app.CellsOf(Center + "/m_trf_fuwutiOrder");
        Assert.Single(orders);
        Assert.Equal("已支付", TextIn(orders[0], "m_orderstatus"));
        Assert.Equal("X3", TextIn(orders[0], "m_orderNumber"));
        _app.Screenshot("buying-orders");

        // Buying again leaves the cart alone, checked lines included.
        var kept = box.PutInCart(1, check: true);
        _app.TapIn(orders[0], "m_orderDetails");
        _app.WaitForRequests();
        Assert.Equal(2, _app.CellsOf(Details + "/GoodinfoConten").Count);
        Assert.Equal("￥5.00", _app.Text(Details + "/m_discount_remark"));
        _app.Screenshot("buying-details");
        _app.Tap(Details + "/m_purchase");
        _app.WaitForRequests();
        Assert.True(_app.IsVisible(Confirm));
        Assert.False(_app.IsVisible(Center));
        Assert.Equal("张三", _app.Text(Confirm + "/AddressName"));
        Assert.Equal(2, _app.CellsOf(Confirm + "/m_trf_par").Count);

        string again = _app.Purchase();
        Assert.NotNull(again);
        Assert.Same(kept, Assert.Single(Messmanager.Instance.homeTypegoods));
        _app.PayInSandbox(again);
        _app.Tap(Confirm + "/returnshopping");
        Assert.True(_app.IsVisible(Center));
        _app.Advance(0.1);
        _app.WaitForRequests();
        Assert.Equal(new[] { "已支付", "已支付" }, _app.CellsOf(Center + "/m_trf_fuwutiOrder").Select(c => TextIn(c, "m_orderstatus")));
    }

    [Fact]
    public void A_discount_above_the_goods_is_refused_by_the_shop_and_WeChat_Pay_leaves_the_order_unpaid()
    {
        _app.AddAddress("李四");
        var box = _app.GoodsNamed("棉麻折叠收纳箱 三件套");
        box.PutInCart(1);
        _app.OpenCart();
        _app.Checkout();

        _app.ApplyCode("VIP200");
        Assert.Equal("-￥200", _app.Text(Confirm + "/youhuimaMoney"));
        Assert.Equal("￥-101", _app.Text(Confirm + "/totalMoney"));
        Assert.Null(_app.Purchase());
        Assert.Equal("优惠金额不能大于订单金额", _app.Toast);
        Assert.Single(Messmanager.Instance.homeTypegoods);

        _app.ApplyCode("WELCOME5");
        _app.Tap(Confirm + "/wxPay");
        Assert.Null(_app.Purchase());
        Assert.Equal(UIConfirmOrder.WxPayUnavailable, _app.Toast);
        Assert.Empty(Messmanager.Instance.homeTypegoods);

        _app.Tap(Confirm + "/returnshopping");
        _app.OpenUserCenter();
        var order = Assert.Single(_app.CellsOf(Center + "/m_trf_fuwutiOrder"));
        Assert.Equal(("未支付", "94.00"), (TextIn(order, "m_orderstatus"), TextIn(order, "m_orderMoney")));
    }
}
