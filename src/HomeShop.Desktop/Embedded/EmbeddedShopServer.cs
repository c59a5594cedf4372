using System.Diagnostics;
using HomeShop.Engine.Platform;
using HomeShop.Server;

namespace HomeShop.Desktop.Embedded;

/// <summary>
/// The shop server run inside the desktop app when no other server is configured, so the app
/// works on first run: a free loopback port, its database in the user's data folder. It starts
/// on the thread pool while the window opens; <see cref="Ready"/> completes with the server, or
/// with null when it could not start (<see cref="FailureText"/> then says why, in Chinese).
/// </summary>
public sealed class EmbeddedShopServer
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private EmbeddedShopServer(string databasePath)
    {
        DatabasePath = databasePath;
        Ready = Task.Run(StartAsync);
    }

    public string DatabasePath { get; }

    /// <summary>The running server, or null when it failed to start.</summary>
    public Task<ShopServer?> Ready { get; }

    /// <summary>How long the start took (set once <see cref="Ready"/> completed).</summary>
    public TimeSpan StartTime { get; private set; }

    /// <summary>Why the server did not start, for the notice in the window; null while it runs.</summary>
    public string? FailureText { get; private set; }

    /// <summary>The database under <paramref name="dataDir"/>/server/shop.db.</summary>
    public static EmbeddedShopServer Start(string dataDir) => new(Path.Combine(dataDir, "server", "shop.db"));

    private async Task<ShopServer?> StartAsync()
    {
        try
        {
            var server = await ShopServer.StartAsync(new ShopServerOptions
            {
                DatabasePath = DatabasePath,
                Url = "http://127.0.0.1:0",
            }).ConfigureAwait(false);
            StartTime = _clock.Elapsed;
            PlatformLog.Info($"Embedded shop server at {server.BaseUrl} (started in {StartTime.TotalMilliseconds:F0} ms, database {server.DatabasePath})");
            return server;
        }
        catch (Exception e)
        {
            StartTime = _clock.Elapsed;
            string folder = Path.GetDirectoryName(DatabasePath)!;
            FailureText = e is UnauthorizedAccessException or IOException || e.GetType().Name == "SqliteException"
                ? $"本地商城服务无法启动：数据文件夹无法写入（{folder}）。请检查文件夹权限，或用 --server-url 指定商城服务器。"
                : "本地商城服务无法启动，请查看日志，或用 --server-url 指定商城服务器。";
            PlatformLog.Error($"The embedded shop server did not start ({DatabasePath}): {e}");
            return null;
        }
    }

    /// <summary>Stops the server once it has started (waiting for a start still running), within a few seconds.</summary>
    public void Stop()
    {
        try
        {
            if (!Ready.Wait(StopTimeout) || Ready.Result is not { } server) return;
            if (!server.DisposeAsync().AsTask().Wait(StopTimeout))
                PlatformLog.Warning("The embedded shop server did not stop in time");
        }
        catch (AggregateException e)
        {
            PlatformLog.Warning($"Stopping the embedded shop server failed: {e.InnerException?.Message}");
        }
    }
}
