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
    public bool TryHit(string key, int limit, TimeSpan window) => database.Write(c => TryHit(c, key, limit, window));

    /// <summary>The same, inside the caller's write, so the hit counts only if that write commits.</summary>
    public bool TryHit(DbSession c, string key, int limit, TimeSpan window)
    {
        c.Lock("throttle:" + key);
        var now = Now();
        if (Count(c, key, window, now) >= limit) return false;
        c.Execute("INSERT INTO throttle_hits(key, hit_at, expires_at) VALUES (@key, @now, @expires)",
            new { key, now, expires = now + (long)window.TotalMilliseconds });
        if (Interlocked.Increment(ref _hitsSinceSweep) % SweepEvery == 0)
            c.Execute("DELETE FROM throttle_hits WHERE expires_at <= @now", new { now });
        return true;
    }

    /// <summary>Whether a hit would be counted now, without counting one.</summary>
    public bool HasRoom(string key, int limit, TimeSpan window) => database.Read(c => Count(c, key, window, Now()) < limit);

    public void Clear(string key) => database.Write(c => c.Execute("DELETE FROM throttle_hits WHERE key = @key", new { key }));

    private static long Count(DbSession c, string key, TimeSpan window, long now) =>
        c.Scalar<long>("SELECT COUNT(*) FROM throttle_hits WHERE key = @key AND hit_at > @since",
            new { key, since = now - (long)window.TotalMilliseconds });

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
