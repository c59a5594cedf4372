#nullable enable
using System.Diagnostics;
using HomeShop.Server;
using HomeShop.Server.Tests.Balancer;

namespace HomeShop.Bench.Server;

/// <summary>
/// The balancer test's rig (nginx in front of two standalone instances on PostgreSQL, linked
/// from the test project) under a longer and heavier load: shoppers in a closed loop for the
/// whole run while the instances are restarted in turn with SIGTERM, again and again. It prints
/// every shopper request that failed and checks that every acknowledged order is stored once.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/HomeShop.Bench -- rolling-restart [--shoppers 32] [--restarts 10]</c>,
/// with HOMESHOP_BENCH_POSTGRES (or HOMESHOP_TEST_POSTGRES) naming a PostgreSQL server whose user
/// may create databases, and nginx installed (bash scripts/balancer.sh install).
/// </remarks>
public static class RollingRestart
{
    public static async Task<int> Run(string[] args)
    {
        var shopperCount = int.Parse(Option(args, "--shoppers", "32"));
        var restarts = int.Parse(Option(args, "--restarts", "10"));
        var server = BenchPostgres.Server ?? throw new InvalidOperationException("name a PostgreSQL server in HOMESHOP_BENCH_POSTGRES");
        var database = await BenchPostgres.CreateAsync(server);
        try
        {
            Console.WriteLine($"HomeShop rolling restart behind nginx, {DateTime.Now:yyyy-MM-dd HH:mm}, .NET {Environment.Version}, {Environment.ProcessorCount} cores; {shopperCount} shoppers, {restarts} restarts");
            var shoppers = await SignUpAsync(database, shopperCount);
            await using var rig = await BalancerRig.StartAsync(database);
            using var http = new HttpClient { BaseAddress = new Uri(rig.Url), Timeout = TimeSpan.FromSeconds(30) };
            var load = new ShopperLoad(http, shoppers);
            var running = load.RunAsync();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < restarts; i++)
            {
                await Task.Delay(1000);
                var code = await rig.StopInstanceAsync(i % 2);
                await rig.StartInstanceAsync(i % 2);
                Console.WriteLine($"// {clock.Elapsed.TotalSeconds,5:F1} s: instance {i % 2} restarted (exit {code}); {load.Requests:N0} requests, {load.Failures.Count} failed so far");
                await Task.Delay(2500);
            }
            load.Stop();
            await running;
            var seconds = clock.Elapsed.TotalSeconds;

            var stored = new List<string>();
            foreach (var (token, _) in shoppers)
                stored.AddRange((await ShopperLoad.Post(http, "/order/list", [], token)).GetProperty("data").EnumerateArray().Select(o => o.GetProperty("order_sn").GetString()!));
            var acknowledged = load.Acknowledged.ToList();
            var lost = acknowledged.Except(stored).Count();
            var twice = stored.Count - stored.Distinct().Count() + stored.Except(acknowledged).Count();
            foreach (var failure in load.Failures.Take(20)) Console.WriteLine("// failed: " + failure);
            Console.WriteLine($"{load.Requests:N0} shopper requests in {seconds:F1} s ({load.Requests / seconds:F0}/s), {restarts} restarts: " +
                $"{load.Failures.Count} failed; {acknowledged.Count:N0} orders acknowledged, {lost} lost, {twice} stored without or beyond an acknowledgement");
            return load.Failures.IsEmpty && lost == 0 && twice == 0 ? 0 : 1;
        }
        finally
        {
            await BenchPostgres.DropAsync(server, database);
        }
    }

    /// <summary>Seeds the database through a server in this process and signs the shoppers up there, as clients behind a trusted proxy.</summary>
    private static async Task<List<(string Token, string Address)>> SignUpAsync(string database, int count)
    {
        await using var server = await ShopServer.StartAsync(new ShopServerOptions { DatabasePath = database, TrustedProxies = ["127.0.0.1"] });
        var shoppers = new List<(string, string)>();
        for (var i = 0; i < count; i++)
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            http.DefaultRequestHeaders.Add("X-Forwarded-For", $"198.51.100.{i + 1}");
            var mobile = "1390002" + i.ToString("D4");
            var token = (await http.RegisterAndLogIn(mobile, "bench-password", () => server.Sms.LastCode(mobile, 1))).GetProperty("token").GetString()!;
            await http.Form("/user/address", token, ("user_name", "张三"), ("user_mobile", "13912345678"), ("city", "浙江省"), ("area", "杭州市"), ("address", "文三路1号"));
            shoppers.Add((token, (await http.Form("/user/getaddress", token))[0].GetProperty("id").GetString()!));
        }
        return shoppers;
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
