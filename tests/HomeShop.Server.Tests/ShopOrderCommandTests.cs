/*
 * Runs the shop's command line against the database of a running server and checks that both sides
 * agree. Orders are placed and paid over HTTP, the manual clock lets one expire, the commands
 * complete or list them, and the result is read back through the app's endpoints and the order
 * event store. Exit code 0 means success, 1 a refused order or missing database, 2 a wrong command
 * line. The last class needs no server and checks how a command finds its database.
 */
using HomeShop.Server.Operations;
using HomeShop.Server.Shopping;
using HomeShop.Server.Stores;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>`orders list` and `orders complete`: the shop completes paid orders, and the app's lists show "已完成" (status 4).</summary>
public abstract class ShopOrderCommandTests(ShopFixture shop)
{
    [ShopFact]
    public async Task Paid_orders_complete_and_the_app_sees_it_while_anything_else_is_refused_with_its_reason()
    {
        var user = await shop.NewUser();
        var address = await shop.NewAddress(user);
        // Returns the three keys the test needs later: the id for the order details, the number
        // for the commands and pay_result for the sandbox payment.
        async Task<(string Id, string Sn, string PayResult)> Order()
        {
            var pay = Succeeded(await shop.PostJson("/order/created", OrderOfGoods9(address), user.Token));
            return (pay.GetProperty("order_id").GetString()!, pay.GetProperty("order_sn").GetString()!, pay.GetProperty("pay_result").GetString()!);
        }
        var expired = await Order();
        // Only the order placed before this step passes its payment deadline. The other three are
        // placed afterwards, so they are still fresh when the command runs.
        shop.Clock.Advance(TimeSpan.FromMinutes(31));
        var (unpaid, paid, another) = (await Order(), await Order(), await Order());
        foreach (var order in new[] { paid, another })
            Succeeded(await shop.Post("/pay/sandbox/confirm", new { pay_result = order.PayResult }));

        // Good and bad numbers are mixed to show that a refusal does not stop the ones after it.
        // The paid number appears twice, yet only one event may be recorded for it, as checked
        // below.
        var run = await CatalogueFiles.RunAsync(shop, "orders", "complete", paid.Sn, expired.Sn, unpaid.Sn, "20990101000000999999", another.Sn, paid.Sn);
        // One refused number is enough for exit code 1, even though two orders were completed.
        Assert.Equal(1, run.Code);
        Assert.Contains($"{paid.Sn}：已完成（操作人 {ShopCommands.Actor()}）", run.Output);
        Assert.Contains($"{another.Sn}：已完成", run.Output);
        Assert.Contains($"{expired.Sn}：订单支付已过期，不能完成", run.Errors);
        Assert.Contains($"{unpaid.Sn}：订单未支付，不能完成", run.Errors);
        Assert.Contains("20990101000000999999：订单不存在", run.Errors);
        var again = await CatalogueFiles.RunAsync(shop, "orders", "complete", paid.Sn);
        Assert.Equal((1, $"{paid.Sn}：订单已经完成"), (again.Code, again.Errors.Trim()));

        // the app's list and details: 4 for the completed ones, the others as they were
        var statuses = Succeeded(await shop.Post("/order/list", null, user.Token)).EnumerateArray()
            .ToDictionary(o => o.GetProperty("order_sn").GetString()!, o => o.GetProperty("status").GetInt32());
        // The user is new, so the list holds exactly these four orders and can be compared whole:
        // 1 is unpaid, 3 expired and 4 completed.
        Assert.Equal(new Dictionary<string, int> { [expired.Sn] = 3, [unpaid.Sn] = 1, [paid.Sn] = 4, [another.Sn] = 4 }, statuses);
        Assert.Equal(4, Succeeded(await shop.Post("/order/info", new { id = paid.Id }, user.Token)).GetProperty("status").GetInt32());
        // a completed order is not paid again
        Assert.Equal(4, Succeeded(await shop.Post("/pay/sandbox/confirm", new { pay_result = paid.PayResult })).GetProperty("status").GetInt32());

        // Reads the events straight from the database. Payment, the repeated number and the second
        // complete command leave none, so the single event is the step from 2 (paid) to 4.
        var events = await new ShopOrderStore(OpenDatabase(), shop.Clock).EventsAsync(paid.Sn);
        var completed = Assert.Single(events);
        // The clock has not moved since the command ran, so the event time can be compared to the
        // second.
        Assert.Equal((2, 4, ShopCommands.Actor(), shop.Clock.GetUtcNow().ToUnixTimeSeconds()), (completed.FromStatus, completed.ToStatus, completed.Actor, completed.At));

        // The status filter takes the shown text, as here, or the number, as in the "3" below.
        var done = await CatalogueFiles.RunAsync(shop, "orders", "list", "--status", "已完成");
        Assert.Equal(0, done.Code);
        Assert.Contains(paid.Sn, done.Output);
        Assert.Contains(another.Sn, done.Output);
        Assert.DoesNotContain(unpaid.Sn, done.Output);
        // The order's 59900 is kept in hundredths of a yuan and printed as 599.00.
        Assert.Contains("已完成\t599.00\t1\t", done.Output);
        var lapsed = await CatalogueFiles.RunAsync(shop, "orders", "list", "--status", "3");
        Assert.Contains(expired.Sn, lapsed.Output);
        // The orders carry the manual clock's 2025 dates, so a start in 2099 leaves none.
        var later = await CatalogueFiles.RunAsync(shop, "orders", "list", "--since", "2099-01-01");
        Assert.Contains("共 0 个订单", later.Output);
    }

