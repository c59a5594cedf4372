/*
 * Checks that two shortcuts, answers kept serialised and the search index, give the same results
 * as the plain way. The abstract class works over HTTP against a running shop, and its two sealed
 * subclasses run it on SQLite and on Postgres. CatalogueCacheAndSearchTests needs no shop: it
 * builds MarkedFragment and CatalogueSearch directly and compares them with ordinary serialising
 * and a linear scan. Its random data is seeded, so a failure repeats.
 */
using System.Text.Json;
using HomeShop.Server.Catalogue;
using HomeShop.Server.Http;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>The catalogue answers kept serialised mark each caller's favourites, on either store.</summary>
public abstract class CatalogueCacheTests(ShopFixture shop)
{
    /// <summary>
    /// Two fresh users keep the marks apart from those of other tests, since the shop fixture is
    /// shared by the whole class. In the collect call, type 1 adds the listed goods and type 2
    /// takes them away.
    /// </summary>
    [ShopFact]
    public async Task Cached_answers_mark_each_callers_favourites_and_follow_their_changes()
    {
        var user = await shop.NewUser();
        var other = await shop.NewUser();
        Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[1,2]", type = 1 }, user.Token));

        // Maps goods id to its is_collect mark. Search answers with a bare array while the
        // category answer wraps its list in data1, so both shapes are unpacked here. A goods id
        // listed twice would make ToDictionary throw.
        async Task<Dictionary<int, string>> Marks(string path, object form, string? token)
        {
            var data = Succeeded(await shop.Post(path, form, token));
            var list = data.ValueKind == JsonValueKind.Array ? data : data.GetProperty("data1");
            return list.EnumerateArray().ToDictionary(g => g.GetProperty("id").GetInt32(), g => g.GetProperty("is_collect").GetString()!);
        }

        var sofas = new { id = 2 };   // the sub-category of goods 1 to 3
        foreach (var (path, form) in new (string, object)[] { ("/home/typegoods", sofas), ("/home/search", new { key = "沙发" }) })
        {
            // The user with favourites asks first, so marks left behind in a shared answer would
            // show up in the two requests that follow: another user's and one without a token.
            var mine = await Marks(path, form, user.Token);
            Assert.Equal("1", mine[1]);
            Assert.Equal("1", mine[2]);
            Assert.All(mine.Where(m => m.Key > 2), m => Assert.Equal("0", m.Value));
            Assert.All(await Marks(path, form, other.Token), m => Assert.Equal("0", m.Value));
            Assert.All(await Marks(path, form, null), m => Assert.Equal("0", m.Value));
        }

        Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[1]", type = 2 }, user.Token));
        // Asking again after the removal proves the answer follows the change: goods 1 loses its
        // mark while goods 2 keeps its own.
        var after = await Marks("/home/typegoods", sofas, user.Token);
        Assert.Equal(("0", "1"), (after[1], after[2]));
    }
}

/// <summary>
/// xUnit does not run an abstract class itself, so the inherited test runs through this class and
/// the next, each with its own fixture.
/// </summary>
public sealed class CatalogueCacheTestsOnSqlite(ShopFixture shop) : CatalogueCacheTests(shop), IClassFixture<ShopFixture>;

public sealed class CatalogueCacheTestsOnPostgres(PostgresShop shop) : CatalogueCacheTests(shop), IClassFixture<PostgresShop>, IOnPostgres;

