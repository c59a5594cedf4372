using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using HomeShop.Engine.Platform;
using HomeShop.Server;

namespace HomeShop.Desktop.Embedded;

/// <summary>
/// The shop server run inside the desktop app when no other server is configured, so the app
/// works on first run: a free loopback port, its database in the user's data folder.
/// </summary>
/// <remarks>
/// <para>The port is bound at once, so the app knows its address from the start, but the server
/// itself (ASP.NET Core, the database, about 30 MB with its threads) starts only when the first
/// client connects: an app resting on its login screen needs none of it. The first request waits
/// in the socket's queue meanwhile (a few hundred milliseconds; on a first run also the seeding of
/// the demo shop). <see cref="Ready"/> completes with the server once it runs, or with null when it
/// could not start (<see cref="FailureText"/> then says why, in Chinese); the socket is then closed,
/// so waiting and later requests are refused at once instead of hanging.</para>
/// </remarks>
public sealed class EmbeddedShopServer
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    private readonly Socket _listener;
    private readonly TaskCompletionSource<ShopServer?> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _started;
    private volatile bool _stopping;

    private EmbeddedShopServer(string databasePath)
    {
        DatabasePath = databasePath;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(512);
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndPoint!).Port}";
        PlatformLog.Info($"Embedded shop server at {BaseUrl} (starts when the app first connects; database {DatabasePath})");
        new Thread(WaitForFirstClient, 128 * 1024) { IsBackground = true, Name = "Embedded shop server: first connection" }.Start();
    }

    public string DatabasePath { get; }

    /// <summary>Where the server listens, known from the start.</summary>
    public string BaseUrl { get; }

    /// <summary>The running server once the first client connected, or null when it failed to start.</summary>
    public Task<ShopServer?> Ready => _ready.Task;

    /// <summary>How long the start took (set once <see cref="Ready"/> completed).</summary>
    public TimeSpan StartTime { get; private set; }

    /// <summary>Why the server did not start, for the notice in the window; null while it runs.</summary>
    public string? FailureText { get; private set; }

    /// <summary>The database under <paramref name="dataDir"/>/server/shop.db.</summary>
    public static EmbeddedShopServer Start(string dataDir) => new(Path.Combine(dataDir, "server", "shop.db"));

    /// <summary>Starts the server now, without waiting for a client (once; later calls do nothing).</summary>
    public void StartNow()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _ = Task.Run(async () => _ready.TrySetResult(await StartAsync().ConfigureAwait(false)));
    }

    private void WaitForFirstClient()
    {
        try
        {
            // A pending connection makes the listening socket readable; the server accepts it.
            while (!_stopping && !_listener.Poll(1_000_000, SelectMode.SelectRead)) { }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            return;
        }
        if (!_stopping) StartNow();
    }

    private async Task<ShopServer?> StartAsync()
    {
        var clock = Stopwatch.StartNew();
        int handle = -1;
        try
        {
            // The server gets a descriptor of its own for the socket and closes it when it stops.
            handle = dup((int)_listener.Handle);
            if (handle < 0) throw new IOException($"the listening socket could not be handed over (errno {Marshal.GetLastPInvokeError()})");
            var server = await ShopServer.StartAsync(new ShopServerOptions
            {
                DatabasePath = DatabasePath,
                Url = BaseUrl,
                ListenHandle = (ulong)handle,
            }).ConfigureAwait(false);
            StartTime = clock.Elapsed;
            PlatformLog.Info($"Embedded shop server started in {StartTime.TotalMilliseconds:F0} ms (database {server.DatabasePath})");
            return server;
        }
        catch (Exception e)
        {
            StartTime = clock.Elapsed;
            string folder = Path.GetDirectoryName(DatabasePath)!;
            FailureText = e is UnauthorizedAccessException or IOException || e.GetType().Name == "SqliteException"
                ? $"本地商城服务无法启动：数据文件夹无法写入（{folder}）。请检查文件夹权限，或用 --server-url 指定商城服务器。"
                : "本地商城服务无法启动，请查看日志，或用 --server-url 指定商城服务器。";
            PlatformLog.Error($"The embedded shop server did not start ({DatabasePath}): {e}");
            // Nobody will serve the port: refuse what waits there and what comes.
            if (handle >= 0) close(handle);
            _listener.Dispose();
            return null;
        }
    }

    /// <summary>Stops the server once it has started (waiting for a start still running), within a few seconds.</summary>
    public void Stop()
    {
        _stopping = true;
        try
        {
            if (Volatile.Read(ref _started) == 0) return;
            if (!Ready.Wait(StopTimeout) || Ready.Result is not { } server) return;
            if (!server.DisposeAsync().AsTask().Wait(StopTimeout))
                PlatformLog.Warning("The embedded shop server did not stop in time");
        }
        catch (AggregateException e)
        {
            PlatformLog.Warning($"Stopping the embedded shop server failed: {e.InnerException?.Message}");
        }
        finally
        {
            _listener.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
