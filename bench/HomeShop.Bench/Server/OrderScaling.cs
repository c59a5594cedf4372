using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using HomeShop.Server;
using HomeShop.Server.Security;
using Npgsql;

namespace HomeShop.Bench.Server;

/// <summary>
/// Order creation with 64 shoppers at once, each its own account, on SQLite, on PostgreSQL with
/// one server instance and with two. Each instance is a standalone server process pinned to its
/// own cores (a machine of its own, in small), so two instances have twice the CPU of one, as
/// adding a machine behind the balancer gives; the shoppers are spread over the instances as a
/// balancer spreads them. After a warm-up the orders of a fixed span are counted and their
/// latencies kept.
/// </summary>
/// <remarks>
/// Throughput and percentiles over a span are what matter, which BenchmarkDotNet does not report
/// for a load like this, so it runs on its own:
/// <c>dotnet run -c Release --project bench/HomeShop.Bench -- order-scaling</c>, with
/// HOMESHOP_BENCH_POSTGRES (or HOMESHOP_TEST_POSTGRES) naming a PostgreSQL server whose user may
/// create databases. HOMESHOP_BENCH_CORES sets the cores per instance (default 2).
/// </remarks>
public static class OrderScaling
{
    private const int Clients = 64;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(15);

    internal sealed record Shopper(string Token, string Address);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        var postgres = Environment.GetEnvironmentVariable("HOMESHOP_BENCH_POSTGRES") is { Length: > 0 } bench ? bench
            : Environment.GetEnvironmentVariable("HOMESHOP_TEST_POSTGRES");
        var cores = int.TryParse(Environment.GetEnvironmentVariable("HOMESHOP_BENCH_CORES"), out var c) && c > 0 ? c : 2;
        // The shoppers run on the six cores after the instances', so they take nothing from them;
        // the cores after those are left to PostgreSQL (pin it there, as docs/benchmarks.md shows).
        var clientCores = Enumerable.Range(2 * cores, Math.Min(6, Environment.ProcessorCount - 2 * cores)).ToArray();
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("the instances are pinned to cores with taskset, on Linux");
        Process.GetCurrentProcess().ProcessorAffinity = (nint)clientCores.Aggregate(0L, (mask, core) => mask | (1L << core));
        Console.WriteLine($"HomeShop order scaling, {DateTime.Now:yyyy-MM-dd HH:mm}, .NET {Environment.Version}, {Environment.ProcessorCount} cores; " +
            $"{cores} cores per instance, shoppers on cores {clientCores[0]}–{clientCores[^1]}; {Clients} shoppers, {WarmUp.TotalSeconds:F0} s warm-up, {Span.TotalSeconds:F0} s counted");

