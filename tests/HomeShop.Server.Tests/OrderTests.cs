/*
 * Drives the shop's order endpoints over HTTP and checks that prices, discounts, ownership and
 * expiry are decided by the server, whatever the client sends. Tests create a user and an address
 * first, because an order body needs the address id and the calls need the token. Order builds the
 * JSON body, Succeeded and Failed unwrap the answers, and a pay_result from creation or /order/pay
 * goes back to the sandbox confirmation, which moves the order from status 1 to 2. The tests sit
 * in an abstract class that two sealed classes run, one per store. Users are fresh per test, while
 * the fixture and its clock are shared within a class.
 */
using System.Text.Json;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>
/// Abstract, so xUnit runs the inherited tests through the sealed classes at the end, which supply
/// the fixture. Expectations here must therefore hold on both stores.
/// </summary>
public abstract class OrderTests(ShopFixture shop)
{
    // Goods 3 costs 1299900 fen with the material 纳帕真皮 at +2000 yuan; goods 9 costs 59900 fen, no materials.
    private static string Order(string addressId, long orderMoney, long money, long discountMoney = 0, string code = "",
        string goods3Money = "1499900", string quality = "纳帕真皮", string goods9Id = "9", int payType = 2) =>
        $$"""
        {"user_name":"x","user_mobile":"x","address_user_name":"x","address_user_mobile":"x","address_city":"x","address_area":"x","address":"x",
         "address_id":{{addressId}},"order_money":{{orderMoney}},"money":{{money}},"discount_money":{{discountMoney}},"pay_type":{{payType}},
         "discount_remark":"{{code}}","goods":[
          {"goods_id":"3","goods_name":"x","goods_face_img":"x","goods_num":2,"goods_money":{{goods3Money}},"quality":"{{quality}}"},
          {"goods_id":"{{goods9Id}}","goods_name":"x","goods_face_img":"x","goods_num":1,"goods_money":59900,"quality":""}]}
        """;

    /// <summary>
    /// In fen, for the default body: two of goods 3 at 1299900 + 200000 = 1499900, plus one of
    /// goods 9 at 59900, makes 3059700, which a pay_result shows as 30597.00.
    /// </summary>
    private const long Total = 1499900 * 2 + 59900;

    [ShopFact]
    public async Task An_order_is_priced_by_the_shop_listed_detailed_and_paid_in_the_sandbox()
    {
        var user = await shop.NewUser();
        var address = await shop.NewAddress(user);
        // The code is sent in lower case here and in upper case with the order, and both are
        // accepted. The answer gives the discount in yuan, "10", while an order carries it in fen,
        // 1000.
        var discount = Succeeded(await shop.Post("/order/discount", new { remark = "home10" }, user.Token));
        Assert.Equal("10", discount.GetProperty("discount_money").GetString());

        // the app's float arithmetic may land one fen low on a line and on the totals
        var pay = Succeeded(await shop.PostJson("/order/created",
            Order(address, Total - 1, Total - 1000 - 2, 1000, "HOME10", goods3Money: "1499899"), user.Token));
        // The app receives these four as JSON strings, so a number here would break the contract
        // even if its value were right.
        foreach (var key in new[] { "order_sn", "order_id", "pay_type", "pay_result" })
            Assert.Equal(JsonValueKind.String, pay.GetProperty(key).ValueKind);
        // 3059700 - 1000 = 3058700 fen. The amount to pay is the shop's own sum, not the 3058698
        // the body asked for.
        Assert.Contains("total_amount=30587.00", pay.GetProperty("pay_result").GetString());

        var order = Succeeded(await shop.Post("/order/list", null, user.Token)).EnumerateArray().Single();
        Assert.Equal((Total - 1000).ToString(), order.GetProperty("money").GetString());
        Assert.Equal("1000", order.GetProperty("discount_money").GetString());
        Assert.Equal(1, order.GetProperty("status").GetInt32());
        // Quantities come back as strings, in the order the goods were sent.
        Assert.Equal(["2", "1"], order.GetProperty("item").EnumerateArray().Select(i => i.GetProperty("goods_num").GetString()));

        var id = pay.GetProperty("order_id").GetString();
        var details = Succeeded(await shop.Post("/order/info", new { id }, user.Token));
        // The details use "Item" where the list uses "item". GetProperty is case-sensitive, so the
        // two spellings cannot be swapped.
        var lines = details.GetProperty("Item").EnumerateArray().ToList();
        Assert.Equal("1499900", lines[0].GetProperty("goods_money").GetString()); // the shop's price, not the app's
        Assert.Equal("纳帕真皮", lines[0].GetProperty("quality").GetString());
        Assert.Equal("意式极简真皮转角沙发", lines[0].GetProperty("goods_name").GetString());
        Assert.Equal("张三", details.GetProperty("address_user_name").GetString());
        Assert.Equal(address, details.GetProperty("address_id").GetString());

        var payResult = pay.GetProperty("pay_result").GetString()!;
        // Changing the amount inside the signed text must invalidate it.
        Assert.Equal("支付信息无效", Failed(await shop.Post("/pay/sandbox/confirm", new { pay_result = payResult.Replace("30587.00", "0.01") })));
        // Swaps the last character for one that surely differs: a '0' becomes '1', anything else
        // becomes '0'. The rest of the text stays as issued, so a single altered character is
        // enough for a refusal.
        Assert.Equal("支付信息无效", Failed(await shop.Post("/pay/sandbox/confirm", new { pay_result = payResult[..^1] + (payResult[^1] == '0' ? '1' : '0') })));
        // The untouched text still works after the two refusals, so a failed confirmation neither
        // uses it up nor changes the order.
        Assert.Equal(2, Succeeded(await shop.Post("/pay/sandbox/confirm", new { pay_result = payResult })).GetProperty("status").GetInt32());
        Assert.Equal(2, Succeeded(await shop.Post("/order/list", null, user.Token)).EnumerateArray().Single().GetProperty("status").GetInt32());
    }

