using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using HomeShop.Server;
using HomeShop.Server.Security;
using HomeShop.Server.Sms;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Tests;

/// <summary>A clock the tests move by hand, so codes and unpaid orders can expire.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2025, 6, 1, 10, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() { lock (this) return _now; }
    public void Advance(TimeSpan by) { lock (this) _now += by; }
}

/// <summary>
/// A real shop server on a free loopback port with its own new database: a temporary SQLite file,
/// or a fresh database on the PostgreSQL server the tests are given. On SQLite the catalogue
/// pictures live in one folder shared by all fixtures, so they are drawn once per machine; on
/// PostgreSQL in each database (drawn once per test process).
/// </summary>
public class ShopFixture : IAsyncLifetime
{
    private static int _mobiles = Random.Shared.Next(0, 5_000_000);
    public static readonly string SharedPictures = Path.Combine(Path.GetTempPath(), "homeshop-test-pictures");

    /// <summary>The database behind the server: SQLite unless set.</summary>
    public Store Store { get; init; } = Store.Sqlite;
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "homeshop-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>The server's database option: the SQLite file, or the PostgreSQL connection string.</summary>
    public string Database { get; private set; } = "";
    public ManualClock Clock { get; private init; } = new();
    /// <summary>Every test runs from 127.0.0.1, so the per-address throttles are raised; tests of them start a fixture of their own.</summary>
    public ShopLimits Limits { get; init; } = new() { AccountRequestsPerAddress = 100_000, LoginFailuresPerAddress = 100_000, SmsPerMinute = 100_000, SmsPerHour = 100_000 };
    public ISmsSender? SmsSender { get; init; }
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];
    /// <summary>
    /// The server's picture option: on SQLite the folder shared by all fixtures; on PostgreSQL
    /// none, so the pictures live in the database, as they do for instances without a volume.
    /// </summary>
    public string? PictureFolder => Store == Store.Sqlite ? SharedPictures : null;
    public ShopServer Server { get; private set; } = null!;
    /// <summary>The server's warnings and errors.</summary>
    public RecordedLog Log { get; init; } = new();
    public HttpClient Http { get; private set; } = null!;
    // A second instance on the same database leaves the database to the first.
    private bool _ownsDatabase = true;

    public async Task InitializeAsync()
    {
        // Without a server the PostgreSQL tests are skipped; their fixture must not fail first.
        if (Store == Store.Postgres && TestStores.PostgresServer == null) return;
        await PrepareDatabaseAsync();
        await StartAsync();
    }

    /// <summary>Names (and on PostgreSQL creates) the fixture's empty database without starting a server on it.</summary>
    public async Task PrepareDatabaseAsync()
    {
        if (Database.Length == 0)
            Database = Store == Store.Sqlite ? Path.Combine(Folder, "shop.db") : await TestStores.CreatePostgresDatabaseAsync();
    }

    /// <summary>Another server instance on this one's database and clock (the first must have started).</summary>
    public async Task<ShopFixture> AnotherInstanceAsync()
    {
        var other = new ShopFixture { Store = Store, Limits = Limits, Clock = Clock, SmsSender = SmsSender, TrustedProxies = TrustedProxies, Database = Database, _ownsDatabase = false };
        await other.InitializeAsync();
        return other;
    }

    public async Task StartAsync()
    {
        Server = await ShopServer.StartAsync(new ShopServerOptions
        {
            DatabasePath = Database,
            PictureFolder = PictureFolder,
            Clock = Clock,
            Limits = Limits,
            SmsSender = SmsSender,
            TrustedProxies = TrustedProxies,
            ConfigureLogging = logging => logging.AddProvider(Log).SetMinimumLevel(Log.MinimumLevel),
        });
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl) };
    }

    public async Task RestartAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        await StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (Server != null)
        {
            Http.Dispose();
            await Server.DisposeAsync();
        }
        if (!_ownsDatabase || Database.Length == 0) return;
        if (Store == Store.Postgres) await TestStores.DropPostgresDatabaseAsync(Database);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    public static string NewMobile() => "139" + Interlocked.Increment(ref _mobiles).ToString("D8");

    public async Task<JsonElement> Post(string path, object? form = null, string? token = null)
    {
        var fields = form == null
            ? new List<KeyValuePair<string, string>>()
            : form.GetType().GetProperties().Select(p => new KeyValuePair<string, string>(p.Name, p.GetValue(form)?.ToString() ?? "")).ToList();
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
        return await Send(request, token);
    }

    public async Task<JsonElement> PostJson(string path, string json, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        return await Send(request, token);
    }

    public async Task<JsonElement> Send(HttpRequestMessage request, string? token = null)
    {
        if (token != null) request.Headers.Add("token", token);
        using var response = await Http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var root = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        Assert.Equal(JsonValueKind.Number, root.GetProperty("code").ValueKind);
        Assert.Equal(JsonValueKind.String, root.GetProperty("time").ValueKind);
        return root;
    }

    /// <summary>Registers a new account through the SMS flow and logs in; returns the login data.</summary>
    public async Task<User> NewUser(string password = "secret123")
    {
        var mobile = NewMobile();
        Succeeded(await Post("/login/send", new { mobile, @event = 1 }));
        var code = Server.Sms.LastCode(mobile, 1)!;
        Succeeded(await Post("/login/check", new { mobile, @event = 1, code }));
        Succeeded(await Post("/login/register", new { username = mobile, password, mobile }));
        var login = Succeeded(await Post("/login/login", new { mobile, password }));
        return new User(login.GetProperty("id").GetString()!, mobile, login.GetProperty("token").GetString()!, password);
    }

    public async Task<string> NewAddress(User user, string name = "张三")
    {
        Succeeded(await Post("/user/address", new { user_name = name, user_mobile = "13912345678", city = "浙江省", area = "杭州市", address = "西湖区文三路1号" }, user.Token));
        var list = Succeeded(await Post("/user/getaddress", null, user.Token));
        return list.EnumerateArray().Last(a => a.GetProperty("user_name").GetString() == name).GetProperty("id").GetString()!;
    }

    /// <summary>Uploads an avatar as the app does (file "image" named test.jpg, typed image/png, then "id").</summary>
    public async Task<JsonElement> UploadAvatar(User user, byte[] picture)
    {
        using var upload = new MultipartFormDataContent();
        var image = new ByteArrayContent(picture);
        image.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        upload.Add(image, "image", "test.jpg");
        upload.Add(new StringContent(user.Id), "id");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/user/upload") { Content = upload };
        return await Send(request, user.Token);
    }

    /// <summary>An order of one piece of goods 9 (599 yuan, no materials), as the app writes it.</summary>
    public static string OrderOfGoods9(string addressId) =>
        $$"""{"address_id":{{addressId}},"order_money":59900,"money":59900,"discount_money":0,"pay_type":2,"discount_remark":"","goods":[{"goods_id":"9","goods_name":"x","goods_face_img":"x","goods_num":1,"goods_money":59900,"quality":""}]}""";

    public static JsonElement Succeeded(JsonElement answer)
    {
        Assert.True(answer.GetProperty("msg").GetString() == "success", "expected success, got " + answer);
        return answer.TryGetProperty("data", out var data) ? data : default;
    }

    /// <summary>Asserts a failure envelope and returns its shopper text.</summary>
    public static string Failed(JsonElement answer)
    {
        Assert.NotEqual("success", answer.GetProperty("msg").GetString());
        var text = answer.GetProperty("data").GetString()!;
        Assert.False(string.IsNullOrWhiteSpace(text));
        Assert.Contains(text, c => c >= '\u4e00' && c <= '\u9fa5');
        return text;
    }
}

/// <summary>Keeps every warning and error a server logs (or every line from <see cref="MinimumLevel"/>), with its category.</summary>
public sealed class RecordedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines.ToList();
    /// <summary>The lowest level kept; the tests of debug lines lower it.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Warning;
    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);
    public void Dispose() { }

    private sealed class Recorder(RecordedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= log.MinimumLevel;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) log._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
        }
    }
}

public sealed record User(string Id, string Mobile, string Token, string Password);

/// <summary>The class fixture of the PostgreSQL runs.</summary>
public sealed class PostgresShop : ShopFixture
{
    public PostgresShop() => Store = Store.Postgres;
}
