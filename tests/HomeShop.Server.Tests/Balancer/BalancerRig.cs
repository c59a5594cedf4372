/*
 * Runs a small shop cluster for tests: two server processes sharing a database, with nginx in
 * front, all on loopback ports and with their files in one temporary folder. StartAsync brings up
 * the instances one after the other and then nginx, each step waiting until the process is ready.
 * A test then sends requests to Url and stops or restarts instances by index, 0 or 1, which
 * selects the same instance's port, process, output and log. DisposeAsync ends whatever still runs
 * and removes the folder, and it also cleans up after a start that failed halfway.
 */
#nullable enable
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace HomeShop.Server.Tests.Balancer;

// Shared with bench/HomeShop.Bench (the long rolling-restart run), which links this file.

/// <summary>
/// The distribution's nginx in front of two standalone server processes on one PostgreSQL
/// database, run with scripts/balancer/shop.conf exactly as docs/server.md shows it. Instances
/// are stopped with SIGTERM, as a service manager stops them, and started again on their port.
/// </summary>
public sealed partial class BalancerRig : IAsyncDisposable
{
    /// <summary>
    /// SIGTERM asks the server to shut down in an orderly way. For nginx that signal means a fast
    /// stop, while SIGQUIT lets it finish open requests first.
    /// </summary>
    private const int SigTerm = 15, SigQuit = 3;
    private readonly string _database;
    /// <summary>
    /// A null slot means that the instance is not running. StartInstanceAsync fills it, and
    /// StopInstanceAsync empties it once the process has ended.
    /// </summary>
    private readonly Process?[] _instances = new Process?[2];
    /// <summary>
    /// Written from the processes' output callbacks and read by the tests, so every access locks
    /// the builder concerned.
    /// </summary>
    private readonly StringBuilder[] _output = [new(), new()];
    private Process? _nginx;

    private BalancerRig(string database)
    {
        _database = database;
        // Property initialisers run before the constructor's body, so Folder already has its
        // unique name here.
        Directory.CreateDirectory(Folder);
        Ports = [FreePort(), FreePort()];
        ListenPort = FreePort();
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "homeshop-balancer-" + Guid.NewGuid().ToString("N"));
    public int[] Ports { get; }
    public int ListenPort { get; }
    public string Url => $"http://127.0.0.1:{ListenPort}";
    public string AccessLog => Path.Combine(Folder, "access.log");

    /// <summary>nginx's own complaints (upstream errors, with their reasons).</summary>
    public string ErrorLog => File.Exists(Path.Combine(Folder, "error.log")) ? File.ReadAllText(Path.Combine(Folder, "error.log")) : "";

    /// <summary>Starts both instances (the first one seeds an empty database) and nginx in front of them.</summary>
    public static async Task<BalancerRig> StartAsync(string database)
    {
        var rig = new BalancerRig(database);
        try
        {
            await rig.StartInstanceAsync(0);
            await rig.StartInstanceAsync(1);
            await rig.StartNginxAsync();
            return rig;
        }
        catch
        {
            // The rig never reaches the caller in this case, so the processes already started have
            // to be ended here.
            await rig.DisposeAsync();
            throw;
        }
    }

