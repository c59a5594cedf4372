/*
 * Floods a server with orders and checks that none is lost and no order number is given twice.
 * Setup starts the server inside the benchmark process, so both share its processors, and prepares
 * accounts that each have an address. In each run a fixed set of workers draws order indexes from
 * one shared counter and files every reply under _numbers or _refusals. These totals and the
 * stopwatch carry on across runs, and Cleanup prints them before it stops the server.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using HomeShop.Server;
using HomeShop.Server.Security;

namespace HomeShop.Bench.Server;

/// <summary>
/// 20,000 valid orders sent at once (512 in flight, from 8 accounts) against a fresh server:
/// every one must be acknowledged, every order number must be new. The cleanup prints the counts.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
[GcServer(true)]
public class OrderBurst
{
    private const int Orders = 20_000;
    private const int InFlight = 512;
    private const int Accounts = 8;

    private string _folder;
    private ShopServer _server;
    private HttpClient _http;
    /// <summary>
    /// Filled only during setup; the workers then read it at the same time without a lock.
    /// </summary>
    private readonly List<(string Token, string Address)> _accounts = new();
    private readonly ConcurrentBag<string> _numbers = new();
    private readonly ConcurrentDictionary<string, int> _refusals = new();
    private int _sent;
    /// <summary>
    /// Never reset, so the printed rate is an average over all runs: three runs send 60,000 orders.
    /// </summary>
    private readonly Stopwatch _busy = new();

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-" + Guid.NewGuid().ToString("N"));
        _server = await ShopServer.StartAsync(new ShopServerOptions
        {
            DatabasePath = Path.Combine(_folder, "shop.db"),
            // eight sign-ups from one address in a few seconds are more than the account throttle allows
            Limits = new ShopLimits { AccountRequestsPerAddress = 1000 },
        });
        // Allows one connection per worker; a lower limit would queue requests in the client
        // instead of at the server.
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = InFlight, UseProxy = false }) { BaseAddress = new Uri(_server.BaseUrl) };
        for (var i = 0; i < Accounts; i++)
        {
            // Gives 13900001000 to 13900001007, a different number for each account.
            var mobile = "1390000" + (1000 + i);
            var token = (await _http.RegisterAndLogIn(mobile, "bench-password", () => _server.Sms.LastCode(mobile, 1))).GetProperty("token").GetString();
            await _http.Form("/user/address", token, ("user_name", "张三"), ("user_mobile", "13912345678"), ("city", "浙江省"), ("area", "杭州市"), ("address", "文三路1号"));
            var address = (await _http.Form("/user/getaddress", token))[0].GetProperty("id").GetString();
            _accounts.Add((token, address));
        }
    }

    [Benchmark]
    public async Task TwentyThousandOrders()
    {
        _busy.Start();
        // Starts at -1 because Increment returns the new value, so the first order is 0. Each
        // worker stops on its first index of 20,000 or more.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, InFlight).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Orders)
            {
                // Orders go round the accounts, 2,500 to each per run.
                var (token, address) = _accounts[i % Accounts];
                // The address id goes into the JSON without quotes, so its text must be a number.
                using var request = new HttpRequestMessage(HttpMethod.Post, "/order/created")
                {
                    Content = new StringContent(
                        $$"""{"address_id":{{address}},"order_money":59900,"money":59900,"discount_money":0,"pay_type":2,"discount_remark":"","goods":[{"goods_id":"9","goods_name":"x","goods_face_img":"x","goods_num":1,"goods_money":59900,"quality":""}]}""",
                        System.Text.Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("token", token);
                using var response = await _http.SendAsync(request);
                var root = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync()).RootElement;
                // Counts replies that could be parsed, accepted or not; a request that throws
                // fails the run instead.
                Interlocked.Increment(ref _sent);
                // The bag keeps duplicates, which lets the cleanup compare all numbers with the
                // distinct ones. A refusal without text is filed under "?", as a null key would
                // throw.
                if (root.GetProperty("msg").GetString() == "success") _numbers.Add(root.GetProperty("data").GetProperty("order_sn").GetString());
                else _refusals.AddOrUpdate(root.GetProperty("data").GetString() ?? "?", 1, (_, n) => n + 1);
            }
        }));
        _busy.Stop();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Sent should equal acknowledged plus refused; fewer distinct numbers than acknowledged
        // orders means a number was repeated. The figures are only printed, and nothing fails on
        // them.
        Console.WriteLine($"// ORDERS {_sent} sent, {_numbers.Count} acknowledged, {_numbers.Distinct().Count()} distinct numbers, " +
            $"{_refusals.Values.Sum()} refused{string.Concat(_refusals.Select(r => $" ({r.Value}× {r.Key})"))}; {_sent / _busy.Elapsed.TotalSeconds:F0} orders/s");
        _http.Dispose();
        // The server is stopped before its folder is deleted; if files are still in use, the
        // folder is left behind.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
