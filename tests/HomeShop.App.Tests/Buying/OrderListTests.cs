/*
 * Shows the user center, the order details and the purchase made again from them, with a scripted
 * shop answering. The constructor scripts one paid order and its details, and tests replace these
 * answers before the step that triggers the request. Leaving the orders tab for the address tab
 * and coming back is how the tests force a reload of the list. Some answers are held behind a
 * gate, to fix the order in which they arrive. Checks read the cells on screen as well as the
 * requests the shop received.
 */
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;
using SkiaSharp;
using static HomeShop.App.Tests.Buying.BuyingSteps;
using static HomeShop.App.Tests.Buying.ScriptedShop;

namespace HomeShop.App.Tests.Buying;

/// <summary>The user center's orders, the order details and buying again, against scripted answers.</summary>
public sealed class OrderListTests : IAsyncLifetime
{
    private ScriptedShop _shop;
    private HomeShop.App.Tests.Harness.AppHarness App => _shop.App;

    /// <summary>
    /// Order 7 has status 2 and two lines in the list. Its details are scripted apart, with counts
    /// of their own.
    /// </summary>
    public OrderListTests()
    {
        _shop = ScriptedShop.Start();
        _shop.On("/order/list", Ok(new[] { Order("7", 2, ("2", "990"), ("3", "500")) }));
        _shop.On("/order/info", Ok(DetailsOf("7")));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _shop.DisposeAsync();

    /// <summary>
    /// Builds an order as the list answer carries it, with counts and amounts as text. Goods are
    /// numbered from 1 in the order of the lines, and passing no lines gives an empty item array.
    /// The money is 2480 whatever the lines cost, so a test can tell the order's own amount from a
    /// sum over its lines.
    /// </summary>
    private static object Order(string id, int status, params (string Count, string Money)[] lines) => new
    {
        id, order_sn = "SN" + id, money = "2480", discount_money = "500", status,
        item = lines.Select((l, i) => new { item_id = id + i, goods_num = l.Count, goods_money = l.Money, goods_id = (i + 1).ToString(),
            goods_name = "商品" + (i + 1), goods_face_img = "" }).ToArray(),
    };

    /// <summary>
    /// Builds the details answer, whose lines sit under Item, not item as in the list. They come to
    /// 3 × 990 + 500 = 3470 fen, unlike the 2480 paid, so a screen that mixed up the two amounts
    /// would be caught.
    /// </summary>
    private static object DetailsOf(string id) => new
    {
        id, order_sn = "SN" + id, address_id = "31", money = "2480", discount_money = "500",
        address_user_name = "张三", address_user_mobile = "13800138000", address_city = "浙江省杭州市", address_area = "余杭区", address = "文一西路969号",
        Item = new[]
        {
            new { item_id = "1", goods_num = "3", goods_money = "990", goods_id = "1", goods_name = "商品1", goods_face_img = "", quality = "实木" },
            new { item_id = "2", goods_num = "1", goods_money = "500", goods_id = "2", goods_name = "商品2", goods_face_img = "", quality = "" },
        },
    };

    /// <summary>
    /// Looked up again on each use, since a reload or a deletion changes the cells.
    /// </summary>
    private List<Node> Orders => App.CellsOf(Center + "/m_trf_fuwutiOrder");

    [Fact]
    public void Cells_show_status_count_amount_and_an_order_without_lines_shows_no_name()
    {
        _shop.On("/order/list", Ok(new[]
        {
            Order("1", 1, ("2", "990"), ("3", "500")), Order("2", 2, ("1", "1")), Order("3", 3, ("1", "1")),
            Order("4", 4, ("1", "1")), Order("5", 0, ("1", "1")), Order("6", 5, ("1", "1")), Order("7", 1),
        }));
        _shop.ShowMain(UIName.UIUserCenter);

        // Statuses 1 to 4 have a text; 0 and 5 stand for values without one and give an empty
        // label.
        Assert.Equal(new[] { "未支付", "已支付", "支付过期", "已完成", "", "", "未支付" }, Orders.Select(c => TextIn(c, "m_orderstatus")));
        // The name comes from the first line, X5 is the sum of the counts 2 + 3, and 24.80 is the
        // order's own money: the lines alone would come to 2 × 990 + 3 × 500 = 3480 fen.
        Assert.Equal(("商品1", "X5", "24.80"), (TextIn(Orders[0], "m_orderName"), TextIn(Orders[0], "m_orderNumber"), TextIn(Orders[0], "m_orderMoney")));
        Assert.Equal(("", "X0"), (TextIn(Orders[6], "m_orderName"), TextIn(Orders[6], "m_orderNumber")));
        Assert.Same(DownLoadHelper.Placeholder, Orders[6].FindDeep("m_orderIcon")!.GetComponent<RawImage>()!.Texture);
        Assert.False(App.IsShown(Center + "/m_queshengyeOrderPanel"));
        App.Screenshot("orders-statuses");
    }

    [Fact]
    public void Only_the_newest_reload_fills_the_list()
    {
        // This showing already loads the list once, which is why the counts below are 2 after the
        // first reload and 3 at the end.
        _shop.ShowMain(UIName.UIUserCenter);
        // The first of the next two reloads is held until the second has been shown.
        var held = new ScriptedShop.Gate();
        // Here n counts the requests since this answer was scripted, so 1 is the first reload and
        // not the load made by the showing.
        _shop.On("/order/list", (_, n) => n == 1
            ? held.Then(() => Ok(new[] { Order("1", 1, ("1", "1")), Order("2", 1, ("1", "1")) }))
            : Ok(new[] { Order("3", 2, ("1", "1")) }));
        App.Tap(Center + "/m_Adress");
        App.Tap(Center + "/m_Order");
        // Waits for the first reload to reach the shop before starting the second; otherwise the
        // two could swap places and the wrong one would be held.
        App.RunUntil(() => _shop.Received("/order/list").Count() == 2, what: "the first reload did not arrive");
        App.Tap(Center + "/m_Adress");
        App.Tap(Center + "/m_Order");
        App.RunUntil(() => Orders.Select(c => TextIn(c, "m_orderstatus")).SequenceEqual(new[] { "已支付" }), what: "the newest reload was not shown");

        // Lets the old answer in last. It carries two unpaid orders, so if it were shown, the
        // single 已支付 would be replaced.
        held.Open();
        App.WaitForRequests();
        Assert.Equal(3, _shop.Received("/order/list").Count());
        Assert.Equal(new[] { "已支付" }, Orders.Select(c => TextIn(c, "m_orderstatus")));
    }

    [Fact]
    public void Every_showing_returns_to_the_orders_tab_and_loads_the_orders_once()
    {
        _shop.ShowMain(UIName.UIUserCenter);
        App.Tap(Center + "/m_Adress");
        App.WaitForRequests();
        Assert.True(App.IsShown(Center + "/m_adressPanel"));
        // The chosen tab's label is white and the other one dark grey; the last line of the test
        // expects them swapped.
        Assert.Equal((SKColors.White, new SKColor(51, 51, 51)), (App.Get<Label>(Center + "/m_text_Areadds").Color, App.Get<Label>(Center + "/m_text_Order").Color));

        UIManager.Instance.SetVisible(UIName.UIUserCenter, false);
        int before = _shop.Received("/order/list").Count();
        UIManager.Instance.SetVisible(UIName.UIUserCenter, true);
        App.Tick();
        // Right after the showing the orders tab is not yet on; it is selected after
        // SelectOrdersDelay. The extra 0.02 below carries the clock safely past that moment.
        Assert.False(App.Get<Toggle>(Center + "/m_Order").IsOn);
        App.Advance(UIUserCenter.SelectOrdersDelay + 0.02);
        App.WaitForRequests();
        Assert.True(App.Get<Toggle>(Center + "/m_Order").IsOn);
        // Selecting the tab and showing the screen must not both load the list: exactly one
        // request is added.
        Assert.Equal(before + 1, _shop.Received("/order/list").Count());
        Assert.Single(Orders);
        Assert.Equal((SKColors.White, new SKColor(51, 51, 51)), (App.Get<Label>(Center + "/m_text_Order").Color, App.Get<Label>(Center + "/m_text_Areadds").Color));
    }

    [Fact]
    public void No_orders_shows_the_empty_state_and_a_failed_reload_shows_the_reason()
    {
        _shop.On("/order/list", Ok(Array.Empty<object>()));
        _shop.ShowMain(UIName.UIUserCenter);
        Assert.Empty(Orders);
        Assert.True(App.IsShown(Center + "/m_queshengyeOrderPanel"));

        _shop.On("/order/list", Refused("请先登录"));
        App.Tap(Center + "/m_Adress");
        App.Tap(Center + "/m_Order");
        App.WaitForRequests();
        Assert.Equal("请先登录", App.Toast);
        // A failed load is not an empty list, so the empty state shown before has to go.
        Assert.False(App.IsShown(Center + "/m_queshengyeOrderPanel"));
    }

    [Fact]
    public void A_deleted_order_leaves_the_list_only_once_the_shop_agreed()
    {
        _shop.ShowMain(UIName.UIUserCenter);
        _shop.On("/order/del", Refused("订单不存在"));
        App.TapIn(Orders[0], "m_btn_des");
        App.WaitForRequests();
        // A refusal keeps the cell, so the list does not claim a deletion the shop did not make.
        Assert.Single(Orders);

        _shop.On("/order/del", RecordingShop.Success);
        App.NextTap();
        App.TapIn(Orders[0], "m_btn_des");
        App.WaitForRequests();
        // The scripted list still contains order 7, so the cell can be gone only because it was
        // removed after the shop's answer; a reload would bring it back.
        Assert.Empty(Orders);
        var sent = _shop.Received("/order/del").Last();
        Assert.Equal(new[] { ("user_id", "8"), ("order_id", "7") }, sent.Form.Select(f => (f.Name, f.Value)));
    }

    [Fact]
    public void The_details_close_on_back_over_the_user_center_and_reload_the_order_on_every_opening()
    {
        _shop.ShowMain(UIName.UIUserCenter);
        App.TapIn(Orders[0], "m_orderDetails");
        App.WaitForRequests();
        // Both sides are sorted, because the test is about which screens are visible and not about
        // their order.
        Assert.Equal(new[] { UIName.UIUserCenter, UIName.UIOrderDetails, UIName.UINavigation }.OrderBy(n => n),
            App.VisibleScreens.OrderBy(n => n));
        App.Back();
        Assert.False(App.IsVisible(Details));
        Assert.True(App.IsVisible(Center));

        App.TapIn(Orders[0], "m_orderDetails");
        App.WaitForRequests();
        Assert.Equal(2, _shop.Received("/order/info").Count());
        Assert.Equal("7", _shop.Received("/order/info").Last().Field("id"));
        // Two cells, not four: the second opening replaces the lines of the first.
        Assert.Equal(2, App.CellsOf(Details + "/GoodinfoConten").Count);
    }

    [Fact]
    public void Details_whose_load_fails_show_nothing_of_the_order_shown_before()
    {
        // Only order 7 can be had; a request for another id is refused.
        _shop.On("/order/info", (r, _) => r.Field("id") == "7" ? Ok(DetailsOf("7")) : Refused("订单不存在"));
        _shop.ShowMain(UIName.UIUserCenter);
        App.TapIn(Orders[0], "m_orderDetails");
        App.WaitForRequests();
        Assert.Equal("SN7", App.Text(Details + "/m_orderID"));
        App.Back();

        // The list now holds another order, whose details cannot be had.
        _shop.On("/order/list", Ok(new[] { Order("9", 1, ("1", "100")) }));
        App.Tap(Center + "/m_Adress");
        App.Tap(Center + "/m_Order");
        App.WaitForRequests();
        App.TapIn(Orders[0], "m_orderDetails");
        App.WaitForRequests();
        Assert.Equal(new[] { "7", "9" }, _shop.Received("/order/info").Select(r => r.Field("id")));
        var shown = new[] { "m_ActualPay", "m_discount_remark", "m_orderID", "m_userInfo", "m_adressInfo", "m_text_status", "m_text_paytype", "m_text_time" }
            .Select(label => App.Text(Details + "/" + label));
        // Compares each label's whole text with the values of order 7, so any other content
        // passes, an empty label included.
        Assert.All(shown, text => Assert.DoesNotContain(text, new[] { "SN7", "张三  13800138000", "浙江省杭州市余杭区文一西路969号", "￥24.80", "￥5.00", "已支付" }));
        Assert.Empty(App.CellsOf(Details + "/GoodinfoConten"));
        Assert.False(App.IsShown(Details + "/m_btn_pay"));

        // In its place, the retry notice; a retry the shop answers shows the order.
        Assert.True(App.IsShown(Details + "/m_loadFailed"));
        Assert.False(App.IsShown(Details + "/DetailsScroll"));
        App.Screenshot("order-details-load-failed");
        // The shop now answers for order 9, and the retry has to ask again without the details
        // being reopened.
        _shop.On("/order/info", Ok(DetailsOf("9")));
        App.Tap(Details + "/m_loadFailed/m_btn_retry");
        App.WaitForRequests();
        Assert.False(App.IsShown(Details + "/m_loadFailed"));
        Assert.Equal("SN9", App.Text(Details + "/m_orderID"));
    }

    [Fact]
    public void Details_show_amounts_and_lines_and_buying_again_waits_for_them()
    {
        _shop.ShowMain(UIName.UIUserCenter);
        var held = new ScriptedShop.Gate();
        _shop.On("/order/info", (_, _) => held.Then(() => Ok(DetailsOf("7"))));
        App.TapIn(Orders[0], "m_orderDetails");
        Assert.True(App.IsVisible(Details));
        App.RunUntil(() => _shop.Received("/order/info").Any(), what: "the details request did not arrive");
        // The order has not arrived yet, so there is nothing to buy again and the tap must not
        // open the confirmation, not even half a second later.
        App.Tap(Details + "/m_purchase");
        App.Advance(0.5);
        Assert.False(App.IsVisible(Confirm));

        held.Open();
        App.WaitForRequests();
        Assert.Equal(("￥24.80", "￥5.00", "SN7", "张三  13800138000", "浙江省杭州市余杭区文一西路969号"),
            (App.Text(Details + "/m_ActualPay"), App.Text(Details + "/m_discount_remark"), App.Text(Details + "/m_orderID"),
             App.Text(Details + "/m_userInfo"), App.Text(Details + "/m_adressInfo")));
        var lines = App.CellsOf(Details + "/GoodinfoConten");
        Assert.Equal(("X3", "￥29.70", "商品材质：实木"), (TextIn(lines[0], "m_text_number"), TextIn(lines[0], "m_text_mooy"), TextIn(lines[0], "MaterialInfo")));
        Assert.Equal("", TextIn(lines[1], "MaterialInfo"));

        int addressRequests = _shop.Received("/user/getaddress").Count();
        App.Tap(Details + "/m_purchase");
        App.WaitForRequests();
        Assert.True(App.IsVisible(Confirm));
        Assert.False(App.IsVisible(Center) || App.IsVisible(Details));
        // The confirmation takes the address from the order itself, so the number of address
        // requests stays the same.
        Assert.Equal(addressRequests, _shop.Received("/user/getaddress").Count());
        // 2970 + 500 = 3470 fen: the goods at full price, without the discount of the old order.
        Assert.Equal(("张三", "￥34.7"), (App.Text(Confirm + "/AddressName"), App.Text(Confirm + "/totalMoney")));
        Assert.Equal(new[] { "3", "1" }, App.CellsOf(Confirm + "/m_trf_par").Select(c => TextIn(c, "OrderNumber")));
        // Goods bought again go straight to the confirmation and are not put in the cart.
        Assert.Empty(Messmanager.Instance.homeTypegoods);

        // Back returns to the user center, where this purchase began, and not to the cart.
        App.Back();
        Assert.True(App.IsVisible(Center));
    }
}
