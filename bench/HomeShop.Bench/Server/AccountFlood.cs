#nullable enable
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace HomeShop.Bench.Server;

/// <summary>
/// The catalogue's throughput while account endpoints are flooded from many client addresses,
/// against the standalone server process with its default limits: 64 shoppers on kept-alive
/// connections from 127.0.0.1 read "/goods/info", while 32 flooders send each request on a new
/// connection from a new loopback address (127.a.b.c, of which Linux answers all sixteen
/// million), so the per-address throttles see a crowd rather than one client.
/// </summary>
/// <remarks>
/// <code>dotnet run -c Release --project bench/HomeShop.Bench -- flood [--store sqlite|postgres] [--rounds 3] [--requests 30000] [--flood-rate 3500] [--floods login,send]</code>
/// Floods take turns round by round, and every flooded measurement has a quiet one right before
/// it: on a shared machine whose load drifts by a factor of three within a minute, only a quiet
/// figure taken beside the flooded one says what the flood cost. A flood's share is the median
/// of its rounds' flooded/quiet pairs. <c>--floods</c> keeps only the floods whose path contains
/// one of the words (for profiling one of them). PostgreSQL needs HOMESHOP_BENCH_POSTGRES (or
/// HOMESHOP_TEST_POSTGRES).
/// </remarks>
public static class AccountFlood
{
    private const int Shoppers = 64;
    private const int Flooders = 32;
    private const int Accounts = 20;
    private const string Password = "bench-password";

    private sealed record Flood(string Name, Func<Random, (string Path, string Body)> Request);

