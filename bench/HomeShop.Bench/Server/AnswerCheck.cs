#nullable enable
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace HomeShop.Bench.Server;

/// <summary>
/// Millions of valid catalogue requests at the standalone server, every answer checked: its
/// status, and its bytes against the answer the same request got when the server was quiet
/// (the envelope's "time" aside). Looks for answers that are wrong only now and then under load,
/// such as a valid request refused as "请求格式错误". The server logs its debug lines
/// (<c>--verbose</c>), so a refused body's reason is in its log.
/// </summary>
/// <remarks>
/// <code>dotnet run -c Release --project bench/HomeShop.Bench -- check-answers [--store sqlite|postgres] [--requests 10000000] [--clients 200]</code>
/// PostgreSQL needs HOMESHOP_BENCH_POSTGRES (or HOMESHOP_TEST_POSTGRES): a server whose user may create databases.
/// Progress is printed every 30 s; the first 20 wrong answers are printed whole.
/// </remarks>
public static class AnswerCheck
{
    private sealed record Call(string Path, (string, string)[] Fields, byte[] Expected);

    public static async Task<int> Run(string[] args)
    {
        var store = Option(args, "--store", "sqlite");
        long total = long.Parse(Option(args, "--requests", "10000000"));
        int clients = int.Parse(Option(args, "--clients", "200"));
        var serverDll = Path.Combine(AppContext.BaseDirectory, "HomeShop.Server.dll");
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-check-" + Guid.NewGuid().ToString("N"));
        ThreadPool.SetMinThreads(Math.Max(64, clients * 2), 64);
        Directory.CreateDirectory(folder);
        await using var scratch = await BenchDatabase.Create(store, folder);
        var database = scratch.Option;
        try
        {
            await using var server = await ServerProcess.Start(serverDll, database, Path.Combine(folder, "pictures"), folder, "--verbose");
            using var client = new ShopClient(server.BaseUrl, clients);
            await client.LogIn(server, "13900000001", "bench-password");
            await client.Post("/goods/yorncollect", [("goods_id", "[1,3,10]"), ("type", "1")]);
            var categories = await client.SubCategories();
            var names = await client.SomeNames(categories);

            // Every distinct request, with the answer it gets from the quiet server.
            var requests = new List<(string, (string, string)[])> { ("/health", []), ("/home/index", []), ("/goods/collectlist", []) };
            requests.AddRange(categories.Select(id => ("/home/typegoods", new[] { ("id", id.ToString()) })));
            requests.AddRange(names.Take(60).Select(key => ("/home/search", new[] { ("key", key) })));
            requests.AddRange(Enumerable.Range(1, 46).Select(id => ("/goods/info", new[] { ("id", id.ToString()) })));
            var calls = new List<Call>();
            foreach (var (path, fields) in requests) calls.Add(new Call(path, fields, WithoutTime(await client.Post(path, fields))));

            Console.WriteLine($"// {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC, {store}, {clients} clients, {total:N0} requests over {calls.Count} distinct catalogue requests; " +
                $"{Environment.ProcessorCount} cores, load average {LoadTest.LoadAverage()}; server pid {server.Pid}, log {server.LogPath}");
            long sent = 0, wrong = 0, failed = 0;
            var kinds = new ConcurrentDictionary<string, long>();
            var watch = Stopwatch.StartNew();
            using var progress = new Timer(_ => Console.WriteLine(
                $"// {watch.Elapsed:hh\\:mm\\:ss} {Interlocked.Read(ref sent):N0} answers, {Interlocked.Read(ref sent) / watch.Elapsed.TotalSeconds:N0}/s, " +
                $"{Interlocked.Read(ref wrong)} wrong, {Interlocked.Read(ref failed)} transport failures; load average {LoadTest.LoadAverage()}"), null, 30_000, 30_000);
            var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
            {
                var random = new Random(worker);
                while (Interlocked.Increment(ref sent) <= total)
                {
                    var call = calls[random.Next(calls.Count)];
                    byte[] body;
                    try
                    {
                        body = await client.Raw(call.Path, call.Fields);
                    }
                    catch (Exception e)
                    {
                        Interlocked.Increment(ref failed);
                        kinds.AddOrUpdate("transport: " + e.GetBaseException().Message, 1, (_, n) => n + 1);
                        continue;
                    }
                    if (WithoutTime(body).AsSpan().SequenceEqual(call.Expected)) continue;
                    var n = Interlocked.Increment(ref wrong);
                    var text = Encoding.UTF8.GetString(body);
                    kinds.AddOrUpdate(text.Length > 120 ? text[..120] : text, 1, (_, c) => c + 1);
                    if (n <= 20) Console.WriteLine($"// WRONG {DateTime.UtcNow:HH:mm:ss.fff} {call.Path} {string.Join('&', call.Fields.Select(f => f.Item1 + "=" + f.Item2))}: {(text.Length > 600 ? text[..600] : text)}");
                }
            })).ToArray();
            await Task.WhenAll(workers);
            var answered = Math.Min(total, Interlocked.Read(ref sent));
            Console.WriteLine($"// DONE {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC, {store}: {answered:N0} requests in {watch.Elapsed:hh\\:mm\\:ss} " +
                $"({answered / watch.Elapsed.TotalSeconds:N0}/s), {wrong} wrong answers, {failed} transport failures; load average {LoadTest.LoadAverage()}");
            foreach (var (kind, count) in kinds) Console.WriteLine($"//   {count}× {kind}");
            var refusals = File.ReadLines(server.LogPath).Where(l => l.Contains("refused", StringComparison.Ordinal) && l.Contains("Body of", StringComparison.Ordinal)).Take(20).ToList();
            Console.WriteLine($"// server log: {refusals.Count} refused bodies logged{(refusals.Count > 0 ? ":" : "")}");
            foreach (var line in refusals) Console.WriteLine("//   " + line);
            return wrong == 0 && failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The answer without the value of its "time" field, the one part that may differ between two right answers.</summary>
    private static byte[] WithoutTime(byte[] body)
    {
        var at = body.AsSpan().IndexOf("\"time\":\""u8);
        if (at < 0) return body;
        var start = at + 8;
        var end = body.AsSpan(start).IndexOf((byte)'"');
        if (end < 0) return body;
        return [.. body.AsSpan(0, start), .. body.AsSpan(start + end)];
    }

    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
