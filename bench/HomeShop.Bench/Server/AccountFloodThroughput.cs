/*
 * Measures how many catalogue requests an in-process shop server answers while background tasks
 * load its account endpoints. Setup starts the server on a database in a fresh temporary folder
 * and, unless Kind is None, starts the flood tasks, which then run through warm-up and measurement
 * alike. Each GoodsInfo call sends a fixed number of requests through the same HttpClient. Cleanup
 * stops the flood, prints what it achieved and removes the server and its folder.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using HomeShop.Server;
using HomeShop.Server.Security;

namespace HomeShop.Bench.Server;

/// <summary>
/// "/goods/info" driven by 64 clients, alone and while 32 more clients flood the account
/// endpoints without a login: registrations and password resets with fresh mobiles and no SMS
/// check (from one address, as the server counts it, and as if from many addresses, with the
/// per-address limit lifted), and correct password logins from many addresses, each of which
/// costs a real hash. The ratio column is the catalogue's throughput against the quiet shop.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GcServer(true)]
[MedianColumn]
public class AccountFloodThroughput
{
    /// <summary>
    /// The kind decides two things: the server's limits in SetupAsync and the requests sent in
    /// Attack. The two RegisterReset kinds send the same mix and differ only in the limits.
    /// </summary>
    public enum Flood { None, RegisterResetOneAddress, RegisterResetManyAddresses, LoginManyAddresses }

    private const int Clients = 64;
    private const int Attackers = 32;
    /// <summary>
    /// Shared by the 64 clients, about 200 each; as OperationsPerInvoke it turns the result into a
    /// figure per request.
    /// </summary>
    private const int Requests = 12_800;

    [Params(Flood.None, Flood.RegisterResetOneAddress, Flood.RegisterResetManyAddresses, Flood.LoginManyAddresses)]
    public Flood Kind { get; set; }

    private string _folder;
    private ShopServer _server;
    private HttpClient _http;
    /// <summary>
    /// Passed to each request in Post, so cancelling it also ends calls that are still in flight.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private Task[] _attackers = [];
    /// <summary>
    /// Raised by many tasks at once through Interlocked, and read in Cleanup once those tasks have
    /// ended. _floodHashes counts the answers that report success.
    /// </summary>
    private long _floodRequests, _floodHashes;
    /// <summary>
    /// Counts the other answers by the text in their "data" field.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _refusals = new();
    /// <summary>
    /// Runs from the start of the flood to the report, so the printed rates average over warm-up
    /// and the gaps between iterations too.
    /// </summary>
    private readonly Stopwatch _floodClock = new();
    private const string Mobile = "13900000001", Password = "bench-password";

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-" + Guid.NewGuid().ToString("N"));
        // The quiet run keeps the default limits as well.
        var oneAddress = Kind is Flood.None or Flood.RegisterResetOneAddress;
        _server = await ShopServer.StartAsync(new ShopServerOptions
        {
            DatabasePath = Path.Combine(_folder, "shop.db"),
            // Every client here is 127.0.0.1; lifting the per-address limits stands for a flood from many addresses.
            Limits = oneAddress ? new ShopLimits() : new ShopLimits { AccountRequestsPerAddress = int.MaxValue, LoginFailuresPerAddress = int.MaxValue },
        });
        // 64 + 32 = 96 connections, one for each concurrent caller, so neither group waits in the
        // client for a connection held by the other.
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients + Attackers, UseProxy = false })
        {
            BaseAddress = new Uri(_server.BaseUrl),
        };
        if (Kind == Flood.LoginManyAddresses)
        {
            // The account has to exist before the flood starts, since its logins use these
            // credentials. The SMS code is read straight from the server object.
            await _http.RegisterAndLogIn(Mobile, Password, () => _server.Sms.LastCode(Mobile, 1));
        }
        if (Kind != Flood.None)
        {
            _floodClock.Start();
            // ToArray runs the lazy query and so starts the tasks; each Attack call returns at its
            // first pending await.
            _attackers = Enumerable.Range(0, Attackers).Select(Attack).ToArray();
        }
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public async Task GoodsInfo()
    {
        // Starts at -1 because Increment returns the new value, so the first request is number 0.
        // A client stops when it draws 12,800 or more.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Requests)
            {
                // Ids cycle through 1 to 46: i = 45 asks for 46, and i = 46 for 1 again.
                var body = await Post("/goods/info", [("id", (1 + i % 46).ToString())]);
                // A refused or failed answer must not count as throughput, so it aborts the run.
                // Searching the raw bytes spares decoding each body.
                if (body.AsSpan().IndexOf("\"msg\":\"success\""u8) < 0)
                    throw new InvalidOperationException("/goods/info failed: " + System.Text.Encoding.UTF8.GetString(body));
            }
        }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        // Waiting keeps the counters still for the report. A fault in a flood task surfaces here
        // and is dropped, so the report and the disposal still run.
        try { Task.WaitAll(_attackers); } catch (AggregateException) { }
        if (Kind != Flood.None)
            Console.WriteLine($"// FLOOD {Kind}: {_floodRequests / _floodClock.Elapsed.TotalSeconds:F0} account requests/s answered, " +
                $"{_floodHashes / _floodClock.Elapsed.TotalSeconds:F0} logins/s that hashed; refusals: " +
                string.Join(", ", _refusals.Select(r => $"{r.Value}× {r.Key}")));
        _http.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Comes after the server is disposed, as its database lies in this folder; if deletion
        // fails with an IOException, the folder stays behind.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One flood client, sending its next request as soon as the last is answered. Exceptions are
    /// swallowed only once the stop is requested; an earlier one ends this task.
    /// </summary>
    private async Task Attack(int attacker)
    {
        // Seeded by the client's number, so each draws its own repeatable sequence.
        var random = new Random(attacker);
        while (!_stop.IsCancellationRequested)
        {
            // Nine random digits after "13" give an 11-digit number.
            var mobile = "13" + random.NextInt64(100_000_000, 999_999_999);
            try
            {
                // Outside the login flood, a coin toss picks registration or password reset for
                // each round.
                var body = Kind switch
                {
                    Flood.LoginManyAddresses => await Post("/login/login", [("mobile", Mobile), ("password", Password)]),
                    _ when random.Next(2) == 0 => await Post("/login/register", [("username", mobile), ("password", "guess-" + random.Next()), ("mobile", mobile)]),
                    _ => await Post("/login/changepas", [("password", "guess-" + random.Next()), ("mobile", mobile)]),
                };
                Interlocked.Increment(ref _floodRequests);
                if (body.AsSpan().IndexOf("\"msg\":\"success\""u8) >= 0) Interlocked.Increment(ref _floodHashes);
                else _refusals.AddOrUpdate(System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("data").GetString() ?? "?", 1, (_, n) => n + 1);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
            }
        }
    }

    /// <summary>
    /// Sends the fields as a form and returns the whole body whatever the HTTP status, so callers
    /// judge success by the body.
    /// </summary>
    private async Task<byte[]> Post(string path, (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        using var response = await _http.SendAsync(request, _stop.Token);
        return await response.Content.ReadAsByteArrayAsync(_stop.Token);
    }
}