    /// <summary>
    /// The first value labels the case in the test's name; the second picks the body in the switch
    /// below. A new row needs its own arm there, since an unmatched key falls through to the bad
    /// pay type and would pass without testing what its label says.
    /// </summary>
    public static TheoryData<string, string> Tampered => new()
    {
        { "unit price lowered", "price" },
        { "order total lowered", "order_money" },
        { "pay amount lowered", "money" },
        { "discount without a code", "discount" },
        { "unknown material", "quality" },
        { "unknown goods", "goods" },
        { "no goods", "empty" },
        { "unknown code", "code" },
        { "discount above the total", "over" },
        { "bad pay type", "pay_type" },
    };

    [ShopTheory]
    [MemberData(nameof(Tampered))]
    public async Task Orders_whose_amounts_or_goods_differ_from_the_shop_are_refused(string _, string change)
    {
        var user = await shop.NewUser();
        var address = await shop.NewAddress(user);
        // Each body departs from a valid order in one respect and keeps the rest consistent. With
        // "price", two sofas at 100 fen less take 200 off both totals, so the sums agree and the
        // unit price alone is wrong. With "over", 9900 - 20000 gives -10100, arithmetically right
        // but below zero.
        var body = change switch
        {
            "price" => Order(address, Total - 200, Total - 200, goods3Money: "1499800"),
            "order_money" => Order(address, Total - 100, Total - 100),
            "money" => Order(address, Total, 1),
            "discount" => Order(address, Total, Total - 5000, 5000),
            "quality" => Order(address, Total, Total, quality: "黄金"),
            "goods" => Order(address, Total, Total, goods9Id: "99999"),
            "empty" => $$"""{"address_id":{{address}},"order_money":0,"money":0,"discount_money":0,"pay_type":2,"goods":[]}""",
            "code" => Order(address, Total, Total - 1000, 1000, "NOPE"),
            "over" => $$"""
                {"address_id":{{address}},"order_money":9900,"money":-10100,"discount_money":20000,"pay_type":2,"discount_remark":"VIP200",
                 "goods":[{"goods_id":"45","goods_name":"x","goods_face_img":"x","goods_num":1,"goods_money":9900,"quality":""}]}
                """,
            _ => Order(address, Total, Total, payType: 7),
        };
        Failed(await shop.PostJson("/order/created", body, user.Token));
        // A refusal must leave nothing behind: the user is new, so a single listed order would
        // have come from the refused request.
        Assert.Empty(Succeeded(await shop.Post("/order/list", null, user.Token)).EnumerateArray());
    }

