/*
 * Tests the rate limiter directly, without a web server, on a clock moved by hand. RateLimiter.For
 * picks the implementation from the database it is given. TryTakeAsync yields a hit, or null once
 * the key has reached its limit within the window; ReleaseAsync hands a hit back, HasRoomAsync
 * asks without taking, and ClearAsync empties a key. xUnit makes a new instance per test, so
 * InitializeAsync and DisposeAsync give each one its own database and counts.
 */
using HomeShop.Server.Data;
using HomeShop.Server.Security;

namespace HomeShop.Server.Tests;

/// <summary>The throttles' counters on their own: in memory (SQLite) and in the shared database (PostgreSQL).</summary>
public abstract class RateLimiterTests(Store store) : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    /// <summary>
    /// The random name keeps tests running at the same time, or leftovers of an earlier run, from
    /// sharing a database file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "homeshop-test-" + Guid.NewGuid().ToString("N"));
    private string _postgres = "";
    private Database _database = null!;
    private RateLimiter _limiter = null!;
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    public async Task InitializeAsync()
    {
        // Returning here leaves _database null, which DisposeAsync reads as nothing to clean up.
        if (store == Store.Postgres && TestStores.PostgresServer == null) return;
        if (store == Store.Postgres) _postgres = await TestStores.CreatePostgresDatabaseAsync();
        _database = Database.Open(store == Store.Sqlite ? Path.Combine(_folder, "shop.db") : _postgres);
        Schema.Migrate(_database);
        // The cap of 1000 keys is what the sweeping test below relies on; change both together.
        _limiter = RateLimiter.For(_database, _clock, new ShopLimits { ThrottleKeysInMemory = 1000 });
    }

    public async Task DisposeAsync()
    {
        if (_database == null) return;
        // Close the database before dropping or deleting it: open connections or file handles can
        // make either fail.
        await _database.DisposeAsync();
        if (store == Store.Postgres) await TestStores.DropPostgresDatabaseAsync(_postgres);
        // DirectoryNotFoundException is an IOException, so this also covers PostgreSQL runs, where
        // the folder is not created.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [ShopFact]
    public async Task A_window_slides_and_a_handed_back_hit_no_longer_counts()
    {
        // With a limit of 3, one hit falls at minute 0 and two at minute 30, so the fourth try is
        // refused. Handing one back makes room for one more. At minute 61 the first hit is over an
        // hour old and two remain, so again one try succeeds and the next fails.
        var first = await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour);
        _clock.Advance(TimeSpan.FromMinutes(30));
        var second = await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour);
        Assert.NotNull(await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour));
        Assert.Null(await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour));
        Assert.False(await _limiter.HasRoomAsync("sms-mobile:13900000001", 3, Hour));
        // another key is another count
        Assert.NotNull(await _limiter.TryTakeAsync("sms-mobile:13900000002", 3, Hour));

        await _limiter.ReleaseAsync(second!);
        Assert.True(await _limiter.HasRoomAsync("sms-mobile:13900000001", 3, Hour));
        Assert.NotNull(await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour));
        Assert.Null(await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour));

        // the first hit leaves the window an hour after it came; the others stay
        _clock.Advance(TimeSpan.FromMinutes(31));
        Assert.NotNull(first);
        Assert.NotNull(await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour));
        Assert.Null(await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour));

        await _limiter.ClearAsync("sms-mobile:13900000001");
        Assert.NotNull(await _limiter.TryTakeAsync("sms-mobile:13900000001", 3, Hour));
    }

    [ShopFact]
    public async Task Hits_at_once_never_pass_the_limit()
    {
        // Task.Run puts the 64 tries on pool threads so that they race. Exactly 5 must win: more
        // means check and take are not one step, fewer means a try was refused while there was
        // room.
        var taken = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
            await _limiter.TryTakeAsync("login-fail:13900000003", 5, TimeSpan.FromMinutes(15)))));
        Assert.Equal(5, taken.Count(hit => hit != null));
    }

    [ShopFact]
    public async Task Per_address_counts_hold_for_hits_at_once_and_forget_a_handed_back_hit()
    {
        const string key = "account-address:127.0.0.9";
        var minute = TimeSpan.FromMinutes(1);
        var taken = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () => await _limiter.TryTakeAsync(key, 5, minute))));
        Assert.Equal(5, taken.Count(hit => hit != null));
        await _limiter.ReleaseAsync(taken.First(hit => hit != null)!);
        Assert.True(await _limiter.HasRoomAsync(key, 5, minute));
        Assert.NotNull(await _limiter.TryTakeAsync(key, 5, minute));
        Assert.Null(await _limiter.TryTakeAsync(key, 5, minute));
        // the address next door is another count, and the window slides
        Assert.NotNull(await _limiter.TryTakeAsync("account-address:127.0.0.10", 5, minute));
        // Moves exactly one window on, which pins the boundary: a hit aged a full minute no longer
        // counts.
        _clock.Advance(minute);
        Assert.NotNull(await _limiter.TryTakeAsync(key, 5, minute));
    }

    [ShopFact]
    public async Task Another_instance_counts_the_per_address_hits_once_they_are_written()
    {
        if (store != Store.Postgres) return;   // a shop on SQLite is one process
        const string key = "login-fail-address:127.0.0.11";
        var hour = TimeSpan.FromHours(1);
        for (var i = 0; i < 3; i++) Assert.NotNull(await _limiter.TryTakeAsync(key, 5, hour));
        // These hits reach the table some time after TryTakeAsync returns, so the second instance
        // must not start before the three rows are there.
        await WaitFor(async () => _database.Read(c => c.Scalar<long>("SELECT COUNT(*) FROM throttle_hits WHERE key = @key", new { key })) == 3);

        // Shares the database and the clock but starts with no counts of its own.
        var other = RateLimiter.For(_database, _clock, new ShopLimits());
        Assert.NotNull(await other.TryTakeAsync(key, 5, hour));
        // its first write of the key reads back the three the first instance wrote
        await WaitFor(async () => !await other.HasRoomAsync(key, 4, hour));
        // The wait above asks with a limit of 4, which is full once this instance knows of 3 + 1
        // hits. Under the real limit of 5 that leaves one place, taken here, and the next try is
        // refused.
        Assert.NotNull(await other.TryTakeAsync(key, 5, hour));
        Assert.Null(await other.TryTakeAsync(key, 5, hour));

        // a hit handed back after it was written leaves the shared table too
        var late = await _limiter.TryTakeAsync("login-fail-address:127.0.0.12", 5, hour);
        await WaitFor(async () => _database.Read(c => c.Scalar<long>("SELECT COUNT(*) FROM throttle_hits WHERE key = 'login-fail-address:127.0.0.12'")) == 1);
        await _limiter.ReleaseAsync(late!);
        // Read without polling: the row must be gone by the time ReleaseAsync completes.
        Assert.Equal(0, _database.Read(c => c.Scalar<long>("SELECT COUNT(*) FROM throttle_hits WHERE key = 'login-fail-address:127.0.0.12'")));
    }

    /// <summary>Polls a condition that another instance's next write makes true, for at most ten seconds.</summary>
    private static async Task WaitFor(Func<Task<bool>> condition)
    {
        // The condition is tested before each pass, so one that already holds returns at once.
        // Otherwise the body checks the deadline and the loop sleeps 20 ms.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !await condition(); await Task.Delay(20))
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the write never came");
    }

    [ShopFact]
    public async Task Stale_keys_are_swept_out_and_the_live_ones_keep_their_count()
    {
        // Fills one key with an hour's window, then adds 900 keys with ten-minute windows: 901 in
        // all, under the cap. Twenty minutes later the 900 are stale and the first is live. The
        // next 5000 tries spread over 900 new keys, at most 6 each, far below 30, so a refusal
        // could come only from a lack of room.
        for (var i = 0; i < 3; i++) Assert.NotNull(await _limiter.TryTakeAsync("sms-mobile:13900000004", 3, Hour));
        for (var i = 0; i < 900; i++) await _limiter.TryTakeAsync("discount:" + i, 30, TimeSpan.FromMinutes(10));
        _clock.Advance(TimeSpan.FromMinutes(20));
        // past the in-memory table's 1,000 keys: the stale ones make room, nothing is refused
        for (var i = 0; i < 5000; i++) Assert.NotNull(await _limiter.TryTakeAsync("discount:new" + i % 900, 30, TimeSpan.FromMinutes(10)));
        // In memory the keys are counted. In the database the rows are: 900 stale and 5000 new
        // would make 5900, so staying within 5000 proves that old rows were removed.
        if (_limiter is MemoryRateLimiter memory) Assert.True(memory.Keys <= 1000);
        else Assert.True(_database.Read(c => c.Scalar<long>("SELECT COUNT(*) FROM throttle_hits WHERE key LIKE 'discount:%'")) <= 5000);

        // The sweep must not free a live key, or flooding the table with other keys would reset a
        // limit.
        Assert.Null(await _limiter.TryTakeAsync("sms-mobile:13900000004", 3, Hour));
        _clock.Advance(Hour);
        Assert.NotNull(await _limiter.TryTakeAsync("sms-mobile:13900000004", 3, Hour));
    }
}

/// <summary>
/// Takes no fixture, unlike the HTTP tests: the store passed here decides what InitializeAsync
/// opens for each test.
/// </summary>
public sealed class RateLimiterTestsOnSqlite() : RateLimiterTests(Store.Sqlite);

public sealed class RateLimiterTestsOnPostgres() : RateLimiterTests(Store.Postgres), IOnPostgres;