    /// <summary>
    /// The rows cover an unknown status, an unreadable date, missing arguments, an unknown
    /// subcommand and an unknown option. Exit code 2 sets these apart from an order that was
    /// refused.
    /// </summary>
    [ShopTheory]
    [InlineData("orders", "list", "--status", "发货中")]
    [InlineData("orders", "list", "--since", "昨天")]
    [InlineData("orders", "complete")]
    [InlineData("orders", "ship", "1")]
    [InlineData("catalogue", "import")]
    [InlineData("orders", "list", "--colour", "red")]
    public async Task A_wrong_command_line_is_refused_with_the_usage(params string[] args)
    {
        var run = await CatalogueFiles.RunAsync(shop, args);
        Assert.Equal(2, run.Code);
        Assert.Contains("用法", run.Errors);
    }

    /// <summary>
    /// The fixture's value is a file path on SQLite and a connection string on PostgreSQL; Open
    /// accepts either.
    /// </summary>
    private HomeShop.Server.Data.Database OpenDatabase() => HomeShop.Server.Data.Database.Open(shop.Database);
}

public sealed class ShopOrderCommandTestsOnSqlite(ShopFixture shop) : ShopOrderCommandTests(shop), IClassFixture<ShopFixture>;

public sealed class ShopOrderCommandTestsOnPostgres(PostgresShop shop) : ShopOrderCommandTests(shop), IClassFixture<PostgresShop>, IOnPostgres;

/// <summary>The commands' checks that need no shop.</summary>
public sealed class ShopCommandLineTests
{
    [Fact]
    public async Task A_command_on_a_database_file_that_is_not_there_makes_none()
    {
        var missing = Path.Combine(Path.GetTempPath(), "homeshop-typo-" + Guid.NewGuid().ToString("N") + ".db");
        // Listing, completing and exporting are each tried, since opening a SQLite path can create
        // an empty file and a mistyped path would then look like an empty shop.
        foreach (var args in new[] { new[] { "orders", "list" }, ["orders", "complete", "20250601100000123456"], ["catalogue", "export", missing + ".json"] })
        {
            var errors = new StringWriter();
            Assert.Equal(1, await ShopCommands.RunAsync([.. args, "--db", missing], new StringWriter(), errors));
            Assert.Contains("数据库文件不存在", errors.ToString());
            Assert.False(File.Exists(missing));
        }
    }

    [Fact]
    public async Task The_commands_find_the_database_in_the_servers_settings_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // This database is never created. The error that quotes its path therefore proves that
            // the command took the path from the settings file.
            var named = Path.Combine(folder, "from-settings.db");
            var settings = Path.Combine(folder, "shop.json");
            // The serializer escapes the backslashes of a Windows path, which a hand-written JSON
            // string would have to do itself.
            await File.WriteAllTextAsync(settings, System.Text.Json.JsonSerializer.Serialize(new { DatabasePath = named }));
            var errors = new StringWriter();
            Assert.Equal(1, await ShopCommands.RunAsync(["orders", "list", "--settings", settings], new StringWriter(), errors));
            Assert.Contains($"数据库文件不存在：{named}", errors.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
