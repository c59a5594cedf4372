using HomeShop.Server.Data;

namespace HomeShop.Server.Security;

/// <summary>A hit a throttle counted; handing it back (<see cref="RateLimiter.ReleaseAsync"/>) uncounts it.</summary>
public sealed record ThrottleHit(string Key, long At);

/// <summary>
/// Sliding-window counters keyed by text ("sms-mobile:138…", "login-fail:138…"): at most a
/// limit of hits within the window before now. A hit is taken before the work it bounds, so
/// that hits arriving together cannot all slip under the limit, and handed back when that work
/// turns out not to count (a right password gives back its failure slot).
/// </summary>
/// <remarks>
/// Where the counts live follows the store. On SQLite one process is the whole shop, so they are
/// kept in its memory (<see cref="MemoryRateLimiter"/>): a flood of account requests then costs
/// no write behind SQLite's one writer, which every other write and the thread pool would wait
/// for. On PostgreSQL every instance must count the same hits, so they are rows of the database
/// (<see cref="SharedRateLimiter"/>): a hit per mobile or device is one round trip, the hits per
/// client address are counted by the instance and written together every tenth of a second.
/// </remarks>
public abstract class RateLimiter
{
    public static RateLimiter For(Database database, TimeProvider clock, ShopLimits limits) => database.Kind == StoreKind.Sqlite
        ? new MemoryRateLimiter(clock, limits.ThrottleKeysInMemory)
        : new SharedRateLimiter(database, clock, limits.ThrottleKeysInMemory);

    /// <summary>
    /// Whether a key counts hits of one client address ("account-address:…", "login-fail-address:…",
    /// "sms-address:…"). A flood from many addresses brings a new one with every request; on
    /// PostgreSQL these are counted per instance and written together (<see cref="BatchedCounts"/>).
    /// </summary>
    public static bool IsPerAddress(string key) => key.Contains("-address:", StringComparison.Ordinal);

    /// <summary>Counts a hit unless <paramref name="limit"/> hits already fell in the window; null when refused.</summary>
    public abstract ValueTask<ThrottleHit?> TryTakeAsync(string key, int limit, TimeSpan window);

    /// <summary>Uncounts a hit taken earlier, as if it had never come.</summary>
    public abstract ValueTask ReleaseAsync(ThrottleHit hit);

    /// <summary>Whether a hit would be counted now, without counting one.</summary>
    public abstract ValueTask<bool> HasRoomAsync(string key, int limit, TimeSpan window);

    /// <summary>
    /// Whether this instance already knows, without asking the database, that the key has no room
    /// now; false when it would have to ask. Lets a flood against a locked count be refused before
    /// any other work.
    /// </summary>
    public abstract bool IsKnownFull(string key, int limit, TimeSpan window);

    /// <summary>Forgets every hit of the key.</summary>
    public abstract ValueTask ClearAsync(string key);

    /// <summary>Counts a hit unless the limit is reached; false when refused.</summary>
    public async ValueTask<bool> TryHitAsync(string key, int limit, TimeSpan window) => await TryTakeAsync(key, limit, window) != null;

    /// <summary>Hands back every hit given, skipping nulls (the slots a refused request had taken so far).</summary>
    public async ValueTask ReleaseAllAsync(params ThrottleHit?[] hits)
    {
        foreach (var hit in hits)
            if (hit != null) await ReleaseAsync(hit);
    }
}
