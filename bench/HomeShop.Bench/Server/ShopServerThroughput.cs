using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using HomeShop.Server;

namespace HomeShop.Bench.Server;

/// <summary>
/// The catalogue endpoints against a no-op endpoint of the same server, each driven by 64
/// concurrent clients over loopback HTTP with a logged-in token, as the app sends them.
/// One invocation is a burst of <see cref="Requests"/> requests; BenchmarkDotNet reports the
/// time per request (so 1 / mean × 64 in flight ≈ throughput), and the cleanup prints the
/// latency percentiles of every request seen after warm-up.
/// </summary>
// The standalone server runs with the server garbage collector (as web hosts do); so does this.
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[GcServer(true)]
[MedianColumn]
public class ShopServerThroughput
{
    private const int Clients = 64;
    private const int Requests = 12_800;

    private string _folder;
    private ShopServer _server;
    private HttpClient _http;
    private string _token;
    private readonly ConcurrentBag<long[]> _bursts = new();

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-" + Guid.NewGuid().ToString("N"));
        _server = await ShopServer.StartAsync(new ShopServerOptions { DatabasePath = Path.Combine(_folder, "shop.db") });
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseProxy = false })
        {
            BaseAddress = new Uri(_server.BaseUrl),
        };
        const string mobile = "13900000001", password = "bench-password";
        await Form("/login/send", [("mobile", mobile), ("event", "1")]);
        await Form("/login/check", [("mobile", mobile), ("event", "1"), ("code", _server.Sms.LastCode(mobile, 1))]);
        await Form("/login/register", [("username", mobile), ("password", password), ("mobile", mobile)]);
        var login = await Form("/login/login", [("mobile", mobile), ("password", password)]);
        _token = System.Text.Json.JsonDocument.Parse(login.ToArray()).RootElement.GetProperty("data").GetProperty("token").GetString();
        await Form("/goods/yorncollect", [("goods_id", "[1,3,10]"), ("type", "1")]);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public Task NoOp() => Drive("/health", _ => []);

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task HomeIndex() => Drive("/home/index", _ => []);

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task GoodsInfo() => Drive("/goods/info", i => [("id", (1 + i % 46).ToString())]);

    [GlobalCleanup]
    public void Cleanup()
    {
        // the first bursts are warm-up; percentiles come from the steady state
        var all = _bursts.Skip(3).SelectMany(b => b).Order().ToArray();
        if (all.Length > 0)
        {
            double Ms(double q) => all[(int)Math.Min(all.Length - 1, q * all.Length)] * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine($"// LATENCY {all.Length} requests: p50 {Ms(0.50):F3} ms, p90 {Ms(0.90):F3} ms, p99 {Ms(0.99):F3} ms, max {Ms(1.0):F3} ms");
        }
        _http.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private async Task Drive(string path, Func<int, (string, string)[]> fields)
    {
        var latencies = new long[Requests];
        var next = -1;
        var workers = Enumerable.Range(0, Clients).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Requests)
            {
                var start = Stopwatch.GetTimestamp();
                await Form(path, fields(i));
                latencies[i] = Stopwatch.GetTimestamp() - start;
            }
        });
        await Task.WhenAll(workers);
        _bursts.Add(latencies);
    }

    /// <summary>One request as the app sends it; the answer's bytes are checked for success without
    /// decoding them, so the client spends as little of the shared CPU as it can.</summary>
    private async Task<ReadOnlyMemory<byte>> Form(string path, (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        if (_token != null) request.Headers.Add("token", _token);
        using var response = await _http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        if (body.AsSpan().IndexOf("\"msg\":\"success\""u8) < 0)
            throw new InvalidOperationException(path + " failed: " + System.Text.Encoding.UTF8.GetString(body));
        return body;
    }
}
