/*
 * Checks a shopper's favourites and delivery addresses by posting to the shop's HTTP endpoints and
 * reading the JSON that comes back. The abstract class holds the tests, and the two sealed classes
 * at the end run them once on each fixture. Tests of one class share a fixture and its stored
 * data, so each test makes its own users instead of counting on an empty shop. Succeeded and
 * Failed unwrap an answer into its data or its refusal text.
 */
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

public abstract class FavouriteAndAddressTests(ShopFixture shop)
{
    [ShopFact]
    public async Task Favourites_are_added_listed_marked_and_removed_in_bulk()
    {
        var user = await shop.NewUser();
        var other = await shop.NewUser();
        Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[1]", type = 1 }, user.Token));
        // The ids travel as a JSON array inside a string, so one request can add several goods.
        Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[3,10]", type = 1 }, user.Token));
        Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[1]", type = 1 }, other.Token));

        var list = Succeeded(await shop.Post("/goods/collectlist", null, user.Token)).EnumerateArray().ToList();
        // Newest first, and within one request the last id comes first: [1] and then [3,10] list
        // as 10, 3, 1.
        Assert.Equal(["10", "3", "1"], list.Select(f => f.GetProperty("id").GetString()));
        var sofa = list.Single(f => f.GetProperty("id").GetString() == "1");
        // The count covers all users, here this one and the other. A further test in this class
        // that favourites goods 1 would change the number.
        Assert.Equal("2", sofa.GetProperty("collect_num").GetString());
        Assert.Equal("459900", sofa.GetProperty("money").GetString());

        var hot = Succeeded(await shop.Post("/home/index", null, user.Token)).GetProperty("goods_hot").EnumerateArray();
        Assert.Equal("1", hot.Single(g => g.GetProperty("id").GetInt32() == 1).GetProperty("is_collect").GetString());

        Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[1,3]", type = 2 }, user.Token));
        Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[]", type = 2 }, user.Token));
        // Goods 10 is what remains of 1, 3 and 10. The empty removal just before is accepted and
        // takes nothing away, whereas an empty list with type 1 is refused.
        Assert.Single(Succeeded(await shop.Post("/goods/collectlist", null, user.Token)).EnumerateArray());
        // The other user also had goods 1, so this shows that a removal touches the caller's
        // favourites only.
        Assert.Single(Succeeded(await shop.Post("/goods/collectlist", null, other.Token)).EnumerateArray());
    }

    [ShopTheory]
    [InlineData("[99999]", "1", "商品不存在")]
    [InlineData("12", "1", "商品参数格式错误")]
    [InlineData("[\"1; DROP TABLE favourites\"]", "1", "商品参数格式错误")]
    [InlineData("[1]", "3", "收藏操作类型无效")]
    [InlineData("[]", "1", "请选择要收藏的商品")]
    public async Task Favourite_changes_with_bad_input_are_refused(string goodsId, string type, string text)
    {
        var user = await shop.NewUser();
        Assert.Equal(text, Failed(await shop.Post("/goods/yorncollect", new { goods_id = goodsId, type }, user.Token)));
        // A valid body without a token, so the missing login is the sole reason for the refusal.
        Assert.Equal("请先登录", Failed(await shop.Post("/goods/yorncollect", new { goods_id = "[1]", type = 1 })));
    }

