using HomeShop.App.Tests.Harness;
using HomeShop.Server;
using Microsoft.Data.Sqlite;

namespace HomeShop.App.Tests.Buying;

/// <summary>
/// The real shop server with two dear goods added to its demo catalogue (￥19,999.99 and
/// ￥123,456.78, for exact money on screen) and a clock a test can move (for orders whose
/// payment time runs out). One per test class.
/// </summary>
public sealed class MoneyShopFixture : IAsyncLifetime
{
    public const int DearSofa = 901, DearTable = 902;
    public const long DearSofaFen = 1_999_999, DearTableFen = 12_345_678;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "homeshop-money-" + Guid.NewGuid().ToString("N"));

    public ShopServer Server { get; private set; }

    /// <summary>The shop's clock: real time, moved on by <see cref="MovedBy"/>.</summary>
    public MovableClock Clock { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        string db = Path.Combine(_folder, "shop.db");
        // The first start makes and seeds the database; the catalogue is read on start, so the
        // dear goods go in between two starts.
        await (await Start(db)).DisposeAsync();
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var insert = c.CreateCommand();
            insert.CommandText = """
                INSERT INTO goods(id, category_id, category_two_id, name, money, face_img, remark, created_at)
                SELECT 901, category_id, category_two_id, '黑胡桃木整装客厅套组', 1999999, face_img, remark, created_at FROM goods WHERE id = 1;
                INSERT INTO goods(id, category_id, category_two_id, name, money, face_img, remark, created_at)
                SELECT 902, category_id, category_two_id, '大师手作紫檀罗汉床', 12345678, face_img, remark, created_at FROM goods WHERE id = 1;
                """;
            insert.ExecuteNonQuery();
        }
        Server = await Start(db);
    }

    private Task<ShopServer> Start(string db) => ShopServer.StartAsync(new ShopServerOptions
    {
        DatabasePath = db,
        Clock = Clock,
        Limits = new() { AccountRequestsPerAddress = 100_000, LoginFailuresPerAddress = 100_000 },
    });

    public async Task DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Real time, moved on by <see cref="Shift"/>.</summary>
public sealed class MovableClock : TimeProvider
{
    private long _shiftTicks;

    public TimeSpan Shift
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _shiftTicks));
        set => Interlocked.Exchange(ref _shiftTicks, value.Ticks);
    }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
}