    public static async Task<int> Run(string[] args)
    {
        var store = Option(args, "--store", "sqlite");
        int rounds = int.Parse(Option(args, "--rounds", "3"));
        int requests = int.Parse(Option(args, "--requests", "30000"));
        // The issue's probe sent about 3,500 flood requests a second; 0 sends as fast as they are answered.
        double targetRate = double.Parse(Option(args, "--flood-rate", "3500"), System.Globalization.CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-flood-" + Guid.NewGuid().ToString("N"));
        ThreadPool.SetMinThreads(256, 64);
        Directory.CreateDirectory(folder);
        await using var scratch = await BenchDatabase.Create(store, folder);
        var database = scratch.Option;
        try
        {
            await using var server = await ServerProcess.Start(Path.Combine(AppContext.BaseDirectory, "HomeShop.Server.dll"), database, Path.Combine(folder, "pictures"), folder);
            var endpoint = new IPEndPoint(IPAddress.Loopback, new Uri(server.BaseUrl).Port);
            // Accounts for the wrong-password flood, each registered from an address of its own.
            var mobiles = new List<string>();
            var setup = new Random(1);
            for (var i = 0; i < Accounts; i++)
            {
                var mobile = "1390000" + (1000 + i);
                async Task<string> Ask(string path, string body) => Text(await OneShot(endpoint, RandomAddress(setup), path, body));
                await Ask("/login/send", $"mobile={mobile}&event=1");
                await Ask("/login/check", $"mobile={mobile}&event=1&code={await server.LastCode(mobile)}");
                if (await Ask("/login/register", $"username={mobile}&password={Password}&mobile={mobile}") != "success")
                    throw new InvalidOperationException("could not register " + mobile);
                mobiles.Add(mobile);
            }
            using var shop = new ShopClient(server.BaseUrl, Shoppers);

            var floods = new Flood[]
            {
                new("none", _ => ("", "")),
                new("/health (the no-op)", _ => ("/health", "")),
                new("/login/register without an SMS check", r => { var m = RandomMobile(r); return ("/login/register", $"username={m}&password=guess{r.Next()}&mobile={m}"); }),
                new("/login/send (event 1) to made-up mobiles", r => ("/login/send", $"mobile={RandomMobile(r)}&event=1")),
                new("/login/login with wrong passwords for 20 accounts", r => ("/login/login", $"mobile={mobiles[r.Next(mobiles.Count)]}&password=guess{r.Next()}")),
                new("/login/check of made-up codes", r => ("/login/check", $"mobile={RandomMobile(r)}&event=1&code={r.Next(1_000_000):D6}")),
                new("/login/logincode with wrong codes for 20 accounts", r => ("/login/logincode", $"mobile={mobiles[r.Next(mobiles.Count)]}&code={r.Next(1_000_000):D6}")),
            };
            if (Option(args, "--floods", "") is { Length: > 0 } only)
            {
                var words = only.Split(',', StringSplitOptions.RemoveEmptyEntries);
                floods = [.. floods.Where(f => f.Name == "none" || words.Any(w => f.Name.Contains(w, StringComparison.Ordinal)))];
            }
            Console.WriteLine($"// {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {store}, {Environment.ProcessorCount} cores, load average {LoadTest.LoadAverage()}; " +
                $"{Shoppers} shoppers on /goods/info ({requests:N0} requests a round), {Flooders} flooders at {(targetRate > 0 ? $"{targetRate:N0} requests/s in all" : "full speed")}, a new connection and address per request");
            for (int i = 0; i < 2000; i++) await shop.Post("/goods/info", [("id", (1 + i % 46).ToString())]);

            var results = floods.ToDictionary(f => f.Name, _ => new List<(double Catalogue, double Flood, double Cpu, double Share)>());
            var answers = floods.ToDictionary(f => f.Name, _ => new ConcurrentDictionary<string, long>());
            var smsBefore = SmsCount(server);
            var sms = floods.ToDictionary(f => f.Name, _ => 0L);
            var quiet = floods[0];
            for (var round = 0; round < rounds; round++)
                foreach (var flood in floods.Where(f => f != quiet).SelectMany(f => new[] { quiet, f }))
                {
                    using var stop = new CancellationTokenSource();
                    long floodAnswers = 0;
                    var flooders = flood.Name == "none" ? [] : Enumerable.Range(0, Flooders).Select(f => Task.Run(async () =>
                    {
                        var random = new Random(round * 1000 + f);
                        var pace = Stopwatch.StartNew();
                        long sentHere = 0;
                        while (!stop.IsCancellationRequested)
                        {
                            // Each flooder keeps its share of the rate; one that falls behind sends as fast as it is answered.
                            if (targetRate > 0 && (sentHere++ * Flooders / targetRate - pace.Elapsed.TotalSeconds) is var ahead && ahead > 0)
                                await Task.Delay(TimeSpan.FromSeconds(ahead));
                            var (path, body) = flood.Request(random);
                            try
                            {
                                var text = Text(await OneShot(endpoint, RandomAddress(random), path, body));
                                answers[flood.Name].AddOrUpdate(text, 1, (_, n) => n + 1);
                                Interlocked.Increment(ref floodAnswers);
                            }
                            catch (Exception e) when (e is SocketException or IOException)
                            {
                                answers[flood.Name].AddOrUpdate("(connection failed: " + e.Message + ")", 1, (_, n) => n + 1);
                            }
                        }
                    })).ToArray();
                    var smsAtStart = SmsCount(server);
                    await Task.Delay(1000);
                    var cpu = server.CpuTicks();
                    long floodAtStart = Interlocked.Read(ref floodAnswers);
                    var watch = Stopwatch.StartNew();
                    await shop.Burst("/goods/info", i => [("id", (1 + i % 46).ToString())], requests, Shoppers);
                    var seconds = watch.Elapsed.TotalSeconds;
                    var floodRate = (Interlocked.Read(ref floodAnswers) - floodAtStart) / seconds;
                    var cores = (server.CpuTicks() - cpu) / 100.0 / seconds;
                    stop.Cancel();
                    await Task.WhenAll(flooders);
                    sms[flood.Name] += SmsCount(server) - smsAtStart;
                    // The quiet measurement just before this one is its pair.
                    var share = flood == quiet ? 1 : requests / seconds / results[quiet.Name][^1].Catalogue;
                    results[flood.Name].Add((requests / seconds, floodRate, cores, share));
                    Console.WriteLine($"// round {round + 1}, {flood.Name}: {requests / seconds:N0} catalogue req/s, {floodRate:N0} flood answers/s, server {cores:F1} cores" +
                        (flood == quiet ? "" : $", {share:P0} of the quiet shop just before"));
                }

            Console.WriteLine();
            Console.WriteLine($"| flood ({store}) | catalogue req/s | share of the quiet shop beside it | flood answers/s | server cores | SMS sent | what the flood got |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---|");
            foreach (var flood in floods)
            {
                var r = results[flood.Name];
                var catalogue = Median(r.Select(x => x.Catalogue));
                var got = string.Join("; ", answers[flood.Name].OrderByDescending(a => a.Value).Take(4).Select(a => $"{a.Value:N0}× {a.Key}"));
                Console.WriteLine($"| {flood.Name} | {catalogue:N0} | {Median(r.Select(x => x.Share)):P0} | {Median(r.Select(x => x.Flood)):N0} | {Median(r.Select(x => x.Cpu)):F1} | {sms[flood.Name]:N0} | {got} |");
            }
            Console.WriteLine($"// load average after {LoadTest.LoadAverage()}; {SmsCount(server) - smsBefore} SMS sent in all during the floods");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One request on a connection of its own from <paramref name="from"/>, closed after the answer; gives the answer's body.</summary>
    private static async Task<string> OneShot(IPEndPoint server, IPAddress from, string path, string body)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(server);
        var content = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: shop\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n");
        await socket.SendAsync((byte[])[.. head, .. content]);
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = await socket.ReceiveAsync(buffer)) > 0) answer.Write(buffer, 0, read);
        var text = Encoding.UTF8.GetString(answer.ToArray());
        var at = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return at < 0 ? text : text[(at + 4)..];
    }

    /// <summary>"success", or the refusal's text.</summary>
    private static string Text(string answer)
    {
        try
        {
            using var json = JsonDocument.Parse(answer);
            var root = json.RootElement;
            return root.GetProperty("msg").GetString() == "success" ? "success"
                : root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.String ? data.GetString()! : root.ToString();
        }
        catch (JsonException)
        {
            return "(not an envelope) " + (answer.Length > 60 ? answer[..60] : answer);
        }
    }

    private static IPAddress RandomAddress(Random random) =>
        new([127, (byte)random.Next(1, 255), (byte)random.Next(0, 256), (byte)random.Next(1, 255)]);

    private static string RandomMobile(Random random) => "13" + random.NextInt64(100_000_000, 999_999_999);

    private static long SmsCount(ServerProcess server)
    {
        if (!File.Exists(server.LogPath)) return 0;
        using var file = new FileStream(server.LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        long count = 0;
        while (reader.ReadLine() is { } line)
            if (line.Contains("Sandbox SMS to", StringComparison.Ordinal)) count++;
        return count;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
