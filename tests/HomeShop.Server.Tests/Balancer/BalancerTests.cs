/*
 * Runs the shop behind nginx on one shared Postgres database and checks that restarting its
 * instances costs shoppers nothing. A seed fixture prepares the database, the rig starts nginx and
 * the instances on it, and one scripted journey goes through before any load starts. Then
 * ShopperLoad runs in the background while the two instances are stopped and started one after the
 * other. At the end the load's own record of failures and orders is compared with what the shop
 * lists, and nginx's access log shows who served.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests.Balancer;

/// <summary>
/// The shop behind a real balancer: a shopper's whole journey through nginx, then a rolling
/// restart of both instances under steady shopper load. A short run, to stay inside CI's time;
/// the long figures come from the same rig with more load (docs/benchmarks.md).
/// </summary>
public sealed class BalancerTests(ITestOutputHelper output) : IOnPostgres
{
    /// <summary>
    /// Each shopper is a separate user with an address and a loop of its own, so this is also how
    /// many requests can be under way at once.
    /// </summary>
    private const int Shoppers = 8;

    [BalancerFact]
    public async Task A_journey_through_nginx_and_a_rolling_restart_under_load_fail_no_request_and_lose_no_order()
    {
        // An in-process instance makes the database (schema, demo catalogue, pictures) and signs the
        // load's shoppers up; the standalone instances behind nginx join it.
        var seed = new ShopFixture { Store = Store.Postgres };
        // Must finish before the rig starts, because the rig is handed this fixture's database.
        await seed.InitializeAsync();
        // The standalone instances run on the real clock: the seed's sessions must be valid by it.
        seed.Clock.Advance(DateTimeOffset.UtcNow - seed.Clock.GetUtcNow());
        try
        {
            // Declared inside the try, so the rig is disposed before the finally block disposes
            // the seed: the instances are gone before their database is.
            await using var rig = await BalancerRig.StartAsync(seed.Database);
            using var http = new HttpClient { BaseAddress = new Uri(rig.Url), Timeout = TimeSpan.FromSeconds(30) };
            await JourneyAsync(rig, http);

            // The users are kept beside their addresses because their tokens are needed again
            // after the run, to list each one's orders.
            var shoppers = new List<(User User, string Address)>();
            for (var i = 0; i < Shoppers; i++)
            {
                var user = await seed.NewUser();
                shoppers.Add((user, await seed.NewAddress(user)));
            }
            var load = new ShopperLoad(http, shoppers.Select(s => (s.User.Token, s.Address)).ToList());
            // Deliberately not awaited here: the task ends only after Stop, and the restarts below
            // have to happen while it runs.
            var running = load.RunAsync();
            var clock = Stopwatch.StartNew();
            // One instance at a time, so the other is there to take the shoppers' requests. The
            // load has 0.8 seconds before each stop and 2.5 seconds after each start.
            for (var i = 0; i < 2; i++)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(800));
                var before = load.Requests;
                // The exit code must be 0, so an instance that crashes or is killed on the way
                // down fails the test even if no shopper noticed.
                Assert.Equal(0, await rig.StopInstanceAsync(i));
                output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: instance {i} stopped after SIGTERM (exit 0)");
                await rig.StartInstanceAsync(i);
                output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: instance {i} started again; {load.Requests - before} requests meanwhile");
                // nginx tries a failed instance again after its fail_timeout (2 s)
                await Task.Delay(TimeSpan.FromMilliseconds(2500));
            }
            // Stop has to come before the await, or the loops would never end. Each shopper still
            // finishes the round it is in, so an order just created also gets its payment request.
            load.Stop();
            await running;

            output.WriteLine($"{load.Requests} shopper requests in {clock.Elapsed.TotalSeconds:F1} s, {load.Failures.Count} failed, {load.Acknowledged.Count} orders acknowledged");
            Assert.True(load.Failures.IsEmpty, "failed shopper requests: " + string.Join("\n", load.Failures.Take(10)) + "\nnginx: " + rig.ErrorLog);
            // Guards the comparison below: with no orders at all, two empty lists would be equal
            // and prove nothing.
            Assert.True(load.Acknowledged.Count > 20, $"only {load.Acknowledged.Count} orders during the run");

            // every acknowledged order stored once, none more
            var stored = new List<string>();
            foreach (var (user, _) in shoppers)
                stored.AddRange(Succeeded(await ShopperLoad.Post(http, "/order/list", [], user.Token)).EnumerateArray().Select(o => o.GetProperty("order_sn").GetString()!));
            // Both sides are sorted because the bag has no order and the shoppers are listed one
            // after another. Duplicates count, so an order stored twice fails the test, and so
            // does one stored without its shopper getting a success answer.
            Assert.Equal(load.Acknowledged.Order(), stored.Order());

            // both instances served, and each again after its restart
            var lines = await File.ReadAllLinesAsync(rig.AccessLog);
            // Only the last quarter of the log counts, for example the last 1,000 of 4,000 lines,
            // so that early traffic cannot stand in for service late in the run. The space after
            // the port keeps port 500 from matching 5001.
            foreach (var port in rig.Ports)
                Assert.Contains(lines.TakeLast(lines.Length / 4), l => l.Contains($"127.0.0.1:{port} ", StringComparison.Ordinal));
        }
        finally
        {
            await seed.DisposeAsync();
        }
    }

    /// <summary>Register, browse, favourite, order and pay, every request through nginx.</summary>
    private static async Task JourneyAsync(BalancerRig rig, HttpClient http)
    {
        var mobile = NewMobile();
        Succeeded(await ShopperLoad.Post(http, "/login/send", [("mobile", mobile), ("event", "1")]));
        // The code is polled for, since it may show up in the log a little after the send request
        // is answered.
        var code = await Eventually(() => rig.SmsCode(mobile));
        Succeeded(await ShopperLoad.Post(http, "/login/check", [("mobile", mobile), ("event", "1"), ("code", code)]));
        Succeeded(await ShopperLoad.Post(http, "/login/register", [("username", mobile), ("password", "secret123"), ("mobile", mobile)]));
        var token = Succeeded(await ShopperLoad.Post(http, "/login/login", [("mobile", mobile), ("password", "secret123")])).GetProperty("token").GetString()!;

        var home = Succeeded(await ShopperLoad.Post(http, "/home/index", [], token));
        // Ids are taken from the answers, each step feeding the next, so the journey does not
        // depend on particular catalogue ids.
        var sub = home.GetProperty("goods_type")[0].GetProperty("son")[0].GetProperty("id").GetInt32();
        var goods = Succeeded(await ShopperLoad.Post(http, "/home/typegoods", [("id", sub.ToString())], token)).GetProperty("data1")[0];
        var id = goods.GetProperty("id").GetInt32();
        var details = Succeeded(await ShopperLoad.Post(http, "/goods/info", [("id", id.ToString())], token));
        using (var picture = await http.GetAsync(details.GetProperty("face_img").GetString()))
        {
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
            Assert.NotNull(picture.Headers.ETag);
        }
        // The form field carries a list written as text, such as [9]; type 1 adds the favourite,
        // which the next request must then find.
        Succeeded(await ShopperLoad.Post(http, "/goods/yorncollect", [("goods_id", $"[{id}]"), ("type", "1")], token));
        Assert.Contains(Succeeded(await ShopperLoad.Post(http, "/goods/collectlist", [], token)).EnumerateArray(), f => f.GetProperty("id").GetString() == id.ToString());

        Succeeded(await ShopperLoad.Post(http, "/user/address", [("user_name", "李四"), ("user_mobile", "13912345678"), ("city", "上海市"), ("area", "上海市"), ("address", "徐汇区漕溪北路1号")], token));
        var address = Succeeded(await ShopperLoad.Post(http, "/user/getaddress", [], token))[0].GetProperty("id").GetString()!;
        // The code's answer is in yuan while the order below is in fen: 10 here is the 1000 there.
        // Goods at 59900 are therefore ordered with a money of 58900.
        Assert.Equal("10", Succeeded(await ShopperLoad.Post(http, "/order/discount", [("remark", "HOME10")], token)).GetProperty("discount_money").GetString());
        var price = long.Parse(details.GetProperty("money").GetString()!);
        // Goods without materials send an empty quality; otherwise the first material is chosen.
        var quality = details.GetProperty("quality").GetArrayLength() > 0 ? details.GetProperty("quality")[0].GetProperty("name").GetString() : "";
        var pay = Succeeded(await ShopperLoad.PostJson(http, "/order/created",
            $$"""{"address_id":{{address}},"order_money":{{price}},"money":{{price - 1000}},"discount_money":1000,"pay_type":2,"discount_remark":"HOME10","goods":[{"goods_id":"{{id}}","goods_name":"x","goods_face_img":"x","goods_num":1,"goods_money":{{price}},"quality":"{{quality}}"}]}""",
            token));
        Assert.Equal(2, Succeeded(await ShopperLoad.Post(http, "/pay/sandbox/confirm", [("pay_result", pay.GetProperty("pay_result").GetString()!)])).GetProperty("status").GetInt32());
        // Single also checks the count: this shopper is new, so exactly one order may be listed.
        var order = Succeeded(await ShopperLoad.Post(http, "/order/list", [], token)).EnumerateArray().Single();
        Assert.Equal((pay.GetProperty("order_sn").GetString(), 2), (order.GetProperty("order_sn").GetString(), order.GetProperty("status").GetInt32()));
    }

    /// <summary>
    /// Reads every 20 ms, at most 250 times, so it gives up after about 5 seconds. A null means not
    /// there yet; the first other value is returned.
    /// </summary>
    private static async Task<string> Eventually(Func<string?> read)
    {
        for (var waited = 0; waited < 5000; waited += 20)
        {
            if (read() is { } value) return value;
            await Task.Delay(20);
        }
        throw new TimeoutException("the SMS code did not reach the log");
    }

}