    // Amounts at the ends of a long, and a null line: refusals the shopper can read, not a server fault.
    [ShopTheory]
    [InlineData("goods_money", "“意式极简真皮转角沙发”的价格已更新，请重新下单")]
    [InlineData("order_money", "订单金额有误，请重新下单")]
    [InlineData("discount_money", "优惠金额有误，请重新使用优惠码")]
    [InlineData("money", "支付金额有误，请重新下单")]
    [InlineData("null line", "订单数据格式错误")]
    public async Task Extreme_amounts_and_null_lines_are_refused_not_faults(string field, string text)
    {
        // A difference of long.MinValue is the hard case because its absolute value does not fit
        // in a long, and Math.Abs throws on it. For the unit price, (long.MinValue + 1499900) -
        // 1499900 gives that value. The discount needs no offset, as the body has no code and the
        // shop's own discount is 0.
        var user = await shop.NewUser();
        var address = await shop.NewAddress(user);
        // each value is chosen so that "theirs − ours" is exactly long.MinValue
        var body = field switch
        {
            "goods_money" => Order(address, Total, Total, goods3Money: (long.MinValue + 1499900).ToString()),
            "order_money" => Order(address, long.MinValue + Total, Total),
            "discount_money" => Order(address, Total, Total, long.MinValue),
            "money" => Order(address, Total, long.MinValue + Total),
            _ => $$"""{"address_id":{{address}},"order_money":0,"money":0,"discount_money":0,"pay_type":2,"goods":[null]}""",
        };
        var answer = await shop.PostJson("/order/created", body, user.Token);
        // The exact text shows which check refused the order, so an earlier check catching the
        // wrong field would fail the test.
        Assert.Equal(text, Failed(answer));
        Assert.Equal(0, answer.GetProperty("code").GetInt32());
    }

    [ShopFact]
    public async Task Guessing_codes_through_orders_is_limited_like_the_discount_check()
    {
        var user = await shop.NewUser();
        var address = await shop.NewAddress(user);
        // Thirty different wrong codes, 0 to 29, are still answered as invalid and use up the
        // allowance.
        for (var i = 0; i < 30; i++)
            Assert.Equal("优惠码无效", Failed(await shop.PostJson("/order/created", Order(address, Total, Total - 1000, 1000, $"GUESS{i}"), user.Token)));
        // The thirty-first attempt carries a code that works elsewhere in these tests. It must be
        // refused as well, or the answer would reveal a correct guess after the limit.
        Assert.Equal("尝试次数过多，请稍后再试", Failed(await shop.PostJson("/order/created", Order(address, Total, Total - 1000, 1000, "HOME10"), user.Token)));
        // The discount check refuses too, although this user never called it, so both endpoints
        // draw on one count.
        Assert.Equal("尝试次数过多，请稍后再试", Failed(await shop.Post("/order/discount", new { remark = "HOME10" }, user.Token)));
        // an order without a code is not a guess
        Succeeded(await shop.PostJson("/order/created", Order(address, Total, Total), user.Token));
    }

    [ShopFact]
    public async Task Another_users_orders_and_addresses_are_out_of_reach()
    {
        var owner = await shop.NewUser();
        var intruder = await shop.NewUser();
        var address = await shop.NewAddress(owner);
        var id = Succeeded(await shop.PostJson("/order/created", Order(address, Total, Total), owner.Token)).GetProperty("order_id").GetString();

        // The address belongs to the owner, so the intruder is told it does not exist, the same
        // answer as for an unknown one.
        Assert.Equal("收货地址不存在，请重新选择", Failed(await shop.PostJson("/order/created", Order(address, Total, Total), intruder.Token)));
        Assert.Equal("订单不存在", Failed(await shop.Post("/order/info", new { id }, intruder.Token)));
        // a forged user_id does not help: the token decides whose order it is
        Assert.Equal("订单不存在", Failed(await shop.Post("/order/del", new { user_id = owner.Id, order_id = id }, intruder.Token)));
        // Checks that the refused deletion really left the owner's order in place.
        Assert.Single(Succeeded(await shop.Post("/order/list", null, owner.Token)).EnumerateArray());

        // The opposite case: a user_id that is not the owner's does not stop the owner, because
        // the token decides.
        Succeeded(await shop.Post("/order/del", new { user_id = "0", order_id = id }, owner.Token));
        Assert.Empty(Succeeded(await shop.Post("/order/list", null, owner.Token)).EnumerateArray());
        Assert.Equal("订单不存在", Failed(await shop.Post("/order/info", new { id }, owner.Token)));
    }