/// <summary>The catalogue answers kept serialised and the search index give exactly what serialising and scanning gave.</summary>
public sealed class CatalogueCacheAndSearchTests
{
    [Fact]
    public void A_marked_fragment_writes_the_bytes_serialising_with_the_marks_gives()
    {
        var goods = Enumerable.Range(1, 6).ToList();
        // The name holds escaped quotes and the text is_collect, so code that looked for the field
        // by name alone could mistake the name for the mark.
        GoodsEntry Entry(int id, bool marked) => new(id, $"椅子\"{id}\" is_collect", "/uploads/x.jpg", "100", "1", "2", marked ? "1" : "0");
        var fragment = new MarkedFragment(new CategoryGoods(2, goods.Select(id => Entry(id, false)).ToList()), goods);

        // Covers no favourites, some, one id that is not in the list, and all of them. Both
        // envelopes carry the same fixed time, so the marks are the one thing that could make the
        // two strings differ.
        foreach (var favourites in new[] { new HashSet<int>(), new HashSet<int> { 2, 5 }, new HashSet<int> { 99 }, goods.ToHashSet() })
        {
            var expected = JsonSerializer.Serialize(Envelope.Success(new CategoryGoods(2, goods.Select(id => Entry(id, favourites.Contains(id))).ToList()), DateTimeOffset.UnixEpoch), WireJson.Options);
            var actual = JsonSerializer.Serialize(Envelope.Success(fragment.For(favourites), DateTimeOffset.UnixEpoch), WireJson.Options);
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>
    /// The scan with OrdinalIgnoreCase defines the right answer, and the index must return the same
    /// ids in the same order, cut at the same 100.
    /// </summary>
    [Fact]
    public void The_index_finds_exactly_what_a_scan_finds_in_catalogue_order()
    {
        var random = new Random(7);
        // Mixes words that differ by case alone with letters whose case rules are awkward, such as
        // ß, the dotted and dotless i and the Kelvin sign, and an emoji that takes two UTF-16
        // units.
        var words = new[] { "实木", "沙发", "Sofa", "sofa", "ÉTÉ", "été", "岩板", "餐桌", "chair", "CHAIR", "ß", "İ", "ı", "椅", "🪑", "k", "K", "\u212A" };
        var categories = new Dictionary<int, Category>();
        for (int c = 1; c <= 6; c++) categories[100 + c] = new Category(100 + c, 1, c switch { 3 => "Chair角", 5 => "🪑椅", _ => $"分类{c}" }, c, "", 1, []);
        string Words(int n) => string.Concat(Enumerable.Range(0, n).Select(_ => words[random.Next(words.Length)] + (random.Next(3) == 0 ? " " : "")));
        var goods = new List<GoodsItem>();
        // Each run of 100 goods shares a category: i = 250 gives 101 + 1500 / 600 = 103. The key
        // "分类" matches four category names and so 400 goods, which puts the limit to work.
        for (int i = 0; i < 600; i++)
            goods.Add(new GoodsItem(i + 1, 1, 101 + i * 6 / 600, Words(3), 100, "", Words(6), false, [], []));
        var search = new CatalogueSearch(goods, categories);

        var keys = new List<string> { "实木", "木", "沙发椅", "SOFA", "Sofa", "été", "ÉTÉ", "İ", "ı", "i", "ss", "ß", "🪑", "chair", "角", "Chair角", "cHAIR角", "椅", "🪑椅", "分类", "类4", "不存在", "k", "K", "\u212A", " ", "x" };
        for (int i = 0; i < 300; i++)
        {
            var source = random.Next(3) switch { 0 => goods[random.Next(goods.Count)].Name, 1 => goods[random.Next(goods.Count)].Remark, _ => Words(2) };
            // The length stays within the source: with 5 characters and start 3 it is 1 or 2. A
            // cut may span two words or split an emoji into half a surrogate pair, and the index
            // must still agree with the scan.
            int start = random.Next(source.Length), length = 1 + random.Next(Math.Min(6, source.Length - start));
            var key = source.Substring(start, length);
            keys.Add(random.Next(2) == 0 ? key.ToUpperInvariant() : key);
        }

        foreach (var key in keys)
        {
            var scan = goods.Where(g => g.Name.Contains(key, StringComparison.OrdinalIgnoreCase)
                || g.Remark.Contains(key, StringComparison.OrdinalIgnoreCase)
                || categories[g.CategoryTwoId].Name.Contains(key, StringComparison.OrdinalIgnoreCase)).Take(100).Select(g => g.Id);
            Assert.True(scan.SequenceEqual(search.Find(key, 100).Select(g => g.Id)), $"key \"{key}\"");
        }
    }
}