        var results = new List<(string Name, double PerSecond, double P50, double P99)>();
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-scaling-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            results.Add(await Measure("SQLite, 1 instance", Path.Combine(folder, "shop.db"), 1, cores, folder));
            if (postgres == null) Console.WriteLine("No PostgreSQL named (HOMESHOP_BENCH_POSTGRES): its runs are left out.");
            else
            {
                foreach (var instances in new[] { 1, 2 })
                {
                    var database = await CreateDatabase(postgres);
                    try { results.Add(await Measure($"PostgreSQL, {instances} instance{(instances > 1 ? "s" : "")}", database, instances, cores, folder)); }
                    finally { await DropDatabase(postgres, database); }
                }
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        Console.WriteLine();
        Console.WriteLine("| store | orders/s | p50 | p99 |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var r in results) Console.WriteLine($"| {r.Name} | {r.PerSecond:F0} | {r.P50:F1} ms | {r.P99:F1} ms |");
        if (results.Count == 3) Console.WriteLine($"two PostgreSQL instances: {results[2].PerSecond / results[1].PerSecond:F2}× one instance's orders/s");
    }

    private static async Task<(string, double, double, double)> Measure(string name, string database, int instances, int cores, string folder)
    {
        var pictures = Path.Combine(folder, "uploads");
        var shoppers = await SignUp(database, pictures);
        var servers = new List<(Process Process, string Url)>();
        try
        {
            for (var i = 0; i < instances; i++) servers.Add(await StartInstance(database, pictures, Enumerable.Range(i * cores, cores), folder, i));
            var clients = servers.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseProxy = false })
            {
                BaseAddress = new Uri(s.Url),
            }).ToList();
            var latencies = new List<long>[Clients];
            var counting = Stopwatch.StartNew();
            var countFrom = WarmUp;
            var countTo = WarmUp + Span;
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
            {
                latencies[i] = new List<long>();
                var http = clients[i % clients.Count];
                var shopper = shoppers[i];
                while (counting.Elapsed < countTo)
                {
                    var start = Stopwatch.GetTimestamp();
                    await Order(http, shopper);
                    var end = counting.Elapsed;
                    if (end > countFrom && end <= countTo) latencies[i].Add(Stopwatch.GetTimestamp() - start);
                }
            }));
            foreach (var client in clients) client.Dispose();
            var all = latencies.SelectMany(l => l).Order().ToArray();
            double Ms(double q) => all[(int)Math.Min(all.Length - 1, q * all.Length)] * 1000.0 / Stopwatch.Frequency;
            var result = (name, all.Length / Span.TotalSeconds, Ms(0.50), Ms(0.99));
            Console.WriteLine($"// {name}: {all.Length} orders in {Span.TotalSeconds:F0} s = {result.Item2:F0}/s, p50 {result.Item3:F1} ms, p90 {Ms(0.90):F1} ms, p99 {result.Item4:F1} ms, max {Ms(1.0):F1} ms");
            return result;
        }
        finally
        {
            foreach (var (process, _) in servers)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                process.Dispose();
            }
        }
    }

    /// <summary>
    /// The shoppers sign up and add an address through a server in this process, as 64 clients
    /// behind a trusted proxy (so the per-address throttles let them through); their tokens work
    /// on every instance of the database.
    /// </summary>
    internal static async Task<List<Shopper>> SignUp(string database, string pictures, int count = Clients, string mobilePrefix = "1390001")
    {
        await using var server = await ShopServer.StartAsync(new ShopServerOptions
        {
            DatabasePath = database,
            PictureFolder = pictures,
            TrustedProxies = ["127.0.0.1"],
            // the shop-wide SMS budget would stop a burst of sign-ups this large within the minute
            Limits = new ShopLimits { SmsPerMinute = 10_000, SmsPerHour = 10_000 },
        });
        var shoppers = new List<Shopper>();
        for (var i = 0; i < count; i++)
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            http.DefaultRequestHeaders.Add("X-Forwarded-For", $"198.51.{100 + i / 250}.{i % 250 + 1}");
            var mobile = mobilePrefix + i.ToString("D4");
            var token = (await http.RegisterAndLogIn(mobile, "bench-password", () => server.Sms.LastCode(mobile, 1))).GetProperty("token").GetString();
            await http.Form("/user/address", token, ("user_name", "张三"), ("user_mobile", "13912345678"), ("city", "浙江省"), ("area", "杭州市"), ("address", "文三路1号"));
            shoppers.Add(new Shopper(token, (await http.Form("/user/getaddress", token))[0].GetProperty("id").GetString()));
        }
        return shoppers;
    }

    internal static async Task<(Process, string)> StartInstance(string database, string pictures, IEnumerable<int> cores, string folder, int index, string serverDll = null)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        var url = $"http://127.0.0.1:{port}";
        var process = new Process
        {
            StartInfo = new ProcessStartInfo("taskset")
            {
                ArgumentList =
                {
                    "-c", string.Join(',', cores), "dotnet", serverDll ?? Path.Combine(AppContext.BaseDirectory, "HomeShop.Server.dll"),
                    "--urls", url, "--db", database, "--pictures", pictures, "--log", Path.Combine(folder, $"server{index}.log"),
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            },
        };
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, line) => { lock (output) output.AppendLine(line.Data); };
        process.ErrorDataReceived += (_, line) => { lock (output) output.AppendLine(line.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        for (var waited = 0; ; waited += 50)
        {
            lock (output) if (output.ToString().Contains("listening")) break;
            if (process.HasExited || waited > 60_000) throw new InvalidOperationException("the server did not start: " + output);
            await Task.Delay(50);
        }
        return (process, url);
    }

    internal static async Task Order(HttpClient http, Shopper shopper)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/order/created")
        {
            Content = new StringContent(
                $$"""{"address_id":{{shopper.Address}},"order_money":59900,"money":59900,"discount_money":0,"pay_type":2,"discount_remark":"","goods":[{"goods_id":"9","goods_name":"x","goods_face_img":"x","goods_num":1,"goods_money":59900,"quality":""}]}""",
                System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("token", shopper.Token);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        if (body.AsSpan().IndexOf("\"msg\":\"success\""u8) < 0)
            throw new InvalidOperationException("an order failed: " + System.Text.Encoding.UTF8.GetString(body));
    }

    internal static async Task<string> CreateDatabase(string server)
    {
        var name = "homeshop_bench_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(server);
        await admin.OpenAsync();
        await using (var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin)) await create.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 64 }.ConnectionString;
    }

    internal static async Task DropDatabase(string server, string database)
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(server);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(database).Database} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }
}