    public async Task StartInstanceAsync(int index)
    {
        var output = _output[index];
        // A restart reuses the builder. If the old text stayed, its "listening" would end the wait
        // below before the new process is up.
        lock (output) output.Clear();
        var process = new Process
        {
            StartInfo = new ProcessStartInfo("dotnet")
            {
                ArgumentList =
                {
                    Path.Combine(AppContext.BaseDirectory, "HomeShop.Server.dll"), "--urls", $"http://127.0.0.1:{Ports[index]}",
                    "--trusted-proxy", "127.0.0.1", "--log", LogOf(index),
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                // The connection string stays out of the process list, as docs/server.md advises.
                Environment = { ["HOMESHOP_DB"] = _database },
            },
        };
        // Data is null when the stream closes, and AppendLine then adds just an empty line.
        process.OutputDataReceived += (_, line) => { lock (output) output.AppendLine(line.Data); };
        process.ErrorDataReceived += (_, line) => { lock (output) output.AppendLine(line.Data); };
        process.Start();
        // Reading both streams all the time also keeps the child from blocking on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Stored before the wait, so that DisposeAsync also finds an instance that never became
        // ready.
        _instances[index] = process;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The output is checked before the exit and the 90-second limit, so a process that has
            // reported itself ready counts as started.
            lock (output) if (output.ToString().Contains("listening", StringComparison.Ordinal)) return;
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(90))
                throw new InvalidOperationException($"instance {index} did not start: {Output(index)}");
            await Task.Delay(25);
        }
    }

    /// <summary>Sends SIGTERM and waits for the instance to finish; answers its exit code.</summary>
    public async Task<int> StopInstanceAsync(int index)
    {
        var process = _instances[index] ?? throw new InvalidOperationException($"instance {index} is not running");
        if (kill(process.Id, SigTerm) != 0) throw new InvalidOperationException($"kill failed: {Marshal.GetLastPInvokeError()}");
        // If the 60 seconds run out, the wait throws OperationCanceledException and the slot stays
        // filled, which lets DisposeAsync kill the process later.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(patience.Token);
        _instances[index] = null;
        // The exit code can't be read any more once the process object is disposed.
        var code = process.ExitCode;
        process.Dispose();
        return code;
    }

    public string Output(int index)
    {
        lock (_output[index]) return _output[index].ToString();
    }

    public string LogOf(int index) => Path.Combine(Folder, $"instance{index}.log");

    /// <summary>The newest code of a sandbox SMS to the mobile, from whichever instance sent it.</summary>
    public string? SmsCode(string mobile)
    {
        string? code = null;
        foreach (var log in new[] { LogOf(0), LogOf(1) }.Where(File.Exists))
        {
            // The server may still be writing this log, so the reader shares it for writing and
            // deleting.
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            foreach (Match m in SmsLine().Matches(reader.ReadToEnd()))
                if (m.Groups[1].Value == mobile) code = m.Groups[2].Value;
        }
        return code;
    }

    /// <summary>
    /// Group 1 is the mobile number and group 2 the six-digit code, with only non-digits between
    /// the colon and the code. "Sandbox SMS to 100 (Login): code 123456" gives 100 and 123456.
    /// </summary>
    [GeneratedRegex(@"Sandbox SMS to (\d+) \([A-Za-z]+\): \D*(\d{6})")]
    private static partial Regex SmsLine();

    private async Task StartNginxAsync()
    {
        var binary = Nginx.Binary ?? throw new InvalidOperationException("nginx is not installed (bash scripts/balancer.sh install)");
        var templates = Path.Combine(RepositoryRoot(), "scripts", "balancer");
        var shop = (await File.ReadAllTextAsync(Path.Combine(templates, "shop.conf")))
            .Replace("@INSTANCE_A@", $"127.0.0.1:{Ports[0]}")
            .Replace("@INSTANCE_B@", $"127.0.0.1:{Ports[1]}")
            .Replace("@LISTEN@", $"127.0.0.1:{ListenPort}");
        await File.WriteAllTextAsync(Path.Combine(Folder, "shop.conf"), shop);
        // The user directive matters only when nginx starts as root; its workers would otherwise
        // switch to a default account, which may lack access to the folder.
        var main = (await File.ReadAllTextAsync(Path.Combine(templates, "nginx.conf")))
            .Replace("@USER@", Environment.UserName == "root" ? "user root;" : "")
            .Replace("@DIR@", Folder);
        await File.WriteAllTextAsync(Path.Combine(Folder, "nginx.conf"), main);
        // This must remain the running nginx process: the exit check below and the signal in
        // DisposeAsync both use it, so the configuration may not send nginx to the background.
        _nginx = Process.Start(new ProcessStartInfo(binary)
        {
            ArgumentList = { "-p", Folder, "-c", Path.Combine(Folder, "nginx.conf") },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        using var probe = new HttpClient { BaseAddress = new Uri(Url) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // A refused connection only means that nginx isn't listening yet, so that
                // exception is swallowed; an error status is retried as well.
                using var health = await probe.PostAsync("/health", new FormUrlEncodedContent([]));
                if (health.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            if (_nginx.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException("nginx did not start: " + await _nginx.StandardError.ReadToEndAsync()
                    + (File.Exists(Path.Combine(Folder, "error.log")) ? File.ReadAllText(Path.Combine(Folder, "error.log")) : ""));
            await Task.Delay(50);
        }
    }

    public static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first folder that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HomeShop.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository (HomeShop.sln) is not above " + AppContext.BaseDirectory);
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port. The listener is disposed on return, which
        // frees the port for the process that is to use it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (_nginx is { HasExited: false } nginx)
        {
            kill(nginx.Id, SigQuit);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try { await nginx.WaitForExitAsync(patience.Token); }
            catch (OperationCanceledException) { nginx.Kill(entireProcessTree: true); }
        }
        // nginx has ended by now, so no requests are passed on while the instances stop. Empty
        // slots are skipped, which covers a partial start.
        for (var i = 0; i < _instances.Length; i++)
        {
            if (_instances[i] is not { } process) continue;
            try
            {
                if (!process.HasExited) await StopInstanceAsync(i);
            }
            catch (OperationCanceledException)
            {
                // Reached when the instance ignored SIGTERM for the 60 seconds StopInstanceAsync
                // allows.
                process.Kill(entireProcessTree: true);
            }
        }
        // Files that can't be deleted stay behind rather than failing a test that has already
        // finished.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// SetLastError keeps errno for the message in StopInstanceAsync; the call returns 0 on
    /// success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>Where the distribution's nginx is.</summary>
public static class Nginx
{
    /// <summary>
    /// The first path that exists wins. Null means that none does, and StartNginxAsync turns that
    /// into an error.
    /// </summary>
    public static string? Binary => new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
}