    [ShopFact]
    public async Task An_unpaid_order_of_the_caller_can_be_paid_later_and_no_other()
    {
        var owner = await shop.NewUser();
        var intruder = await shop.NewUser();
        var address = await shop.NewAddress(owner);
        // Pay type 1 differs from the helper's default of 2, so the "1" expected below must come
        // from the stored order.
        var created = Succeeded(await shop.PostJson("/order/created", Order(address, Total, Total, payType: 1), owner.Token));
        var id = created.GetProperty("order_id").GetString();

        // The same kind of answer as the creation's, signed for the same order and amount, with the order's own method.
        var later = Succeeded(await shop.Post("/order/pay", new { id }, owner.Token));
        Assert.Equal((id, created.GetProperty("order_sn").GetString(), "1"),
            (later.GetProperty("order_id").GetString(), later.GetProperty("order_sn").GetString(), later.GetProperty("pay_type").GetString()));
        var payResult = later.GetProperty("pay_result").GetString()!;
        Assert.Contains("total_amount=30597.00", payResult);
        Assert.Contains("pay_type=1", payResult);

        // Someone else's order and an unknown id get the same answer, so the reply does not tell
        // whether an id exists.
        Assert.Equal("订单不存在", Failed(await shop.Post("/order/pay", new { id }, intruder.Token)));
        Assert.Equal("订单不存在", Failed(await shop.Post("/order/pay", new { id = "99999999" }, owner.Token)));
        Assert.Equal("请先登录", Failed(await shop.Post("/order/pay", new { id }, null)));

        // Confirms with the text from /order/pay rather than the one from creation. Once the
        // status is 2, asking to pay again is refused.
        Assert.Equal(2, Succeeded(await shop.Post("/pay/sandbox/confirm", new { pay_result = payResult })).GetProperty("status").GetInt32());
        Assert.Equal("订单已支付，无需重复支付", Failed(await shop.Post("/order/pay", new { id }, owner.Token)));
        var details = Succeeded(await shop.Post("/order/info", new { id }, owner.Token));
        Assert.Equal((2, "1"), (details.GetProperty("status").GetInt32(), details.GetProperty("pay_type").GetString()));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", details.GetProperty("created_at").GetString());

        // Needs a second order, since the first is already paid and would be refused for that
        // reason instead of its age.
        var stale = Succeeded(await shop.PostJson("/order/created", Order(address, Total, Total), owner.Token)).GetProperty("order_id").GetString();
        // The clock belongs to the fixture shared by this class, so the tests that follow start
        // from the moved time and must not count on a fixed hour. The owner's token still works
        // after the jump, as the expiry answer below shows.
        shop.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal("订单已过期，请重新下单", Failed(await shop.Post("/order/pay", new { id = stale }, owner.Token)));
    }

    [ShopFact]
    public async Task Codes_and_unpaid_orders_expire()
    {
        var user = await shop.NewUser();
        Assert.Equal("优惠码已过期", Failed(await shop.Post("/order/discount", new { remark = "SUMMER100" }, user.Token)));
        // Input shaped like SQL is answered as any unknown code would be.
        Assert.Equal("优惠码无效", Failed(await shop.Post("/order/discount", new { remark = "' OR 1=1 --" }, user.Token)));

        var address = await shop.NewAddress(user);
        var pay = Succeeded(await shop.PostJson("/order/created", Order(address, Total, Total, payType: 1), user.Token));
        shop.Clock.Advance(TimeSpan.FromMinutes(31));
        // Status 3 is an order that ran out unpaid. No request marks it here; moving the clock and
        // reading the list is enough.
        Assert.Equal(3, Succeeded(await shop.Post("/order/list", null, user.Token)).EnumerateArray().Single().GetProperty("status").GetInt32());
        // The signed text does not outlive its order: it was valid when issued, yet it cannot pay
        // an expired one.
        Assert.Equal("订单已过期，请重新下单", Failed(await shop.Post("/pay/sandbox/confirm", new { pay_result = pay.GetProperty("pay_result").GetString() })));
    }
}

/// <summary>
/// xUnit matches the constructor parameter to the IClassFixture type, so the two must name the same
/// class.
/// </summary>
public sealed class OrderTestsOnSqlite(ShopFixture shop) : OrderTests(shop), IClassFixture<ShopFixture>;

public sealed class OrderTestsOnPostgres(PostgresShop shop) : OrderTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
