/*
 * Measures how far 24 simultaneous avatar uploads raise the memory of a server running as a child
 * process. Setup starts that server, logs in one account with the SMS code read from the server's
 * own output, encodes the picture and records a baseline. The benchmark method then sends the
 * uploads while a background loop keeps the highest resident size in _peak. Cleanup prints
 * baseline, peak and a tally of the answers before it kills the server and deletes its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using SkiaSharp;

namespace HomeShop.Bench.Server;

/// <summary>
/// 24 avatar uploads at once from one account, against the standalone server in a process of its
/// own, so that its memory is its own: a one-colour 6300×6300 PNG of about 120 KB (a decompression
/// bomb, over the pixel cap) and a one-colour 4000×4000 PNG (at the cap, read by rows).
/// The server's resident memory is sampled every 5 ms from /proc; the cleanup prints the figures.
/// Linux only.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public partial class AvatarBombMemory
{
    private const int Uploads = 24;

    /// <summary>
    /// Decoded whole at four bytes a pixel, 6300×6300 takes 158,760,000 bytes and 4000×4000 takes
    /// 64,000,000, so 24 at once would need about 3.8 GB or 1.5 GB.
    /// </summary>
    [Params(6300, 4000)]
    public int Side { get; set; }

    private string _folder;
    private Process _server;
    private HttpClient _http;
    private byte[] _picture;
    private string _token, _id;
    /// <summary>
    /// Both are in bytes. _peak is only ever raised, not reset between iterations, so it ends as
    /// the maximum over them; _answers adds up across iterations in the same way.
    /// </summary>
    private long _baseline, _peak;
    private readonly Dictionary<string, int> _answers = new();
    private readonly System.Text.StringBuilder _output = new();

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        int port;
        // Port 0 makes the system pick a free port; the probe is disposed before the server
        // starts, so that the server can bind it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        var url = $"http://127.0.0.1:{port}";
        // HOMESHOP_SERVER_DLL measures another build of the server (an older one, to compare).
        var serverDll = Environment.GetEnvironmentVariable("HOMESHOP_SERVER_DLL") is { Length: > 0 } other
            ? other
            : Path.Combine(AppContext.BaseDirectory, "HomeShop.Server.dll");
        _server = new Process
        {
            StartInfo = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { serverDll, "--urls", url, "--db", Path.Combine(_folder, "shop.db") },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            },
        };
        _server.OutputDataReceived += (_, line) => { lock (_output) _output.AppendLine(line.Data); };
        _server.Start();
        _server.BeginOutputReadLine();
        // The delays are added up in milliseconds: after about a minute without "listening", or
        // once the process has exited, setup fails and shows the output so far.
        for (var waited = 0; !Output().Contains("listening"); waited += 50)
        {
            if (_server.HasExited || waited > 60_000) throw new InvalidOperationException("the server did not start: " + Output());
            await Task.Delay(50);
        }
        Console.WriteLine($"// SERVER {serverDll}");
        _http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromMinutes(2) };

        var login = await _http.RegisterAndLogIn("13900000001", "bench-password", SmsCodeFromLog);
        (_token, _id) = (login.GetProperty("token").GetString(), login.GetProperty("id").GetString());

        using var bitmap = new SKBitmap(Side, Side, SKColorType.Rgba8888, SKAlphaType.Opaque);
        bitmap.Erase(new SKColor(0x9A, 0x32, 0x2F));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        _picture = png.ToArray();
        Console.WriteLine($"// PICTURE {Side}×{Side} PNG, {_picture.Length / 1024} KB");
        // These requests and the pause come before the baseline, so that memory the server takes
        // for its first requests is not counted as growth from the uploads.
        for (var i = 0; i < 20; i++) await _http.Form("/home/index", _token);
        GC.Collect();
        await Task.Delay(500);
        _baseline = ResidentBytes();
    }

    [Benchmark]
    public async Task TwentyFourUploads()
    {
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                _peak = Math.Max(_peak, ResidentBytes());
                await Task.Delay(5);
            }
        });
        var answers = await Task.WhenAll(Enumerable.Range(0, Uploads).Select(_ => Upload()));
        // Sampling goes on for 200 ms after the last answer to catch late growth; awaiting the
        // sampler then ensures that nothing writes _peak after the iteration.
        await Task.Delay(200);
        sampling.Cancel();
        await sampler;
        lock (_answers)
            foreach (var answer in answers) _answers[answer] = _answers.GetValueOrDefault(answer) + 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// MEMORY {Side}×{Side}: server resident {_baseline / 1048576} MB before, peak {_peak / 1048576} MB during " +
            $"{Uploads} concurrent uploads; answers: {string.Join(", ", _answers.Select(a => $"{a.Value}× {a.Key}"))}");
        _http.Dispose();
        _server.Kill();
        _server.WaitForExit();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private long ResidentBytes()
    {
        // From a line such as "VmRSS: 123456 kB" the first run of digits times 1024 gives
        // 126,418,944 bytes. Without such a line the result is 0, which cannot raise the peak.
        foreach (var line in File.ReadLines($"/proc/{_server.Id}/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(Digits().Match(line).Value) * 1024;
        return 0;
    }

    private string Output()
    {
        // The output handler appends on another thread, and StringBuilder is not thread-safe.
        lock (_output) return _output.ToString();
    }

    /// <summary>The sandbox SMS sender writes codes to the log: the log file, or the console of a server without one.</summary>
    private string SmsCodeFromLog()
    {
        var log = Path.Combine(_folder, "logs", "server.log");
        var text = Output();
        if (File.Exists(log))
        {
            // FileShare.ReadWrite allows for the server still having the log open for writing.
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            text += reader.ReadToEnd();
        }
        // The file's text follows the console's, so the last match is the latest code; with no
        // match, Last throws.
        return SmsCode().Matches(text).Last().Groups[1].Value;
    }

    private Task<string> Upload() => _http.UploadAvatar(_picture, _token, _id);

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    [GeneratedRegex("验证码是([0-9]{6})")]
    private static partial Regex SmsCode();
}
