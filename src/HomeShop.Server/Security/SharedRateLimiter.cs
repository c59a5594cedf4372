using HomeShop.Server.Data;
using Npgsql;

namespace HomeShop.Server.Security;

/// <summary>
/// The throttles of instances that share one PostgreSQL database: one row per counted hit
/// (<c>throttle_hits</c>), so five wrong passwords are five whichever instances they reached.
/// </summary>
/// <remarks>
/// A hit is one round trip: a batch that opens a transaction, takes the key's named lock, inserts
/// the hit only while fewer than the limit fall in the window (the count runs after the lock, so
/// it sees every hit committed before) and commits. Writes of other keys run beside it. A key
/// found full is refused by this instance without asking again for a second (a locked account
/// under a flood of guesses then costs no round trip), unless this instance hands a hit of it
/// back or clears it meanwhile: the count can only be under-used by that second, never overrun.
///
/// The counts per client address (<see cref="RateLimiter.IsPerAddress"/>), which every account
/// request makes and a flood from many addresses makes with a new key each time, are counted in
/// this instance's memory instead and written together every tenth of a second
/// (<see cref="BatchedCounts"/>): exact within the instance, shared with the others within that
/// interval. The counts per mobile and per device, the SMS budget and the code tries stay exact
/// across instances.
/// </remarks>
public sealed class SharedRateLimiter : RateLimiter
{
    private readonly Database database;
    private readonly TimeProvider clock;
    private readonly BatchedCounts _perAddress;

    public SharedRateLimiter(Database database, TimeProvider clock, int maxAddressKeys)
    {
        (this.database, this.clock) = (database, clock);
        _perAddress = new BatchedCounts(database, clock, maxAddressKeys);
        _perAddress.Written += async written =>
        {
            try { await SweepAfterAsync(written); }
            catch (Exception fault) when (fault is NpgsqlException or InvalidOperationException or ObjectDisposedException) { }   // the next sweep takes them
        };
    }

    /// <summary>Hits counted by this process between two sweeps of the hits whose windows have passed.</summary>
    private const int SweepEvery = 1000;
    private int _hitsSinceSweep;
    private static readonly TimeSpan FullKept = TimeSpan.FromSeconds(1);
    private const int MaxFullKeys = 100_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _fullUntil = new(StringComparer.Ordinal);

    public override async ValueTask<ThrottleHit?> TryTakeAsync(string key, int limit, TimeSpan window)
    {
        if (IsPerAddress(key)) return _perAddress.TryTake(key, limit, window);
        var now = Now();
        if (_fullUntil.TryGetValue(key, out var until) && now < until) return null;
        var length = (long)window.TotalMilliseconds;
        await using var connection = (NpgsqlConnection)await database.OpenConnectionAsync();
        await using var batch = new NpgsqlBatch(connection)
        {
            BatchCommands =
            {
                new NpgsqlBatchCommand("BEGIN"),
                new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(hashtextextended($1, 0))") { Parameters = { new() { Value = "throttle:" + key } } },
                new NpgsqlBatchCommand(
                    """
                    INSERT INTO throttle_hits(key, hit_at, expires_at)
                    SELECT $1, $2, $3 WHERE (SELECT COUNT(*) FROM throttle_hits WHERE key = $1 AND hit_at > $4) < $5
                    """)
                {
                    Parameters = { new() { Value = key }, new() { Value = now }, new() { Value = now + length }, new() { Value = now - length }, new() { Value = (long)limit } },
                },
                new NpgsqlBatchCommand("COMMIT"),
            },
        };
        try
        {
            await batch.ExecuteNonQueryAsync();
        }
        catch
        {
            // A batch that failed half-way leaves its transaction open on the pooled connection.
            if (connection.State == System.Data.ConnectionState.Open)
                try { await new NpgsqlCommand("ROLLBACK", connection).ExecuteNonQueryAsync(); } catch (NpgsqlException) { }
            throw;
        }
        var counted = batch.BatchCommands[2].RecordsAffected == 1;
        if (!counted)
        {
            if (_fullUntil.Count >= MaxFullKeys) _fullUntil.Clear();
            _fullUntil[key] = now + (long)FullKept.TotalMilliseconds;
        }
        if (counted) await SweepAfterAsync(1);
        return counted ? new ThrottleHit(key, now) : null;
    }

    /// <summary>Every <see cref="SweepEvery"/> hits written, the rows whose windows have passed go.</summary>
    private async Task SweepAfterAsync(int written)
    {
        var before = Interlocked.Add(ref _hitsSinceSweep, written) - written;
        if (before / SweepEvery == (before + written) / SweepEvery) return;
        var now = Now();
        await database.WriteAsync(c => c.ExecuteAsync("DELETE FROM throttle_hits WHERE expires_at <= @now", new { now }));
    }

    public override async ValueTask ReleaseAsync(ThrottleHit hit)
    {
        // A per-address hit handed back before it was written is simply forgotten.
        if (IsPerAddress(hit.Key) && !await _perAddress.ReleaseAsync(hit)) return;
        _fullUntil.TryRemove(hit.Key, out _);
        await database.WriteAsync(c => c.ExecuteAsync(
            "DELETE FROM throttle_hits WHERE ctid IN (SELECT ctid FROM throttle_hits WHERE key = @Key AND hit_at = @At LIMIT 1)", hit));
    }

    public override async ValueTask<bool> HasRoomAsync(string key, int limit, TimeSpan window)
    {
        if (IsPerAddress(key)) return _perAddress.HasRoom(key, limit);
        var since = Now() - (long)window.TotalMilliseconds;
        return await database.ReadAsync(c => c.ScalarAsync<long>(
            "SELECT COUNT(*) FROM throttle_hits WHERE key = @key AND hit_at > @since", new { key, since })) < limit;
    }

    public override bool IsKnownFull(string key, int limit, TimeSpan window) => IsPerAddress(key)
        ? !_perAddress.HasRoom(key, limit)
        : _fullUntil.TryGetValue(key, out var until) && Now() < until;

    public override async ValueTask ClearAsync(string key)
    {
        if (IsPerAddress(key)) _perAddress.Forget(key);
        _fullUntil.TryRemove(key, out _);
        await database.WriteAsync(c => c.ExecuteAsync("DELETE FROM throttle_hits WHERE key = @key", new { key }));
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
