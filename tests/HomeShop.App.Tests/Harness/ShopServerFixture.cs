using HomeShop.Server;

namespace HomeShop.App.Tests.Harness;

/// <summary>
/// The real shop server on loopback with a fresh SQLite database, one per test class
/// (<c>IClassFixture&lt;ShopServerFixture&gt;</c>). The server limits SMS codes (one per mobile a
/// minute, sixty an hour per address): give every test its own mobile, e.g. <see cref="NewMobile"/>.
/// </summary>
public sealed class ShopServerFixture : IAsyncLifetime
{
    private static int _mobiles;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "homeshop-server-" + Guid.NewGuid().ToString("N"));

    public ShopServer Server { get; private set; }

    /// <summary>A mobile number no other test of this run uses.</summary>
    public static string NewMobile() => "139" + (Environment.ProcessId % 1000).ToString("000") + Interlocked.Increment(ref _mobiles).ToString("00000");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        Server = await ShopServer.StartAsync(new ShopServerOptions
        {
            DatabasePath = Path.Combine(_folder, "shop.db"),
            // Every test signs in from 127.0.0.1: the per-address throttles would count the whole class as one client.
            Limits = new() { AccountRequestsPerAddress = 100_000, LoginFailuresPerAddress = 100_000, SmsPerMinute = 100_000, SmsPerHour = 100_000 },
        });
    }

    public async Task DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
