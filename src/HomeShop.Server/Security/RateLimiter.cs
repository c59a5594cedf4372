using HomeShop.Server.Data;

namespace HomeShop.Server.Security;

/// <summary>
/// Sliding-window counters keyed by text ("sms-mobile:138…", "login-fail:138…"), kept in the
/// database so that every server instance counts the same hits: five wrong passwords are five
/// whichever instances they reached. A count and the hit it admits are one step under a lock on
/// the key, so hits arriving together cannot all slip under the limit.
/// </summary>
public sealed class RateLimiter(Database database, TimeProvider clock)
{
    /// <summary>Hits counted by this process between two sweeps of the counters whose windows have passed.</summary>
    private const int SweepEvery = 1000;
    private int _hitsSinceSweep;

    /// <summary>Counts a hit unless <paramref name="limit"/> hits already fell in the window; false when refused.</summary>
    public Task<bool> TryHitAsync(string key, int limit, TimeSpan window) => database.WriteAsync(c => TryHitAsync(c, key, limit, window));

    /// <summary>The same, inside the caller's write, so the hit counts only if that write commits.</summary>
    public async Task<bool> TryHitAsync(DbSession c, string key, int limit, TimeSpan window)
    {
        await c.LockAsync("throttle:" + key);
        var now = Now();
        if (await CountAsync(c, key, window, now) >= limit) return false;
        await c.ExecuteAsync("INSERT INTO throttle_hits(key, hit_at, expires_at) VALUES (@key, @now, @expires)",
            new { key, now, expires = now + (long)window.TotalMilliseconds });
        if (Interlocked.Increment(ref _hitsSinceSweep) % SweepEvery == 0)
            await c.ExecuteAsync("DELETE FROM throttle_hits WHERE expires_at <= @now", new { now });
        return true;
    }

    /// <summary>The blocking form of <see cref="TryHitAsync(string,int,TimeSpan)"/>, for tools and tests; never on a request path.</summary>
    public bool TryHit(string key, int limit, TimeSpan window) => Task.Run(() => TryHitAsync(key, limit, window)).GetAwaiter().GetResult();

    /// <summary>Whether a hit would be counted now, without counting one.</summary>
    public async Task<bool> HasRoomAsync(string key, int limit, TimeSpan window) =>
        await database.ReadAsync(c => CountAsync(c, key, window, Now())) < limit;

    public Task ClearAsync(string key) => database.WriteAsync(c => c.ExecuteAsync("DELETE FROM throttle_hits WHERE key = @key", new { key }));

    private static Task<long> CountAsync(DbSession c, string key, TimeSpan window, long now) =>
        c.ScalarAsync<long>("SELECT COUNT(*) FROM throttle_hits WHERE key = @key AND hit_at > @since",
            new { key, since = now - (long)window.TotalMilliseconds });

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
