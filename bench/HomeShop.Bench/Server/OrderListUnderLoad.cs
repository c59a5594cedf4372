/*
 * Compares read latency on an idle server with read latency while orders pour in. Run parses the
 * arguments, and RunAsync splits the cores between server and clients, then calls Measure for
 * SQLite and, if a server is named, for PostgreSQL. Measure creates the accounts, starts the
 * server process, gives each reader its orders, and calls Read twice: first alone, then beside the
 * ordering loops. Read collects the timings in two Latencies, which Describe turns into
 * percentiles. Accounts, orders and server processes come from OrderScaling.
 */
using System.Diagnostics;
using System.Text.Json;

namespace HomeShop.Bench.Server;

/// <summary>
/// How long a shopper waits for the order list (and an order's details) while 64 other shoppers
/// place orders as fast as they are answered. The standalone server process runs on cores of its
/// own; 8 readers, each an account with 12 orders, ask for their list and one order's details in
/// turn, first alone (the idle figures) and then beside the 64 shoppers.
/// </summary>
/// <remarks>
/// <c>dotnet bench/HomeShop.Bench/bin/Release/net10.0/HomeShop.Bench.dll order-list [--server-dll PATH]</c>,
/// with HOMESHOP_BENCH_POSTGRES (or HOMESHOP_TEST_POSTGRES) naming a PostgreSQL server whose user
/// may create databases for the PostgreSQL run; <c>--server-dll</c> runs another build of the server
/// (the one before a change) against the same load. HOMESHOP_BENCH_CORES sets the server's cores (default 4).
/// </remarks>
public static class OrderListUnderLoad
{
    private const int Shoppers = 64;
    private const int Readers = 8;
    private const int OrdersPerReader = 12;
    private static readonly TimeSpan IdleSpan = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        // A missing flag, or one with no path after it, leaves null, and the server built with the
        // benchmark is used.
        var at = Array.IndexOf(args, "--server-dll");
        var serverDll = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        RunAsync(serverDll).GetAwaiter().GetResult();
        return 0;
    }

    private static async Task RunAsync(string serverDll)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("the server is pinned to cores with taskset, on Linux");
        var postgres = Environment.GetEnvironmentVariable("HOMESHOP_BENCH_POSTGRES") is { Length: > 0 } bench ? bench
            : Environment.GetEnvironmentVariable("HOMESHOP_TEST_POSTGRES");
        var cores = int.TryParse(Environment.GetEnvironmentVariable("HOMESHOP_BENCH_CORES"), out var c) && c > 0 ? c : 4;
        // The clients get up to six cores after the server's: with 4 server cores of 16, that is
        // cores 4 to 9. The machine must have more cores than the server is given.
        var clientCores = Enumerable.Range(cores, Math.Min(6, Environment.ProcessorCount - cores)).ToArray();
        // One bit per core: cores 4 to 9 give 16+32+64+128+256+512 = 1008. This binds the
        // benchmark's own process; the server gets its cores through taskset.
        Process.GetCurrentProcess().ProcessorAffinity = (nint)clientCores.Aggregate(0L, (mask, core) => mask | (1L << core));
        Console.WriteLine($"HomeShop order list under load, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load average {LoadTest.LoadAverage()}, " +
            $"{Environment.ProcessorCount} cores; server on cores 0–{cores - 1}, clients on {clientCores[0]}–{clientCores[^1]}; " +
            $"server {serverDll ?? "as built"}; {Readers} readers with {OrdersPerReader} orders each, {Shoppers} shoppers ordering");

        var folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-orderlist-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await Measure("SQLite", Path.Combine(folder, "shop.db"), cores, folder, serverDll);
            if (postgres == null) Console.WriteLine("No PostgreSQL named (HOMESHOP_BENCH_POSTGRES): its run is left out.");
            else
            {
                var database = await OrderScaling.CreateDatabase(postgres);
                // Measure has stopped its server by the time it returns or throws, so the drop
                // comes after the server's end even when a run fails.
                try { await Measure("PostgreSQL", database, cores, folder, serverDll); }
                finally { await OrderScaling.DropDatabase(postgres, database); }
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task Measure(string name, string database, int cores, string folder, string serverDll)
    {
        var pictures = Path.Combine(folder, "uploads");
        // SignUp serves the registrations from inside this process and shuts that server down
        // before it returns; only then does the measured process open the same database.
        var shoppers = await OrderScaling.SignUp(database, pictures, Shoppers + Readers);
        // The last 8 of the 72 accounts become readers. They are taken first because the next line
        // cuts the list down to the shoppers.
        var readers = shoppers.Skip(Shoppers).ToList();
        shoppers = shoppers.Take(Shoppers).ToList();
        var (process, url) = await OrderScaling.StartInstance(database, pictures, Enumerable.Range(0, cores), folder, 0, serverDll);
        try
        {
            // Each of the 72 loops has one request open at a time, so this limit lets them all run
            // without queueing for a connection in the client.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Shoppers + Readers, UseProxy = false })
            {
                BaseAddress = new Uri(url),
            };
            var orderIds = new List<string>();
            foreach (var reader in readers)
            {
                for (var i = 0; i < OrdersPerReader; i++) await OrderScaling.Order(http, reader);
                // Added in the order of the readers, so orderIds[i] belongs to readers[i]; Read
                // relies on that.
                orderIds.Add((await Post(http, "/order/list", reader.Token))[0].GetProperty("id").GetString());
            }

            // The readers alone.
            var idle = await Read(http, readers, orderIds, TimeSpan.FromSeconds(1), IdleSpan);
            Console.WriteLine($"// {name}, readers alone: list {idle.List.Describe()}; details {idle.Info.Describe()}");

            // The readers beside the shoppers.
            var clock = Stopwatch.StartNew();
            // Orders answered between 3 s and 13 s count. Each shopper writes only its own slot of
            // the array, so no lock is needed; 5,000 counted orders would print as 500 orders/s.
            var stop = WarmUp + Span;
            var ordered = new long[Shoppers];
            var placing = Task.WhenAll(shoppers.Select(async (shopper, i) =>
            {
                while (clock.Elapsed < stop)
                {
                    await OrderScaling.Order(http, shopper);
                    var end = clock.Elapsed;
                    if (end > WarmUp && end <= stop) ordered[i]++;
                }
            }));
            // Runs while the shoppers are ordering, with the same warm-up and span, so both
            // figures cover nearly the same ten seconds.
            var loaded = await Read(http, readers, orderIds, WarmUp, Span);
            // Waits for the last orders and surfaces any failed one before the server is killed
            // below.
            await placing;
            Console.WriteLine($"// {name}, beside {Shoppers} shoppers ordering ({ordered.Sum() / Span.TotalSeconds:F0} orders/s): " +
                $"list {loaded.List.Describe()}; details {loaded.Info.Describe()}; load average {LoadTest.LoadAverage()}");
        }
        finally
        {
            // The server must be gone before the callers drop the database and delete the folder.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }

    private sealed class Latencies
    {
        private readonly List<long> _ticks = new();
        public void Add(long ticks) { lock (_ticks) _ticks.Add(ticks); }

        public string Describe()
        {
            // Takes no lock, since it is called only after Read has finished and no reader adds
            // any more. At least one latency must have been added.
            var all = _ticks.Order().ToArray();
            // Picks from the sorted values by position: of 200 answers, p50 is index 100, while
            // max would be index 200 and is capped to 199.
            double Ms(double q) => all[(int)Math.Min(all.Length - 1, q * all.Length)] * 1000.0 / Stopwatch.Frequency;
            return $"{all.Length} answers, p50 {Ms(0.5):F2} ms, p90 {Ms(0.9):F2} ms, p99 {Ms(0.99):F2} ms, max {Ms(1.0):F2} ms";
        }
    }

    /// <summary>Each reader asks for its list and then one order's details, in turn; kept after <paramref name="warmUp"/> for <paramref name="span"/>.</summary>
    private static async Task<(Latencies List, Latencies Info)> Read(HttpClient http, List<OrderScaling.Shopper> readers, List<string> orderIds,
        TimeSpan warmUp, TimeSpan span)
    {
        var list = new Latencies();
        var info = new Latencies();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(readers.Select(async (reader, i) =>
        {
            // A reader sends its next request only after an answer, so slower answers also mean
            // fewer samples.
            while (clock.Elapsed < warmUp + span)
            {
                var start = Stopwatch.GetTimestamp();
                await Post(http, "/order/list", reader.Token);
                // The time of the answer decides: a list asked for at 2.9 s and answered at 3.1 s
                // is kept with its full 0.2 s when the warm-up is 3 s. A request begun before the
                // end is kept even if answered after it.
                if (clock.Elapsed > warmUp) list.Add(Stopwatch.GetTimestamp() - start);
                start = Stopwatch.GetTimestamp();
                await Post(http, "/order/info", reader.Token, ("id", orderIds[i]));
                if (clock.Elapsed > warmUp) info.Add(Stopwatch.GetTimestamp() - start);
            }
        }));
        return (list, info);
    }

    private static Task<JsonElement> Post(HttpClient http, string path, string token, params (string Key, string Value)[] fields) =>
        http.Form(path, token, fields);
}
