/*
 * Takes goods from the cart through the order confirmation to payment, against a scripted shop
 * whose answers are set per path. Line fills the cart, CheckOut opens the confirmation, and the
 * tests then apply codes, change counts or purchase. They compare the screen, the requests the
 * shop received and the cart kept in Messmanager. An answer has to be scripted before the step
 * that asks for it, and scripting a path again replaces the constructor's answer. Cart and order
 * money is in fen, while a discount answer is in yuan.
 */
using System.Text.Json;
using HomeShop.App.State;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Tree;
using static HomeShop.App.Tests.Buying.BuyingSteps;
using static HomeShop.App.Tests.Buying.ScriptedShop;

namespace HomeShop.App.Tests.Buying;

/// <summary>The order confirmation and the discount popup: texts, the order body, the address rule, the guards.</summary>
public sealed class CheckoutTests : IAsyncLifetime
{
    private ScriptedShop _shop;
    private HomeShop.App.Tests.Harness.AppHarness App => _shop.App;

    /// <summary>
    /// Sets the answers an ordinary checkout needs: one address marked as default, and a created
    /// order whose pay_result is what Purchase returns. Tests that need another answer call On
    /// again for the same path.
    /// </summary>
    public CheckoutTests()
    {
        _shop = ScriptedShop.Start();
        _shop.On("/user/getaddress", Ok(new[] { AddressOf("31", "张三", "1") }));
        _shop.On("/order/created", Ok(new { order_sn = "SN1", order_id = "501", pay_type = "2", pay_result = "PAY-501" }));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _shop.DisposeAsync();

    /// <summary>
    /// Adds the line to the shared cart and returns it. It has to run before CheckOut, since the
    /// confirmation is built from the checked lines.
    /// </summary>
    private static ShoppingItem Line(string id, long fen, int count, bool check = true)
    {
        var line = new ShoppingItem { goods_id = id, goods_name = "商品" + id, goods_face_img = "/pictures/" + id + ".png", goods_money = fen, goods_num = count, _ischeck = check };
        Messmanager.Instance.ADDShoppingItem(line);
        return line;
    }

    /// <summary>
    /// Goes through the cart screen as a shopper would, and asserts that the confirmation opened,
    /// so that a failure here is not mistaken for one in the step under test.
    /// </summary>
    private void CheckOut()
    {
        _shop.ShowMain(UIName.UIShopping);
        App.Checkout();
        Assert.True(App.IsVisible(Confirm));
    }

    /// <summary>
    /// The order goes out as JSON, unlike the discount request, whose values are read as fields.
    /// Last throws when no order was sent, so a missing request fails the test too.
    /// </summary>
    private JsonElement LastOrderBody() => JsonDocument.Parse(_shop.Received("/order/created").Last().BodyText).RootElement;

    /// <summary>
    /// In fen, the totals are 2 × 990 + 500 = 2480, 10000, 3 × 333 = 999, and 7 × 1999999 +
    /// 12345678 = 26345671. The short form drops trailing zeros: 24.8 and 100, where the cart
    /// screen would show 24.80 and 100.00. The last case is large enough to show a rounding error
    /// if the sum were made in single-precision floating point.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 990, 500 }, new[] { 2, 1 }, "￥24.8")]
    [InlineData(new long[] { 10000 }, new[] { 1 }, "￥100")]
    [InlineData(new long[] { 333 }, new[] { 3 }, "￥9.99")]
    [InlineData(new long[] { 1999999, 12345678 }, new[] { 7, 1 }, "￥263456.71")]
    public void Totals_are_in_the_short_text_form_and_exact(long[] prices, int[] counts, string total)
    {
        for (int i = 0; i < prices.Length; i++) Line((i + 1).ToString(), prices[i], counts[i]);
        // An unchecked line of 700 yuan: it must add neither a cell nor money.
        Line("9", 70000, 1, check: false);
        CheckOut();
        Assert.Equal(prices.Length, App.CellsOf(Confirm + "/m_trf_par").Count);
        Assert.Equal((total, total), (App.Text(Confirm + "/m_text_shopPrice"), App.Text(Confirm + "/totalMoney")));
        Assert.Equal(("请输入", "-￥0"), (App.Text(Confirm + "/discordMoney"), App.Text(Confirm + "/youhuimaMoney")));
    }

    [Fact]
    public void The_order_carries_whole_fen_and_the_ordered_lines_leave_the_cart()
    {
        Line("1", 990, 2);
        Line("2", 500, 1);
        // Stays unchecked, to prove that an order removes the ordered lines and not the whole
        // cart.
        var unchecked_ = Line("3", 800, 1, check: false);
        // Five yuan, which the order body below has to carry as 500 fen.
        _shop.On("/order/discount", Ok(new { discount_money = "5" }));
        CheckOut();

        // A count changed here is the cart's count too, and both totals follow at once.
        var cells = App.CellsOf(Confirm + "/m_trf_par");
        App.TapIn(cells[1], "Btn_AddCount");
        // 2 × 990 + 2 × 500 = 2980 fen.
        Assert.Equal(("￥29.8", "2"), (App.Text(Confirm + "/totalMoney"), TextIn(cells[1], "OrderNumber")));
        App.TapIn(cells[1], "Btn_ReduceCount");
        // The first tap brings the count from 2 back to 1; this one would make it 0 and is
        // ignored.
        App.TapIn(cells[1], "Btn_ReduceCount");
        Assert.Equal(1, Messmanager.Instance.homeTypegoods[1].goods_num);

        App.ApplyCode("WELCOME5");
        // The code lowers the total to pay, 2480 − 500 = 1980 fen, and leaves the goods price at
        // 24.8.
        Assert.Equal(("WELCOME5", "-￥5", "￥19.8", "￥24.8"),
            (App.Text(Confirm + "/discordMoney"), App.Text(Confirm + "/youhuimaMoney"), App.Text(Confirm + "/totalMoney"), App.Text(Confirm + "/m_text_shopPrice")));
        Assert.Equal("WELCOME5", _shop.Received("/order/discount").Last().Field("remark"));
        App.Screenshot("checkout-discount");

        Assert.Equal("PAY-501", App.Purchase());
        var body = LastOrderBody();
        // order_money is the sum before the discount and money the sum after it: 2480 − 500 =
        // 1980. The amounts and the address id must be JSON numbers, as GetInt32 throws on a
        // string, although the shop sent the id as the text "31".
        Assert.Equal((2480, 1980, 500, 2, 31), (body.GetProperty("order_money").GetInt32(), body.GetProperty("money").GetInt32(),
            body.GetProperty("discount_money").GetInt32(), body.GetProperty("pay_type").GetInt32(), body.GetProperty("address_id").GetInt32()));
        Assert.Equal("WELCOME5", body.GetProperty("discount_remark").GetString());
        Assert.Equal(new[] { 990, 500 }, body.GetProperty("goods").EnumerateArray().Select(g => g.GetProperty("goods_money").GetInt32()));
        Assert.Equal(new[] { 2, 1 }, body.GetProperty("goods").EnumerateArray().Select(g => g.GetProperty("goods_num").GetInt32()));
        Assert.Equal(("张三", "浙江省杭州市", "13900000008"), (body.GetProperty("address_user_name").GetString(),
            body.GetProperty("address_city").GetString(), body.GetProperty("user_name").GetString()));
        Assert.Same(unchecked_, Assert.Single(Messmanager.Instance.homeTypegoods));
        // Creating the order does not close the confirmation; it stays until the payment answers
        // or the shopper goes back.
        Assert.True(App.IsVisible(Confirm));
    }

    /// <summary>
    /// Marks 0, 1, 1 choose the third address, as the last marked one wins. Marks 0, 0 fall back to
    /// the first address, but without the default marker. With no address at all, the name is not
    /// checked and the purchase itself is tried instead.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0", "1", "1" }, "地址3", true)]
    [InlineData(new[] { "1", "0" }, "地址1", true)]
    [InlineData(new[] { "0", "0" }, "地址1", false)]
    [InlineData(new string[0], null, false)]
    public void The_default_address_is_the_last_marked_one_else_the_first(string[] marks, string shown, bool marker)
    {
        _shop.On("/user/getaddress", Ok(marks.Select((m, i) => AddressOf((i + 1).ToString(), "地址" + (i + 1), m)).ToArray()));
        Line("1", 990, 1);
        CheckOut();

        // Getaddress and Address exclude each other: the first is shown when there is an address,
        // the second when there is none.
        Assert.Equal(shown != null, App.IsShown(Confirm + "/Getaddress"));
        Assert.Equal(shown == null, App.IsShown(Confirm + "/Address"));
        Assert.Equal(marker, App.IsShown(Confirm + "/game_def"));
        if (shown != null)
        {
            Assert.Equal(shown, App.Text(Confirm + "/AddressName"));
            return;
        }
        // Reached in the case without addresses: the purchase stops at a message and sends no
        // request.
        App.Purchase();
        Assert.Equal(UIConfirmOrder.NoAddress, App.Toast);
        Assert.Empty(_shop.Received("/order/created"));
    }

    [Fact]
    public void A_second_code_replaces_the_first_a_refused_one_shows_the_reason_and_closing_applies_nothing()
    {
        Line("1", 100000, 1);
        // The answer depends on the code sent in remark, so one script serves both accepted codes
        // and the refused one.
        _shop.On("/order/discount", (r, _) => r.Field("remark") switch
        {
            "HOME10" => Ok(new { discount_money = "10" }),
            "WELCOME5" => Ok(new { discount_money = "5" }),
            _ => Refused("优惠码已过期"),
        });
        CheckOut();

        App.ApplyCode("HOME10");
        App.ApplyCode("WELCOME5");
        // The second code replaces the first and is not added to it: 1000 − 5 = 995, not 985.
        Assert.Equal((5m, "WELCOME5"), (Messmanager.Instance.DiscountMoney, Messmanager.Instance.DiscountCode));
        Assert.Equal(("-￥5", "￥995"), (App.Text(Confirm + "/youhuimaMoney"), App.Text(Confirm + "/totalMoney")));

        App.ApplyCode("SUMMER100");
        // A refusal keeps the popup open with the typed code in it, and the code accepted earlier
        // stays in force.
        Assert.True(App.IsVisible(Code));
        Assert.Equal("优惠码已过期", App.Text(Code + "/m_text_error"));
        Assert.True(App.IsShown(Code + "/error"));
        Assert.Equal("SUMMER100", App.Text(Code + "/codeInput"));
        App.Screenshot("checkout-code-refused");
        Assert.Equal("WELCOME5", Messmanager.Instance.DiscountCode);

        App.Tap(Code + "/clean");
        Assert.Equal("", App.Text(Code + "/codeInput"));
        Assert.False(App.IsShown(Code + "/error"));
        App.NextTap();
        App.Tap(Code + "/confirm");
        Assert.Equal(UIDiscountCode.EmptyCode, App.Toast);

        App.Type(Code + "/codeInput", "HOME10");
        // HOME10 would be accepted if it were sent; closing the popup must drop the typed text
        // without applying it.
        App.Tap(Code + "/close");
        Assert.False(App.IsVisible(Code));
        Assert.Equal("WELCOME5", Messmanager.Instance.DiscountCode);

        // Opened again: empty, no mark.
        App.Tap(Confirm + "/discordCode");
        Assert.Equal("", App.Text(Code + "/codeInput"));
        Assert.False(App.IsShown(Code + "/error"));
    }

    [Fact]
    public void A_refused_order_shows_the_shops_reason_and_leaves_the_cart()
    {
        Line("1", 9900, 1);
        _shop.On("/order/created", Refused("优惠金额不能大于订单金额"));
        CheckOut();
        // Purchase gives null when nothing was handed to a payment app. The refused order must
        // leave its line in the cart, so that the shopper can try again.
        Assert.Null(App.Purchase());
        Assert.Equal("优惠金额不能大于订单金额", App.Toast);
        Assert.Single(Messmanager.Instance.homeTypegoods);
    }

    /// <summary>
    /// Covers two taps at the same moment and two taps a tenth of a second apart.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(0.1)]
    public void Two_taps_make_one_order_and_the_created_order_finishes_the_checkout(double secondsApart)
    {
        Line("1", 990, 1);
        CheckOut();

        App.DoubleTap(Confirm + "/Btn_purchase", secondsApart);
        // Waits for requests still under way before counting, so that a second order would be seen
        // if one had been sent.
        App.WaitForRequests();
        Assert.Single(_shop.Received("/order/created"));
        Assert.Equal("PAY-501", App.PaymentHandedOver());
        Assert.Equal(UIConfirmOrder.PlacedText, App.Text(Confirm + "/Btn_purchase"));

        // Finished: no tap of the purchase button makes another order, however late.
        App.NextTap();
        App.Tap(Confirm + "/Btn_purchase");
        App.WaitForRequests();
        Assert.Single(_shop.Received("/order/created"));
        // One order must also mean one hand-over to the payment app.
        Assert.Single(App.Host.Calls, c => c.Method == "AliPay");
    }

    [Fact]
    public void A_slow_answer_keeps_the_button_inert_while_it_is_out()
    {
        Line("1", 990, 1);
        var answer = Ok(new { order_sn = "SN1", order_id = "501", pay_type = "2", pay_result = "PAY-501" });
        // Holds the answer back for 300 ms, so that the second tap falls while the first request
        // is still out.
        _shop.On("/order/created", (_, _) => { Thread.Sleep(300); return answer; });
        CheckOut();

        App.Tap(Confirm + "/Btn_purchase");
        App.Advance(0.1);
        App.Tap(Confirm + "/Btn_purchase");
        App.WaitForRequests();
        Assert.Single(_shop.Received("/order/created"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_payment_the_shopper_is_taken_on_to_the_order(bool paid)
    {
        Line("1", 990, 1);
        // After the payment the app asks the shop for the order, so the scripted status has to
        // agree with the payment's outcome: 2 reads as 已支付 and 1 as 未支付.
        _shop.On("/order/info", Ok(new
        {
            id = "501", order_sn = "SN1", address_id = "31", money = "990", discount_money = "0", status = paid ? 2 : 1,
            order_money = "990", pay_type = "2", created_at = "2027-01-02 06:30:00",
            address_user_name = "张三", address_user_mobile = "13800138000", address_city = "浙江省杭州市", address_area = "余杭区", address = "文一西路1号",
            Item = new[] { new { item_id = "1", goods_num = "1", goods_money = "990", goods_id = "1", goods_name = "商品1", goods_face_img = "", quality = "" } },
        }));
        CheckOut();
        App.Purchase();
        App.PaymentAnswer(paid);

        Assert.Equal(paid ? OrderPayment.Paid : OrderPayment.Cancelled, App.Toast);
        Assert.False(App.IsVisible(Confirm));
        Assert.True(App.IsVisible(Details));
        Assert.True(App.IsVisible(Center));
        // The id asked for is the order_id from the created order, which shows that the details
        // belong to the order just made.
        Assert.Equal("501", _shop.Received("/order/info").Last().Field("id"));
        Assert.Equal((paid ? "已支付" : "未支付", "支付宝支付", "2027-01-02 06:30:00"),
            (App.Text(Details + "/m_text_status"), App.Text(Details + "/m_text_paytype"), App.Text(Details + "/m_text_time")));
        // An unpaid order keeps its pay button, so a cancelled payment can be made later from the
        // details.
        Assert.Equal(!paid, App.IsShown(Details + "/m_btn_pay"));
        App.Screenshot(paid ? "checkout-paid-details" : "checkout-cancelled-details");

        // Back goes to the order list, never to a live confirmation.
        App.Back();
        Assert.False(App.IsVisible(Confirm));
        Assert.Single(_shop.Received("/order/created"));
    }

    [Fact]
    public void Back_from_a_finished_confirmation_goes_on_to_its_order()
    {
        Line("1", 990, 1);
        CheckOut();
        App.Purchase();
        // No payment answer has come, but the order already exists, so going back leads to its
        // details and not to the cart, where Back leads before a purchase.
        App.Back();
        Assert.False(App.IsVisible(Confirm));
        Assert.True(App.IsVisible(Details));
        Assert.Single(_shop.Received("/order/created"));
    }

    [Fact]
    public void Back_does_nothing_while_the_discount_popup_is_open_and_leaves_to_the_cart_after()
    {
        Line("1", 990, 1);
        CheckOut();
        App.ScrollConfirmToEnd();
        App.Tap(Confirm + "/discordCode");
        // With the popup open, Back closes neither the popup nor the confirmation beneath it.
        App.Back();
        Assert.True(App.IsVisible(Confirm));
        Assert.True(App.IsVisible(Code));

        App.Tap(Code + "/close");
        App.Back();
        Assert.False(App.IsVisible(Confirm));
        Assert.True(App.IsVisible(Cart));
    }

    [Fact]
    public void WeChat_Pay_goes_to_the_WeChat_payment_app()
    {
        Line("1", 990, 1);
        CheckOut();
        App.ScrollConfirmToEnd();
        App.Tap(Confirm + "/wxPay");
        Assert.Equal("PAY-501", App.Purchase());
        // Choosing wxPay turns pay_type into 1; without a choice it is 2, which goes to AliPay.
        Assert.Equal(1, LastOrderBody().GetProperty("pay_type").GetInt32());
        // The host records other calls too, so the list is narrowed to the two payment methods
        // before comparing. An extra AliPay call would fail here.
        Assert.Equal(new[] { "WXPay" }, App.Host.Methods.Where(m => m is "AliPay" or "WXPay"));
        Assert.Empty(Messmanager.Instance.homeTypegoods);
    }

    [Fact]
    public void The_popup_refuses_a_code_not_below_the_goods_and_a_smaller_total_drops_the_code()
    {
        Line("1", 19900, 1);
        // The goods cost 199 yuan. VIP200 takes off more than that and any other code exactly that
        // much; both are refused, because a discount has to stay below the goods' price.
        _shop.On("/order/discount", (r, _) => Ok(new { discount_money = r.Field("remark") == "VIP200" ? "200" : "199" }));
        CheckOut();

        App.ApplyCode("VIP200");
        Assert.True(App.IsVisible(Code));
        Assert.Equal(UIConfirmOrder.DiscountTooLarge, App.Text(Code + "/m_text_error"));
        App.Tap(Code + "/close");
        App.NextTap();
        App.ApplyCode("EXACT");
        Assert.Equal(UIConfirmOrder.DiscountTooLarge, App.Text(Code + "/m_text_error"));
        App.Tap(Code + "/close");
        Assert.Equal(("请输入", "￥199"), (App.Text(Confirm + "/discordMoney"), App.Text(Confirm + "/totalMoney")));

        // Two of the goods take a ￥199 code; back to one, the code no longer fits and goes.
        var cell = App.CellsOf(Confirm + "/m_trf_par")[0];
        App.TapIn(cell, "Btn_AddCount");
        App.NextTap();
        App.ApplyCode("EXACT");
        // 2 × 199 − 199 = 199, the same total as without a code for one piece, so the code's name
        // is compared as well.
        Assert.Equal(("EXACT", "￥199"), (App.Text(Confirm + "/discordMoney"), App.Text(Confirm + "/totalMoney")));
        App.TapIn(cell, "Btn_ReduceCount");
        Assert.Equal(UIConfirmOrder.DiscountDropped, App.Toast);
        // With one piece left, the 199 discount equals the price, so the code is removed and the
        // full 199 is due again.
        Assert.Equal(("请输入", "￥199", 0m), (App.Text(Confirm + "/discordMoney"), App.Text(Confirm + "/totalMoney"), Messmanager.Instance.DiscountMoney));
        Assert.False(App.IsShown(Confirm + "/youhuima"));
        App.Purchase();
        // The dropped code must not reach the order either: no remark, and the full 19900 fen.
        Assert.Equal(("", 19900), (LastOrderBody().GetProperty("discount_remark").GetString(), LastOrderBody().GetProperty("money").GetInt32()));
    }
}
