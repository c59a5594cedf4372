/*
 * Walks a shopper from the cart through confirmation and payment to the order list, against a shop
 * server that the tests of the class share. Goods go into the Messmanager cart, checkout opens the
 * confirmation, and Purchase gives the payment string handed to the host. PayAndReturn then
 * confirms that string in the sandbox before answering the app, while PaymentAnswer with paid
 * false cancels. Results are checked on the screens and again in the shop's own data, where money
 * is in fen, not yuan. A new user for each test keeps the order counts apart.
 */
using System.Text.Json;
using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;
using HomeShop.App.Tests.Address;
using static HomeShop.App.Tests.Buying.BuyingSteps;

namespace HomeShop.App.Tests.Buying;

/// <summary>A shopper buying through the real screens against the real shop server: one order per checkout, every unpaid order payable, exact money.</summary>
public sealed class BuyingScenarioTests : IClassFixture<MoneyShopFixture>, IDisposable
{
    private readonly MoneyShopFixture _shop;
    private readonly AppHarness _app;

    public BuyingScenarioTests(MoneyShopFixture shop)
    {
        _shop = shop;
        _app = new AppHarness(shop.Server).PassSplash();
        _app.NewLoggedInUser();
    }

    public void Dispose()
    {
        // The fixture outlives the test, so a shift left behind would make orders of later tests
        // expire early.
        _shop.Clock.Shift = TimeSpan.Zero;
        _app.Dispose();
    }

    private List<Node> CartCells => _app.Get<RecyclingList>(Cart + "/scrollView").Cells.ToList();
    private const string OrderScroll = Center + "/OrderScroll";
    /// <summary>
    /// Read anew at each use, so after a reload it gives the current cells; a cell kept in a
    /// variable may be out of date by then.
    /// </summary>
    private List<Node> OrderCells => _app.CellsOf(Center + "/m_trf_fuwutiOrder");

    /// <summary>The orders the shop holds for the shopper, newest first.</summary>
    private List<JsonElement> ShopOrders => _app.Post("/order/list").EnumerateArray().ToList();

    private JsonElement ShopOrder(string id) => _app.Post("/order/info", ("id", id));

    /// <summary>
    /// Turns the shop's number into the words the screens show, so both sides can be compared with
    /// the same text. An unknown number gives "?", which matches no expected status.
    /// </summary>
    private static string Status(JsonElement order) => order.GetProperty("status").GetInt32() switch { 1 => "未支付", 2 => "已支付", 3 => "支付过期", _ => "?" };

    /// <summary>Goods in the cart, the cart open, checkout: the confirmation with the default address.</summary>
    private void CheckOutWith(params (ShopGoods Goods, int Count)[] lines)
    {
        // The lines are put in checked, which is what makes them count at checkout.
        foreach (var (goods, count) in lines) goods.PutInCart(count);
        _app.OpenCart();
        _app.Checkout();
        Assert.True(_app.IsVisible(Confirm));
    }

    /// <summary>Checks out <paramref name="goods"/> <paramref name="count"/> times and cancels each payment; each ends on its order's details.</summary>
    private void PlaceUnpaidOrders(ShopGoods goods, int count, bool backAfterLast)
    {
        for (int i = 0; i < count; i++)
        {
            CheckOutWith((goods, 1));
            _app.Purchase();
            _app.PaymentAnswer(paid: false);
            _app.NextTap();
            // Each further round starts from the cart, so the details are left first; only the
            // last round may stay on them.
            if (backAfterLast || i < count - 1) _app.Back();
        }
    }

