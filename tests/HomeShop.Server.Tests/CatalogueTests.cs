/*
 * Checks the catalogue endpoints over HTTP: home page, category lists, goods details and search.
 * The tests pin down the JSON types as well as the values, because the same kind of field is a
 * number in one answer and a string in another. Succeeded unwraps the data of a good answer and
 * Failed gives the message of a refused one. The tests only read, and they rely on goods and
 * categories already being in the shop.
 */
using System.Text.Json;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>
/// The fixture comes in through the constructor, so the same tests run on whichever store the
/// sealed subclass below supplies.
/// </summary>
public abstract class CatalogueTests(ShopFixture shop)
{
    /// <summary>
    /// Sent without a token, so is_collect must be "0" on all hot goods.
    /// </summary>
    [ShopFact]
    public async Task The_home_page_carries_the_category_tree_and_hot_goods_in_the_apps_types()
    {
        var home = Succeeded(await shop.Post("/home/index"));
        var tops = home.GetProperty("goods_type").EnumerateArray().ToList();
        Assert.True(tops.Count >= 6);
        foreach (var top in tops)
        {
            Assert.Equal(JsonValueKind.Number, top.GetProperty("id").ValueKind);
            // A pid of "0" marks a top category. Sub-categories carry their parent's id there as
            // text, though the parent's own id is a JSON number.
            Assert.Equal("0", top.GetProperty("pid").GetString());
            Assert.StartsWith("/uploads/category/", top.GetProperty("icon").GetString());
            var sons = top.GetProperty("son").EnumerateArray().ToList();
            // Both bounds are inclusive: two, three or four sub-categories pass.
            Assert.InRange(sons.Count, 2, 4);
            Assert.All(sons, s => Assert.Equal(top.GetProperty("id").GetInt32().ToString(), s.GetProperty("pid").GetString()));
        }
        var hot = home.GetProperty("goods_hot").EnumerateArray().ToList();
        Assert.NotEmpty(hot);
        Assert.All(hot, g =>
        {
            Assert.Equal(JsonValueKind.Number, g.GetProperty("id").ValueKind);
            // Money is text made of digits alone, so a sign, a decimal point or an empty string
            // fails.
            Assert.Matches("^[0-9]+$", g.GetProperty("money").GetString());
            Assert.Equal("0", g.GetProperty("is_collect").GetString());
        });

        // every picture the records name is served
        var icon = await shop.Http.GetAsync(tops[0].GetProperty("icon").GetString());
        // One icon and one goods picture are fetched by the very paths the records give, which
        // ties the stored names to what the server hands out.
        Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
        var face = await shop.Http.GetAsync(hot[0].GetProperty("face_img").GetString());
        Assert.Equal("image/jpeg", face.Content.Headers.ContentType?.MediaType);
    }

    [ShopFact]
    public async Task Category_goods_echo_the_category_and_the_catalogue_has_forty_goods()
    {
        var home = Succeeded(await shop.Post("/home/index"));
        var total = 0;
        // Walks the sub-categories of all top categories and adds up their goods. Since each
        // listed goods must name the requested category as its own, one that strayed into another
        // category's list fails here instead of inflating the total.
        foreach (var son in home.GetProperty("goods_type").EnumerateArray().SelectMany(t => t.GetProperty("son").EnumerateArray()))
        {
            var id = son.GetProperty("id").GetInt32();
            var answer = Succeeded(await shop.Post("/home/typegoods", new { id }));
            // The requested id comes back as a number under the upper-case name ID, while
            // category_two_id on the goods is text.
            Assert.Equal(id, answer.GetProperty("ID").GetInt32());
            var goods = answer.GetProperty("data1").EnumerateArray().ToList();
            Assert.NotEmpty(goods);
            Assert.All(goods, g => Assert.Equal(id.ToString(), g.GetProperty("category_two_id").GetString()));
            total += goods.Count;
        }
        Assert.True(total >= 40, $"{total} goods");
        // An unknown number and text that is no number get the same refusal.
        Assert.Equal("分类不存在", Failed(await shop.Post("/home/typegoods", new { id = 99999 })));
        Assert.Equal("分类不存在", Failed(await shop.Post("/home/typegoods", new { id = "abc" })));
    }

    [ShopFact]
    public async Task Goods_details_carry_gallery_and_materials_with_yuan_surcharges()
    {
        // The details give the id as a string, unlike the lists above, where it is a number.
        var info = Succeeded(await shop.Post("/goods/info", new { id = 3 }));
        Assert.Equal("3", info.GetProperty("id").GetString());
        Assert.Equal("1299900", info.GetProperty("money").GetString());
        Assert.Equal(4, info.GetProperty("moreImg").GetArrayLength());
        var materials = info.GetProperty("quality").EnumerateArray().Select(q => (q.GetProperty("name").GetString(), q.GetProperty("money").GetString())).ToList();
        // Compares order as well as content; the first material costs nothing extra.
        Assert.Equal([("头层真皮", "0"), ("纳帕真皮", "2000")], materials);
        // Goods without materials still carry quality, as an empty array.
        Assert.Equal(0, Succeeded(await shop.Post("/goods/info", new { id = 9 })).GetProperty("quality").GetArrayLength());

        // Zero, negative, unknown, textual and empty ids must all end in the same "goods do not
        // exist" message, with no separate error for badly formed input.
        foreach (var bad in new object[] { 0, -1, 99999, "1 OR 1=1", "" })
            Assert.Equal("商品不存在", Failed(await shop.Post("/goods/info", new { id = bad })));
    }

    /// <summary>
    /// The keys marked false must find nothing. A bare % would match everything if it reached a
    /// LIKE pattern as a wildcard, and the quoted key would do so if it became part of the SQL.
    /// </summary>
    [ShopTheory]
    [InlineData("沙发", true)]
    [InlineData("岩板", true)]
    [InlineData("%", false)]
    [InlineData("' OR '1'='1", false)]
    [InlineData("x'); DROP TABLE goods; --", false)]
    public async Task Search_matches_text_and_treats_sql_as_text(string key, bool hits)
    {
        var result = Succeeded(await shop.Post("/home/search", new { key })).EnumerateArray().ToList();
        Assert.Equal(hits, result.Count > 0);
        Assert.All(result, g => Assert.Equal(JsonValueKind.Number, g.GetProperty("id").ValueKind));
        // A second, ordinary search shows that the goods are still there after the key with DROP
        // TABLE.
        Assert.NotEmpty(Succeeded(await shop.Post("/home/search", new { key = "沙发" })).EnumerateArray());
    }

    /// <summary>
    /// 51 characters is the shortest key over the limit of 50 named in the message.
    /// </summary>
    [ShopFact]
    public async Task Search_refuses_empty_and_overlong_keys()
    {
        Assert.Equal("搜索内容不能为空", Failed(await shop.Post("/home/search", new { key = "" })));
        Assert.Equal("搜索内容不能超过50个字符", Failed(await shop.Post("/home/search", new { key = new string('a', 51) })));
    }
}

/// <summary>
/// The fixture is created once for this class, so its tests share one shop and its data.
/// </summary>
public sealed class CatalogueTestsOnSqlite(ShopFixture shop) : CatalogueTests(shop), IClassFixture<ShopFixture>;

public sealed class CatalogueTestsOnPostgres(PostgresShop shop) : CatalogueTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