    [ShopFact]
    public async Task Addresses_keep_one_default_and_answer_text_fields()
    {
        var user = await shop.NewUser();
        var first = await shop.NewAddress(user, "张三");
        var second = await shop.NewAddress(user, "李四");
        var list = Succeeded(await shop.Post("/user/getaddress", null, user.Token)).EnumerateArray().ToList();
        // The first address becomes the default by itself; the second does not take that place
        // from it.
        Assert.Equal(["1", "0"], list.Select(a => a.GetProperty("acquiesce").GetString()));
        Assert.Equal(first, list[0].GetProperty("id").GetString());
        Assert.Equal(user.Id, list[0].GetProperty("user_id").GetString());
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", list[0].GetProperty("created_at").GetString());

        Succeeded(await shop.Post("/user/editaddress",
            new { user_name = "李四", user_mobile = "021-55556666", city = "上海市", area = "上海市", address = "浦东新区世纪大道100号", id = second, acquiesce = 1 }, user.Token));
        list = Succeeded(await shop.Post("/user/getaddress", null, user.Token)).EnumerateArray().ToList();
        // Single fails on two defaults as well as on none, so this also proves that the first
        // address lost its mark.
        Assert.Equal(second, list.Single(a => a.GetProperty("acquiesce").GetString() == "1").GetProperty("id").GetString());
        // The address just made the default is expected at the head of the list.
        Assert.Equal("上海市", list[0].GetProperty("city").GetString());

        Succeeded(await shop.Post("/user/del", new { id = first }, user.Token));
        Assert.Single(Succeeded(await shop.Post("/user/getaddress", null, user.Token)).EnumerateArray());
    }

    [ShopFact]
    public async Task Another_users_address_can_be_neither_edited_nor_deleted()
    {
        var owner = await shop.NewUser();
        var intruder = await shop.NewUser();
        var id = await shop.NewAddress(owner);
        // The body is complete, so what is refused is the ownership. The text is that of a missing
        // address and does not reveal that the id exists.
        Assert.Equal("收货地址不存在", Failed(await shop.Post("/user/editaddress",
            new { user_name = "王五", user_mobile = "13900001111", city = "北京市", area = "北京市", address = "朝阳区", id, acquiesce = 1 }, intruder.Token)));
        Assert.Equal("收货地址不存在", Failed(await shop.Post("/user/del", new { id }, intruder.Token)));
        Assert.Empty(Succeeded(await shop.Post("/user/getaddress", null, intruder.Token)).EnumerateArray());
        var kept = Succeeded(await shop.Post("/user/getaddress", null, owner.Token)).EnumerateArray().Single();
        Assert.Equal("张三", kept.GetProperty("user_name").GetString());
    }

    /// <summary>
    /// Each row spoils one field of an otherwise good address, so the expected text can come from
    /// that field alone. The last row hides a control character in the name.
    /// </summary>
    [ShopTheory]
    [InlineData("", "13900001111", "浙江省", "杭州市", "文三路", "收货人不能为空")]
    [InlineData("张三", "", "浙江省", "杭州市", "文三路", "电话不能为空")]
    [InlineData("张三", "abc", "浙江省", "杭州市", "文三路", "电话格式不正确")]
    [InlineData("张三", "13900001111", "", "杭州市", "文三路", "所在地区不能为空")]
    [InlineData("张三", "13900001111", "浙江省", "杭州市", "", "详细地址不能为空")]
    [InlineData("张三\u0007", "13900001111", "浙江省", "杭州市", "文三路", "收货人包含无效字符")]
    public async Task Address_input_is_checked(string user_name, string user_mobile, string city, string area, string address, string text)
    {
        var user = await shop.NewUser();
        Assert.Equal(text, Failed(await shop.Post("/user/address", new { user_name, user_mobile, city, area, address }, user.Token)));
        // 101 characters is the shortest text over the limit of 100.
        Assert.Equal("详细地址不能超过100个字符", Failed(await shop.Post("/user/address",
            new { user_name = "张三", user_mobile = "13900001111", city = "浙江省", area = "杭州市", address = new string('路', 101) }, user.Token)));
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; the inherited tests run through this class and the
/// next, each with its own fixture.
/// </summary>
public sealed class FavouriteAndAddressTestsOnSqlite(ShopFixture shop) : FavouriteAndAddressTests(shop), IClassFixture<ShopFixture>;

public sealed class FavouriteAndAddressTestsOnPostgres(PostgresShop shop) : FavouriteAndAddressTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