    /// <summary>
    /// At 0 both taps arrive before the app ticks, so no answer can have come between them. At 0.1
    /// the first request is already answered when the second tap lands, so waiting for the answer
    /// alone would not stop a second order.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(0.1)]
    public void Two_taps_on_the_purchase_button_make_one_order(double secondsApart)
    {
        _app.AddAddress("张三");
        CheckOutWith((_app.GoodsNamed("棉麻折叠收纳箱 三件套"), 1));

        _app.DoubleTap(Confirm + "/Btn_purchase", secondsApart);
        _app.WaitForRequests();

        Assert.Single(ShopOrders);
        Assert.Single(_app.Host.Calls, c => c.Method == "AliPay");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_payment_the_confirmation_is_gone_and_no_tap_makes_a_second_order(bool paid)
    {
        _app.AddAddress("张三");
        CheckOutWith((_app.GoodsNamed("棉麻折叠收纳箱 三件套"), 1));
        // Taken now because the button is hidden later, when the tap must still land on the same
        // spot.
        var purchasePoint = _app.CentreOf(Confirm + "/Btn_purchase");
        string pay = _app.Purchase();
        if (paid) _app.PayAndReturn(pay);
        else _app.PaymentAnswer(paid: false);

        Assert.Equal(paid ? "支付成功" : "支付已取消", _app.Toast);
        Assert.False(_app.IsVisible(Confirm));
        Assert.True(_app.IsVisible(Details));
        Assert.Equal(paid ? "已支付" : "未支付", _app.Text(Details + "/m_text_status"));
        Assert.Equal(!paid, _app.IsShown(Details + "/m_btn_pay"));

        // Back leads to the order list, not to the confirmation; taps where its button was make no order.
        _app.Back();
        Assert.False(_app.IsVisible(Confirm));
        Assert.True(_app.IsVisible(Center));
        // Without this pause the tap could be dropped as part of a double tap, and the test would
        // pass without proving anything.
        _app.NextTap();
        _app.TapAt(purchasePoint);
        _app.WaitForRequests();
        _app.Back();
        Assert.False(_app.IsVisible(Confirm));
        var order = Assert.Single(ShopOrders);
        Assert.Equal(paid ? "已支付" : "未支付", Status(order));
    }

    [Fact]
    public void Pay_later_from_the_details_and_from_the_list_and_not_for_paid_or_expired_orders()
    {
        _app.AddAddress("张三");
        var box = _app.GoodsNamed("棉麻折叠收纳箱 三件套");

        // Three orders, all left unpaid; the last checkout leaves the shopper on its order's details.
        PlaceUnpaidOrders(box, 3, backAfterLast: false);
        Assert.Equal(new[] { "未支付", "未支付", "未支付" }, ShopOrders.Select(Status));
        string newest = ShopOrders[0].GetProperty("id").GetString();

        // The details of the newest (where the checkout left the shopper): 去支付 pays it at once.
        int calls = _app.Host.Calls.Count;
        _app.Tap(Details + "/m_btn_pay");
        _app.WaitForRequests();
        // Counting from before the tap skips the payment strings of the three cancelled checkouts.
        string pay = _app.PaymentHandedOver(calls);
        // The closing "&" ends the id, so order 1 does not match order 12.
        Assert.Contains("order_id=" + newest + "&", pay);
        Assert.Contains("total_amount=99.00", pay);
        _app.PayAndReturn(pay);
        Assert.Equal("已支付", _app.Text(Details + "/m_text_status"));
        Assert.False(_app.IsShown(Details + "/m_btn_pay"));
        _app.Screenshot("pay-later-details-paid");

        // The list behind shows it paid at the same time; the others still offer 去支付.
        _app.Back();
        _app.WaitForRequests();
        Assert.Equal(new[] { "已支付", "未支付", "未支付" }, OrderCells.Select(c => TextIn(c, "m_orderstatus")));
        Assert.Equal(new[] { false, true, true }, OrderCells.Select(c => c.FindDeep("m_btn_pay")!.ActiveSelf));
        _app.Screenshot("pay-later-list");

        // From the list cell, a double tap: one payment, and the cell shows 已支付.
        calls = _app.Host.Calls.Count;
        _app.NextTap();
        // Index 1 is the newest order still unpaid, as the list runs newest first. The cell is
        // kept so that both taps hit the same order.
        var cell = OrderCells[1];
        _app.TapInList(OrderScroll, cell, "m_btn_pay");
        _app.Advance(0.1);
        _app.TapIn(cell, "m_btn_pay");
        _app.WaitForRequests();
        Assert.Single(_app.Host.Calls.Skip(calls), c => c.Method == "AliPay");
        _app.PayAndReturn(_app.PaymentHandedOver(calls));
        Assert.Equal(new[] { "已支付", "已支付", "未支付" }, OrderCells.Select(c => TextIn(c, "m_orderstatus")));

        // The last one's time runs out while the list still offers 去支付: the shop refuses with its reason.
        _shop.Clock.Shift = TimeSpan.FromMinutes(31);
        // Only the shop's clock has moved, by 31 minutes; the list has not reloaded, so its pay
        // button is still there to tap.
        _app.NextTap();
        calls = _app.Host.Calls.Count;
        _app.TapInList(OrderScroll, OrderCells[2], "m_btn_pay");
        _app.WaitForRequests();
        Assert.Equal("订单已过期，请重新下单", _app.Toast);
        // The refusal must come before anything is handed to the payment app.
        Assert.DoesNotContain(_app.Host.Calls.Skip(calls), c => c.Method == "AliPay");
        // Gives the list time to reload after the refusal; the expired status below comes from
        // that reload.
        _app.Advance(0.1);
        _app.WaitForRequests();
        Assert.Equal(new[] { "已支付", "已支付", "支付过期" }, OrderCells.Select(c => TextIn(c, "m_orderstatus")));
        Assert.All(OrderCells, c => Assert.False(c.FindDeep("m_btn_pay")!.ActiveSelf));
        Assert.Equal(new[] { "已支付", "已支付", "支付过期" }, ShopOrders.Select(Status));
    }

    [Fact]
    public void WeChat_Pay_pays_through_the_sandbox()
    {
        _app.AddAddress("李四");
        CheckOutWith((_app.GoodsNamed("棉麻折叠收纳箱 三件套"), 2));
        // The payment choice sits at the end of the confirmation and has to be in view before it
        // is tapped.
        _app.ScrollConfirmToEnd();
        _app.Tap(Confirm + "/wxPay");
        int calls = _app.Host.Calls.Count;
        string pay = _app.Purchase();

        Assert.Equal("WXPay", _app.Host.Calls.Skip(calls).Last().Method);
        Assert.Contains("pay_type=1", pay);
        // The wechat flag makes the host answer through "ReturnWxPay" instead of "ReturnAlipay".
        _app.PayAndReturn(pay, wechat: true);
        Assert.True(_app.IsVisible(Details));
        Assert.Equal(("已支付", "微信支付"), (_app.Text(Details + "/m_text_status"), _app.Text(Details + "/m_text_paytype")));
        Assert.Equal("已支付", Status(Assert.Single(ShopOrders)));
    }

    [Fact]
    public void The_popup_refuses_a_code_at_or_above_the_goods_total()
    {
        _app.AddAddress("李四");
        CheckOutWith((_app.GoodsNamed("棉麻折叠收纳箱 三件套"), 1));

        // One box costs ￥99 and the code takes off ￥200, so the popup stays open with its reason.
        _app.ApplyCode("VIP200");
        Assert.True(_app.IsVisible(Code));
        Assert.Equal("优惠金额不能大于订单金额", _app.Text(Code + "/m_text_error"));
        _app.Screenshot("code-above-the-goods");
        _app.Tap(Code + "/close");
        // A refused code leaves the confirmation as it was: the prompt text in the code field and
        // the full price.
        Assert.Equal(("请输入", "￥99"), (_app.Text(Confirm + "/discordMoney"), _app.Text(Confirm + "/totalMoney")));

        // Three boxes (￥297) take it; the order is charged ￥97.
        _app.TapIn(_app.CellsOf(Confirm + "/m_trf_par")[0], "Btn_AddCount");
        _app.TapIn(_app.CellsOf(Confirm + "/m_trf_par")[0], "Btn_AddCount");
        _app.NextTap();
        _app.ApplyCode("VIP200");
        // 3 x 99 = 297, less 200 leaves 97, which the shop stores as 9700 fen.
        Assert.Equal(("VIP200", "￥97"), (_app.Text(Confirm + "/discordMoney"), _app.Text(Confirm + "/totalMoney")));
        _app.Purchase();
        Assert.Equal("9700", Assert.Single(ShopOrders).GetProperty("money").GetString());
    }

    /// <summary>
    /// The amounts are large enough to expose rounding: the total of 26,345,671 fen is odd and
    /// above 2^24 (16,777,216), so a single-precision float cannot hold it. The same figure is
    /// followed through cart, confirmation, payment string, stored order, details and list.
    /// </summary>
    [Fact]
    public void Large_amounts_show_exactly_what_the_shop_stores_and_charges()
    {
        _app.AddAddress("王五");
        var sofa = _app.Goods(MoneyShopFixture.DearSofa);
        var table = _app.Goods(MoneyShopFixture.DearTable);
        Assert.Equal((1_999_999, 12_345_678), (sofa.Money, table.Money));
        sofa.PutInCart(7);
        table.PutInCart(1);
        _app.OpenCart();
        // 7 x 19,999.99 = 139,999.93, and with the table's 123,456.78 the total is 263,456.71.
        Assert.Equal("263456.71", _app.Text(Cart + "/Totalmoney"));
        _app.Checkout();
        Assert.Equal(("￥263456.71", "￥263456.71"), (_app.Text(Confirm + "/m_text_shopPrice"), _app.Text(Confirm + "/totalMoney")));
        _app.ApplyCode("HOME10");
        Assert.Equal("￥263446.71", _app.Text(Confirm + "/totalMoney"));
        _app.Screenshot("large-amounts-confirm");

        string pay = _app.Purchase();
        Assert.Contains("total_amount=263446.71", pay);
        var order = ShopOrder(Assert.Single(ShopOrders).GetProperty("id").GetString());
        // The shop keeps fen as strings: 26345671 less the code's 1000 is 26344671, the amount
        // that was handed over for payment.
        Assert.Equal(("26345671", "26344671", "1000"), (order.GetProperty("order_money").GetString(),
            order.GetProperty("money").GetString(), order.GetProperty("discount_money").GetString()));

        _app.PayAndReturn(pay);
        Assert.Equal(("￥263446.71", "￥10.00"), (_app.Text(Details + "/m_ActualPay"), _app.Text(Details + "/m_discount_remark")));
        // Each line shows unit price times count, so the seven sofas appear as one amount.
        Assert.Equal(new[] { "￥139999.93", "￥123456.78" },
            _app.CellsOf(Details + "/GoodinfoConten").Select(c => TextIn(c, "m_text_mooy")));
        _app.Back();
        _app.WaitForRequests();
        Assert.Equal("263446.71", TextIn(Assert.Single(OrderCells), "m_orderMoney"));
    }

    [Fact]
    public void A_double_tap_on_delete_removes_one_order()
    {
        _app.AddAddress("张三");
        var box = _app.GoodsNamed("棉麻折叠收纳箱 三件套");
        PlaceUnpaidOrders(box, 2, backAfterLast: true);
        _app.Advance(0.1);
        _app.WaitForRequests();
        Assert.Equal(2, OrderCells.Count);

        // Measured once, before the first delete, so the second tap goes to the same spot and not
        // to wherever the button has moved.
        var point = AddressCentre(OrderCells[0].FindDeep("m_btn_des")!);
        _app.TapAt(point);
        _app.WaitForRequests();
        _app.Advance(0.1);
        // The second half of the double tap lands where the next order's delete button has moved.
        _app.TapAt(point);
        _app.WaitForRequests();
        Assert.Single(OrderCells);
        // The shop is asked too, since a second delete could have gone through without the list
        // showing it yet.
        Assert.Single(ShopOrders);
    }

    [Fact]
    public void The_first_address_added_from_the_confirmation_is_the_one_it_sends_to()
    {
        // No address was added for this new user, so the confirmation opens without one.
        CheckOutWith((_app.GoodsNamed("棉麻折叠收纳箱 三件套"), 1));
        Assert.True(_app.IsShown(Confirm + "/Address"));
        _app.Tap(Confirm + "/changeAddress");
        _app.Enter(Address.AddressSteps.Editor + "/username", "赵六");
        _app.Enter(Address.AddressSteps.Editor + "/userphone", "13812345678");
        _app.PickProvinceAndPrefecture("江苏省", "南京市");
        _app.Enter(Address.AddressSteps.Editor + "/useradress2", "鼓楼区中山路1号");
        // The double tap must store one address only, which the count from the shop confirms
        // below.
        _app.DoubleTap(Address.AddressSteps.Editor + "/m_save", 0.1);
        _app.WaitForRequests();

        Assert.True(_app.IsVisible(Confirm));
        Assert.False(_app.IsVisible(Address.AddressSteps.Editor));
        Assert.Equal(("赵六", "江苏省南京市鼓楼区中山路1号"), (_app.Text(Confirm + "/AddressName"), _app.Text(Confirm + "/Addressinfo")));
        Assert.Single(_app.Post("/user/getaddress").EnumerateArray());
        // Saving the address was itself a sending tap, so its double-tap time has to pass before
        // the purchase.
        _app.NextTap();
        _app.Purchase();
        // Read from the stored order, which proves the new address was sent with it and not merely
        // shown.
        Assert.Equal("赵六", ShopOrder(Assert.Single(ShopOrders).GetProperty("id").GetString()).GetProperty("address_user_name").GetString());
    }

    private System.Numerics.Vector2 AddressCentre(Node node) => Address.AddressSteps.CentreOf(_app, node);

    [Fact]
    public void From_cart_to_a_paid_order_and_buying_it_again()
    {
        _app.AddAddress("张三");
        var sofa = _app.Goods(1);
        var box = _app.GoodsNamed("棉麻折叠收纳箱 三件套");
        // Takes the second material if the sofa has more than one, so that its surcharge enters
        // the price; otherwise the plain price is used.
        sofa.PutInCart(1, check: true, material: sofa.Materials.Count > 1 ? sofa.Materials[1].Name : "");
        var boxLine = box.PutInCart(1, check: false);

        _app.OpenCart();
        Assert.Equal(2, CartCells.Count);
        var sofaLine = Messmanager.Instance.homeTypegoods[0];
        // Both lines are in the cart, but only the checked sofa counts towards the total.
        Assert.Equal(MoneyText.Yuan(sofaLine.goods_money), _app.Text(Cart + "/Totalmoney"));

        // Check the box line and raise its count: the total follows.
        _app.TapIn(CartCells[1], "_IsCheckToggle");
        _app.TapIn(CartCells[1], "Btn_AddCount");
        Assert.Equal("2", TextIn(CartCells[1], "ShoppingNumber"));
        // PutInCart returned the very object the cart holds, so the count raised on the screen
        // shows up here.
        Assert.Equal(2, boxLine.goods_num);
        Assert.Equal(MoneyText.Yuan(sofaLine.goods_money + 2 * 9900), _app.Text(Cart + "/Totalmoney"));
        _app.Screenshot("buying-cart");

        _app.Checkout();
        Assert.Equal("张三", _app.Text(Confirm + "/AddressName"));
        Assert.True(_app.IsShown(Confirm + "/game_def"));
        Assert.Equal(2, _app.CellsOf(Confirm + "/m_trf_par").Count);

        _app.ApplyCode("WELCOME5");
        Assert.False(_app.IsVisible(Code));
        Assert.Equal(("WELCOME5", "-￥5"), (_app.Text(Confirm + "/discordMoney"), _app.Text(Confirm + "/youhuimaMoney")));
        _app.Screenshot("buying-confirm");

        string pay = _app.Purchase();
        Assert.NotNull(pay);
        // Both lines were checked and bought, so the cart is empty as soon as the order is made,
        // before any payment.
        Assert.Empty(Messmanager.Instance.homeTypegoods);
        _app.PayAndReturn(pay);
        Assert.True(_app.IsVisible(Details));
        _app.Screenshot("buying-details");

        _app.Back();
        _app.WaitForRequests();
        var orders = OrderCells;
        // The number counts pieces, not lines: one sofa and two boxes make X3.
        Assert.Equal(("已支付", "X3"), (TextIn(orders[0], "m_orderstatus"), TextIn(orders[0], "m_orderNumber")));
        _app.Screenshot("buying-orders");

        // Buying again leaves the cart alone, checked lines included.
        var kept = box.PutInCart(1, check: true);
        _app.TapIn(orders[0], "m_orderDetails");
        _app.WaitForRequests();
        Assert.Equal(2, _app.CellsOf(Details + "/GoodinfoConten").Count);
        Assert.Equal("￥5.00", _app.Text(Details + "/m_discount_remark"));
        _app.Tap(Details + "/m_purchase");
        _app.WaitForRequests();
        Assert.True(_app.IsVisible(Confirm));
        Assert.False(_app.IsVisible(Center));
        Assert.Equal("张三", _app.Text(Confirm + "/AddressName"));
        // Two lines come from the old order; the cart holds just the one box, so filling the
        // confirmation from the cart would fail here.
        Assert.Equal(2, _app.CellsOf(Confirm + "/m_trf_par").Count);

        string again = _app.Purchase();
        Assert.NotNull(again);
        // Compares the object itself, so a line removed and put back as a copy would fail too.
        Assert.Same(kept, Assert.Single(Messmanager.Instance.homeTypegoods));
        _app.PayAndReturn(again);
        _app.Back();
        _app.WaitForRequests();
        Assert.Equal(new[] { "已支付", "已支付" }, OrderCells.Select(c => TextIn(c, "m_orderstatus")));
    }
}
