/*
 * Runs the `catalogue export` and `catalogue import` commands against shops made for the purpose
 * and checks what the servers then answer. One test exports a demo shop, imports the file into a
 * second, still unstarted shop and compares both shops' raw answers. The other imports a small
 * catalogue into a running shop that holds a favourite, a paid order and already answered
 * requests, then checks each instance. The tests live in the abstract class and build and dispose
 * their own fixtures; the two sealed classes only choose the database through Store.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>
/// `catalogue import` and `catalogue export` against running servers: each test has a shop (and,
/// on PostgreSQL, a second instance) of its own, since an import changes the whole catalogue.
/// </summary>
public abstract partial class CatalogueImportTests
{
    /// <summary>
    /// The latest moment after an import at which a request may still be sent and get the old
    /// catalogue. It is compared with the time of sending, not of answering.
    /// </summary>
    private static readonly TimeSpan Propagation = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Read whenever a test builds a fixture, so one override moves the whole set of tests to
    /// another database.
    /// </summary>
    protected abstract Store Store { get; }

    [ShopFact]
    public async Task The_demo_catalogue_exported_and_imported_into_an_empty_database_gives_the_same_answers_byte_for_byte()
    {
        // Both fixtures are created before the try so that the finally block can dispose them, but
        // neither is started yet: copy has to stay unstarted until the import is done.
        var demo = new ShopFixture { Store = Store };
        var copy = new ShopFixture { Store = Store };
        // The random suffix keeps runs that overlap, such as the SQLite and PostgreSQL classes,
        // out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            await demo.InitializeAsync();
            var file = Path.Combine(folder, "catalogue.json");
            var export = await CatalogueFiles.RunAsync(demo, "catalogue", "export", file);
            Assert.True(export.Code == 0, export.Errors);
            // Pictures are exported as files beside the JSON, in folders below it, so the import
            // needs only the path of the JSON.
            Assert.True(File.Exists(Path.Combine(folder, "goods", "3_face.jpg")));

            // The order matters: the database is prepared, then filled by the import, and only
            // then is the server started. What copy serves from its first request is therefore the
            // imported catalogue.
            await copy.PrepareDatabaseAsync();
            var import = await CatalogueFiles.RunAsync(copy, "catalogue", "import", file);
            Assert.True(import.Code == 0, import.Errors);
            await copy.InitializeAsync();

            // The list of requests is built from demo's answers alone. A category or goods that
            // the copy lacks then shows up as a differing answer, not as a request that was never
            // sent.
            var requests = new List<(string Path, object? Form)> { ("/home/index", null) };
            var home = Succeeded(await demo.Post("/home/index"));
            // Walks top categories, their sub-categories and the goods of each sub-category. Top
            // category pages are compared as well, but goods ids are collected from the
            // sub-categories only.
            foreach (var top in home.GetProperty("goods_type").EnumerateArray())
            {
                requests.Add(("/home/typegoods", new { id = top.GetProperty("id").GetInt32() }));
                foreach (var sub in top.GetProperty("son").EnumerateArray())
                {
                    requests.Add(("/home/typegoods", new { id = sub.GetProperty("id").GetInt32() }));
                    foreach (var g in Succeeded(await demo.Post("/home/typegoods", new { id = sub.GetProperty("id").GetInt32() })).GetProperty("data1").EnumerateArray())
                        requests.Add(("/goods/info", new { id = g.GetProperty("id").GetInt32() }));
                }
            }
            // The cast gives the anonymous objects the tuple type of the list. The property name
            // matters too, since Raw sends it as the form field's name.
            requests.AddRange(new[] { "沙发", "岩板", "木", "收纳箱" }.Select(key => ("/home/search", (object?)new { key })));
            // Guards against a walk that finds nothing: the home page and the four searches alone
            // make 5 requests, and the loop below would pass on those without comparing a single
            // category.
            Assert.True(requests.Count > 60);
            foreach (var (path, form) in requests)
                Assert.Equal(await Raw(demo, path, form), await Raw(copy, path, form));

            // the codes too, expired one included, and the pictures' bytes
            var user = await copy.NewUser();
            // Discount codes are asked for one at a time by a signed-in user, so the walk above
            // does not cover them; the copy's answers are checked against fixed texts instead.
            foreach (var (code, answer) in new[] { ("HOME10", "10"), ("VIP200", "200") })
                Assert.Equal(answer, Succeeded(await copy.Post("/order/discount", new { remark = code }, user.Token)).GetProperty("discount_money").GetString());
            Assert.Equal("优惠码已过期", Failed(await copy.Post("/order/discount", new { remark = "SUMMER100" }, user.Token)));
            var face = home.GetProperty("goods_hot")[0].GetProperty("face_img").GetString();
            // One path serves for both shops because the home answers, face_img included, were
            // just found equal.
            Assert.Equal(await demo.Http.GetByteArrayAsync(face), await copy.Http.GetByteArrayAsync(face));
        }
        finally
        {
            await copy.DisposeAsync();
            await demo.DisposeAsync();
            // If the export failed before making the folder, Delete throws
            // DirectoryNotFoundException, which is an IOException. Swallowing it lets the first
            // failure show instead of this one.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [ShopFact]
    public async Task A_new_catalogue_is_served_by_every_instance_within_a_second_keeping_ids_favourites_and_past_orders()
    {
        var shop = new ShopFixture { Store = Store };
        ShopFixture? other = null;
        // Declared outside the try, so it is disposed after the finally block has stopped the
        // servers.
        using var files = new CatalogueFiles();
        try
        {
            await shop.InitializeAsync();
            if (Store == Store.Postgres) other = await shop.AnotherInstanceAsync();
            var instances = other == null ? new[] { shop } : [shop, other];

            // a shopper with favourites 1 and 3 and a paid order of goods 3, which the new catalogue drops
            var user = await shop.NewUser();
            // Goods 1 is in the new catalogue and goods 3 is not, so the pair covers both a
            // favourite that stays listed and one that disappears.
            Succeeded(await shop.Post("/goods/yorncollect", new { goods_id = "[1,3]", type = 1 }, user.Token));
            var address = await shop.NewAddress(user);
            var order = Succeeded(await shop.PostJson("/order/created", OrderOfGoods3(address), user.Token));
            // Kept as raw text so that the order can be compared character by character after the
            // import.
            var pastOrder = Succeeded(await shop.Post("/order/list", null, user.Token))[0].GetRawText();
            // every instance has kept its answers
            foreach (var instance in instances)
            {
                // The same goods, category and search word are asked for again after the import.
                // Without these requests an instance that went on serving kept answers would not
                // be noticed.
                Succeeded(await instance.Post("/goods/info", new { id = 1 }));
                Succeeded(await instance.Post("/home/typegoods", new { id = 2 }, user.Token));
                Assert.NotEmpty(Succeeded(await instance.Post("/home/search", new { key = "沙发" })).EnumerateArray());
            }

            var import = await files.ImportAsync(shop);
            Assert.True(import.Code == 0, import.Errors);
            // A request sent within a second of the commit gets the new catalogue (however long a
            // loaded machine then takes to answer it).
            var clock = Stopwatch.StartNew();
            // The instances share one clock, so time spent polling the first also counts against
            // the second. Goods 500 comes only with the new catalogue, which makes its first
            // success the sign of the switch.
            foreach (var instance in instances)
                while (true)
                {
                    // Taken before the request goes out. An old answer to a request sent at 0.9 s
                    // is tolerated even if it arrives at 1.4 s; the next one, sent after that,
                    // must bring the new catalogue or the test fails.
                    var sentAt = clock.Elapsed;
                    if ((await instance.Post("/goods/info", new { id = 500 })).GetProperty("msg").GetString() == "success") break;
                    Assert.True(sentAt < Propagation, "an instance still served the old catalogue a second after the import");
                    await Task.Delay(20);
                }

            foreach (var instance in instances)
            {
                var home = Succeeded(await instance.Post("/home/index", null, user.Token));
                var top = Assert.Single(home.GetProperty("goods_type").EnumerateArray());
                Assert.Equal(100, top.GetProperty("id").GetInt32());
                Assert.Equal([101, 102], top.GetProperty("son").EnumerateArray().Select(s => s.GetProperty("id").GetInt32()));
                Assert.Equal("/uploads/shop/study.png", top.GetProperty("icon").GetString());
                var hot = Assert.Single(home.GetProperty("goods_hot").EnumerateArray());
                // The "1" for is_collect shows that the favourite still points at goods 1, whose
                // id the import kept.
                Assert.Equal((1, "1"), (hot.GetProperty("id").GetInt32(), hot.GetProperty("is_collect").GetString()));

                var details = Succeeded(await instance.Post("/goods/info", new { id = 1 }));
                Assert.Equal("359900", details.GetProperty("money").GetString());
                Assert.Equal("北美黑胡桃实木。\n榫卯结构。", details.GetProperty("remark").GetString());
                Assert.Equal(["/uploads/shop/1.jpg", "/uploads/shop/1b.jpg"], details.GetProperty("moreImg").EnumerateArray().Select(i => i.GetString()));
                Assert.Equal([("胡桃木", "0"), ("樱桃木", "250.5")], details.GetProperty("quality").EnumerateArray()
                    .Select(q => (q.GetProperty("name").GetString(), q.GetProperty("money").GetString())));

                // Category 2 was answered before the import, so this refusal also shows that the
                // kept answer is gone.
                Assert.Equal("分类不存在", Failed(await instance.Post("/home/typegoods", new { id = 2 }, user.Token)));
                var desks = Succeeded(await instance.Post("/home/typegoods", new { id = 101 }, user.Token)).GetProperty("data1").EnumerateArray()
                    .Select(g => (g.GetProperty("id").GetInt32(), g.GetProperty("is_collect").GetString())).ToList();
                // Goods 500 is new and was never marked by this user, hence "0" beside the kept
                // favourite's "1".
                Assert.Equal([(1, "1"), (500, "0")], desks);
                Assert.Empty(Succeeded(await instance.Post("/home/search", new { key = "沙发" })).EnumerateArray());
                Assert.Equal([1, 500], Succeeded(await instance.Post("/home/search", new { key = "书桌" })).EnumerateArray().Select(g => g.GetProperty("id").GetInt32()));

                // goods 3 left the lists; the order of it still shows as it was, picture included
                Assert.Equal("商品不存在", Failed(await instance.Post("/goods/info", new { id = 3 })));
                var favourite = Assert.Single(Succeeded(await instance.Post("/goods/collectlist", null, user.Token)).EnumerateArray());
                Assert.Equal(("1", "胡桃木书桌"), (favourite.GetProperty("id").GetString(), favourite.GetProperty("name").GetString()));
                var listed = Succeeded(await instance.Post("/order/list", null, user.Token))[0];
                Assert.Equal(pastOrder, listed.GetRawText());
                var line = listed.GetProperty("item")[0];
                Assert.Equal("意式极简真皮转角沙发", line.GetProperty("goods_name").GetString());
                // The picture of a dropped goods has to stay on the server, because past orders
                // still link to it.
                Assert.Equal(200, (int)(await instance.Http.GetAsync(line.GetProperty("goods_face_img").GetString())).StatusCode);
                Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(files.Folder, "shop", "1.jpg")), await instance.Http.GetByteArrayAsync("/uploads/shop/1.jpg"));

                Assert.Equal("商品不存在或已下架", Failed(await instance.PostJson("/order/created", OrderOfGoods3(address), user.Token)));
                Assert.Equal("20", Succeeded(await instance.Post("/order/discount", new { remark = "study20" }, user.Token)).GetProperty("discount_money").GetString());
                // HOME10 worked in the demo catalogue but is absent from the new one, so it is
                // unknown. OLD5 is in the new one but out of date, which gives a different text.
                Assert.Equal("优惠码无效", Failed(await instance.Post("/order/discount", new { remark = "HOME10" }, user.Token)));
                Assert.Equal("优惠码已过期", Failed(await instance.Post("/order/discount", new { remark = "OLD5" }, user.Token)));
            }
            Assert.Contains("下架 45 件商品", import.Output);

            // a new picture under a used name gets a name of its own: the old one keeps showing what it showed
            var before = await shop.Http.GetByteArrayAsync("/uploads/shop/1.jpg");
            // Only the picture's bytes change; its name in the catalogue folder stays the same.
            files.Picture("shop/1.jpg", CatalogueFiles.Draw(SkiaSharp.SKColors.Navy, SkiaSharp.SKEncodedImageFormat.Jpeg));
            Assert.Equal(0, (await files.ImportAsync(shop)).Code);
            // Loads the second import at once, so no polling is needed here as it was above.
            await shop.Server.Catalogue.RefreshAsync();
            var face = Succeeded(await shop.Post("/goods/info", new { id = 1 })).GetProperty("face_img").GetString()!;
            // Twelve hex digits go between name and extension, as in 1.0123456789ab.jpg, so the
            // new picture does not take over the address of the old one.
            Assert.Matches("^/uploads/shop/1\\.[0-9a-f]{12}\\.jpg$", face);
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(files.Folder, "shop", "1.jpg")), await shop.Http.GetByteArrayAsync(face));
            Assert.Equal(before, await shop.Http.GetByteArrayAsync("/uploads/shop/1.jpg"));
            Assert.Equal(order.GetProperty("order_sn").GetString(), Succeeded(await shop.Post("/order/list", null, user.Token))[0].GetProperty("order_sn").GetString());
        }
        finally
        {
            // The second instance was made from shop, so it is stopped first. It is null on
            // SQLite, or when the start-up failed before it was made.
            if (other != null) await other.DisposeAsync();
            await shop.DisposeAsync();
        }
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single ones stay JSON. The
    /// address id goes in without quotes, as a number. The name and picture "x" are not what the
    /// order shows later: the test finds the real goods name there.
    /// </summary>
    private static string OrderOfGoods3(string addressId) =>
        $$"""{"address_id":{{addressId}},"order_money":1299900,"money":1299900,"discount_money":0,"pay_type":2,"discount_remark":"","goods":[{"goods_id":"3","goods_name":"x","goods_face_img":"x","goods_num":1,"goods_money":1299900,"quality":"头层真皮"}]}""";

    /// <summary>The answer's text without its "time", which differs by the second.</summary>
    internal static async Task<string> Raw(ShopFixture shop, string path, object? form)
    {
        // Each property of the anonymous object becomes a form field: new { id = 3 } is sent as
        // id=3, and a null value as an empty text. A null form posts an empty body. No token is
        // sent, so the answers are those a visitor gets.
        var fields = form?.GetType().GetProperties().Select(p => new KeyValuePair<string, string>(p.Name, p.GetValue(form)?.ToString() ?? "")).ToList() ?? [];
        using var response = await shop.Http.PostAsync(path, new FormUrlEncodedContent(fields));
        return Time().Replace(await response.Content.ReadAsStringAsync(), "");
    }

    /// <summary>
    /// Matches only a quoted run of digits, so a "time" in another form stays in the text and would
    /// count as a difference.
    /// </summary>
    [GeneratedRegex("\"time\":\"[0-9]+\"")]
    private static partial Regex Time();
}

public sealed class CatalogueImportTestsOnSqlite : CatalogueImportTests
{
    protected override Store Store => Store.Sqlite;
}

/// <summary>
/// The only variant that starts a second instance, and so the one that tests an import reaching a
/// server other than the first.
/// </summary>
public sealed class CatalogueImportTestsOnPostgres : CatalogueImportTests, IOnPostgres
{
    protected override Store Store => Store.Postgres;
}
