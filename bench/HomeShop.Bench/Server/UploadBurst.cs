/*
 * Measures what many simultaneous picture uploads cost the server in memory. Run starts the server
 * as a child process, logs one shopper in and builds a single picture that the uploads all send,
 * while a background task keeps the highest resident size it reads from /proc. The order matters:
 * warm-up requests, the baseline reading, the sampler, the burst, then the readings that show the
 * decline. Upload turns transport failures into answer text, so they are tallied in the report
 * instead of ending the run.
 */
#nullable enable
using System.Diagnostics;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace HomeShop.Bench.Server;

/// <summary>
/// A burst of large valid avatar uploads at once against the standalone server in a process of
/// its own: its resident memory (VmRSS) sampled every 5 ms during the burst, then once a second
/// for 30 s after it, to see the memory come back. Linux only.
/// </summary>
/// <remarks>
/// <code>dotnet run -c Release --project bench/HomeShop.Bench -- upload-burst [--uploads 256] [--server-dll PATH]</code>
/// The picture is a 1280×1280 PNG of noise (about 4.9 MB: noise does not compress), valid and
/// under the 5 MB cap, so every upload is read, checked and decoded.
/// </remarks>
public static partial class UploadBurst
{
    /// <summary>
    /// Returns 0 once the report is printed, whatever the uploads answered; refusals and failures
    /// show only in the tally.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        int uploads = int.Parse(Option(args, "--uploads", "256"));
        var serverDll = Option(args, "--server-dll", Path.Combine(AppContext.BaseDirectory, "HomeShop.Server.dll"));
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-upload-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the server is disposed before the finally block
            // deletes the folder holding its database and pictures.
            await using var server = await ServerProcess.Start(serverDll, Path.Combine(folder, "shop.db"), Path.Combine(folder, "pictures"));
            using var client = new ShopClient(server.BaseUrl, 4);
            await client.LogIn(server, "13900000001", "bench-password");
            var token = client.Token!;
            var id = client.UserId!;

            // The fixed seed gives the same noise on each run, which keeps runs comparable.
            var random = new Random(7);
            using var bitmap = new SKBitmap(1280, 1280, SKColorType.Rgba8888, SKAlphaType.Opaque);
            var pixels = new byte[1280 * 1280 * 4];
            random.NextBytes(pixels);
            // Bytes 3, 7, 11… are the alpha of each RGBA pixel; they must be 255 because the
            // bitmap is declared opaque.
            for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            var picture = png.ToArray();

            // One connection per upload, or the client would queue some of them and the burst
            // would be smaller than asked for.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = uploads, UseProxy = false })
            {
                BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromMinutes(5),
            };
            // Lets the server do its first-request work before the baseline, so that memory is not
            // charged to the burst.
            for (var i = 0; i < 20; i++) await client.Post("/home/index", []);
            await Task.Delay(1000);
            var before = Resident(server.Pid);
            Console.WriteLine($"// {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC, {uploads} concurrent uploads of a {picture.Length / 1e6:F2} MB PNG; server {serverDll}; " +
                $"resident before {before / 1048576} MB; load average {LoadTest.LoadAverage()}");

            // Written only by the sampler and read only after it has been awaited, so it needs no
            // lock.
            long peak = 0;
            using var sampling = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    peak = Math.Max(peak, Resident(server.Pid));
                    await Task.Delay(5);
                }
            });
            var watch = Stopwatch.StartNew();
            var answers = await Task.WhenAll(Enumerable.Range(0, uploads).Select(_ => Upload(http, picture, token, id)));
            var took = watch.Elapsed;
            // Keeps sampling briefly past the last answer, in case memory peaks late.
            await Task.Delay(200);
            sampling.Cancel();
            await sampler;
            var after = new List<long>();
            for (var s = 0; s < 30; s++)
            {
                await Task.Delay(1000);
                after.Add(Resident(server.Pid));
            }
            Console.WriteLine($"// burst took {took.TotalSeconds:F1} s; answers: {string.Join(", ", answers.GroupBy(a => a).Select(g => $"{g.Count()}× {g.Key}"))}");
            // Reading s is taken about s + 1 seconds after sampling ends, so index 4 is the 5 s
            // value and index 14 the 15 s one.
            Console.WriteLine($"// MEMORY resident before {before / 1048576} MB, peak {peak / 1048576} MB during the burst, " +
                $"{after[4] / 1048576} MB 5 s after, {after[14] / 1048576} MB 15 s after, {after[^1] / 1048576} MB 30 s after; " +
                $"server threads {Status(server.Pid, "Threads:")}; load average {LoadTest.LoadAverage()}");
            if (args.Contains("--mappings"))
                foreach (var (mapping, rss) in Mappings(server.Pid).OrderByDescending(m => m.Rss).Take(10))
                    Console.WriteLine($"//   {rss / 1024} MB {mapping}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// HttpClient reports its timeout as TaskCanceledException, hence that case; other exceptions,
    /// such as an answer that is not JSON, still end the run.
    /// </summary>
    private static async Task<string> Upload(HttpClient http, byte[] picture, string token, string id)
    {
        try
        {
            return await http.UploadAvatar(picture, token, id);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            // The innermost message names the actual cause, and equal texts fall into one group of
            // the tally.
            return "(failed: " + e.GetBaseException().Message + ")";
        }
    }

    /// <summary>The process's mappings with their resident kilobytes, from /proc/PID/smaps.</summary>
    private static IEnumerable<(string Mapping, long Rss)> Mappings(int pid)
    {
        string? current = null;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            // A header line starts with a hexadecimal address range. The dash is checked too
            // because attribute names such as "AnonHugePages:" also begin with a hex digit.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-')) current = line;
            else if (line.StartsWith("Rss:", StringComparison.Ordinal) && current != null)
                yield return (current, long.Parse(Digits().Match(line).Value));
        }
    }

    private static string Status(int pid, string field) =>
        File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal))?[field.Length..].Trim() ?? "?";

    /// <summary>
    /// Resident bytes: the kernel reports kB, so "VmRSS: 204800 kB" becomes 209,715,200, printed as
    /// 200 MB. Gives 0 when the status has no such line.
    /// </summary>
    private static long Resident(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(Digits().Match(line).Value) * 1024;
        return 0;
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    /// <summary>
    /// The fallback also applies when the name is the last argument, with no value after it.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
