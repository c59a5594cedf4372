using System.Collections.Concurrent;
using HomeShop.Server.Data;
using Npgsql;
using NpgsqlTypes;

namespace HomeShop.Server.Security;

/// <summary>
/// The per-address counts of instances that share one PostgreSQL database, counted in this
/// instance's memory and written to <c>throttle_hits</c> together every <see cref="FlushEvery"/>:
/// a flood from many addresses, where every request is a new key, then costs one statement a
/// tenth of a second instead of a round trip per request.
/// </summary>
/// <remarks>
/// A key's count is what the shared table held for it at the last flush (the hits of every
/// instance, kept as their times so that they leave the window on time) plus this instance's
/// hits since, so within one instance the limit holds exactly, hits at once included. The flush
/// writes this instance's new hits and reads back, for every key asked since the last flush, the
/// hits the others wrote. What another instance counted in the last interval is therefore not
/// seen yet: a client whose requests reach several instances within one interval can pass the
/// limit by what each of them admits meanwhile, and a key one instance has not met before starts
/// from its own hits until its first flush. A hit handed back before its flush costs no round
/// trip at all. Hits not yet written when the server stops are lost (a tenth of a second of
/// per-address counts).
/// </remarks>
internal sealed class BatchedCounts
{
    public static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(1);

    private sealed class Entry(long length)
    {
        public readonly long Length = length;
        public int Limit;
        /// <summary>Hit times in the shared table at the last flush, oldest first (this instance's own written ones among them).</summary>
        public readonly List<long> Shared = [];
        /// <summary>This instance's hits being written by the flush under way.</summary>
        public readonly List<long> Flushing = [];
        /// <summary>This instance's hits since, not yet written.</summary>
        public readonly List<long> Pending = [];
        /// <summary>Hit or refused since the last flush: the next one reads the key back.</summary>
        public bool Asked;
        /// <summary>Set under the lock when the sweep took the key out; a taker that finds it set starts over.</summary>
        public bool Removed;

        public int Count => Shared.Count + Flushing.Count + Pending.Count;

        public long Newest => Math.Max(Last(Shared), Math.Max(Last(Flushing), Last(Pending)));

        public void Prune(long now)
        {
            var since = now - Length;
            Shared.RemoveAll(at => at <= since);
            Pending.RemoveAll(at => at <= since);
        }

        private static long Last(List<long> hits) => hits.Count == 0 ? long.MinValue : hits[^1];
    }

    private readonly Database _database;
    private readonly TimeProvider _clock;
    private readonly int _maxKeys;
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    /// <summary>The keys asked since the last flush, each once: a flush visits these, not the whole table.</summary>
    private readonly ConcurrentQueue<(string Key, Entry Entry)> _asked = new();
    private int _keys;
    /// <summary>One flush at a time; a hand-back of a hit in flight waits for it.</summary>
    private readonly SemaphoreSlim _flushGate = new(1, 1);

    /// <summary>1 while the flushing loop runs; it runs only while there are hits to write or keys to read back.</summary>
    private int _flushing;
    private long _asks;
    private long _lastSweep = Environment.TickCount64;

    public BatchedCounts(Database database, TimeProvider clock, int maxKeys) => (_database, _clock, _maxKeys) = (database, clock, maxKeys);

    /// <summary>Hits this instance wrote, for the limiter's sweep of expired rows.</summary>
    public event Action<int>? Written;

    public ThrottleHit? TryTake(string key, int limit, TimeSpan window)
    {
        var length = (long)window.TotalMilliseconds;
        while (true)
        {
            if (!_entries.TryGetValue(key, out var entry))
            {
                // A full table refuses a new key rather than grow without end (see ShopLimits.ThrottleKeysInMemory).
                if (Volatile.Read(ref _keys) >= _maxKeys && !SweepMadeRoom()) return null;
                var fresh = new Entry(length);
                entry = _entries.GetOrAdd(key, fresh);
                if (entry == fresh) Interlocked.Increment(ref _keys);
            }
            lock (entry)
            {
                if (entry.Removed) continue;
                var now = Now();
                entry.Prune(now);
                entry.Limit = limit;
                MarkAsked(key, entry);
                ThrottleHit? hit = null;
                if (entry.Count < limit)
                {
                    // Times only move forward within a key, so the lists stay ordered whatever the clock does.
                    var at = Math.Max(now, entry.Newest);
                    entry.Pending.Add(at);
                    hit = new ThrottleHit(key, at);
                }
                WakeFlushing();
                return hit;
            }
        }
    }

    public bool HasRoom(string key, int limit)
    {
        if (!_entries.TryGetValue(key, out var entry)) return limit > 0;
        lock (entry)
        {
            entry.Prune(Now());
            return entry.Count < limit;
        }
    }

    /// <summary>Uncounts a hit; gives true when it had been written, so the caller deletes its row.</summary>
    public async ValueTask<bool> ReleaseAsync(ThrottleHit hit)
    {
        if (!_entries.TryGetValue(hit.Key, out var entry)) return true;
        lock (entry)
            if (entry.Pending.Remove(hit.At)) return false;
        // Written or being written: once the flush under way is done, the hit is a shared one
        // (or, when that flush failed, a pending one again).
        await _flushGate.WaitAsync();
        _flushGate.Release();
        lock (entry)
        {
            if (entry.Pending.Remove(hit.At)) return false;
            entry.Shared.Remove(hit.At);
        }
        return true;
    }

    public void Forget(string key)
    {
        if (_entries.TryGetValue(key, out var entry))
            lock (entry)
            {
                entry.Pending.Clear();
                entry.Shared.Clear();
            }
    }

    /// <summary>Under the entry's lock: the next flush reads the key back.</summary>
    private void MarkAsked(string key, Entry entry)
    {
        if (entry.Asked) return;
        entry.Asked = true;
        _asked.Enqueue((key, entry));
    }

    private void WakeFlushing()
    {
        Interlocked.Increment(ref _asks);
        if (Interlocked.CompareExchange(ref _flushing, 1, 0) != 0) return;
        // The loop outlives the request that woke it, so it takes none of that request's context along.
        using (ExecutionContext.SuppressFlow()) _ = Task.Run(FlushLoopAsync);
    }

    /// <summary>Flushes every interval while keys were asked; stops when a flush finds nothing to do, so a stopped server leaves no loop behind.</summary>
    private async Task FlushLoopAsync()
    {
        while (true)
        {
            await Task.Delay(FlushEvery);
            var asks = Interlocked.Read(ref _asks);
            var flushed = 1;
            try
            {
                flushed = await FlushAsync();
            }
            catch (ObjectDisposedException)
            {
                Volatile.Write(ref _flushing, 0);
                return;   // the server stopped and closed its database
            }
            catch (Exception fault) when (fault is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                // The database is away for a moment: the hits stay pending (at most the limit per key) and go with the next flush.
            }
            if (Environment.TickCount64 - Interlocked.Read(ref _lastSweep) >= SweepEvery.TotalMilliseconds) Sweep();
            if (flushed > 0) continue;
            Volatile.Write(ref _flushing, 0);
            // A key asked after this flush looked finds the loop stopping: carry on for it unless it started its own.
            if (Interlocked.Read(ref _asks) == asks || Interlocked.CompareExchange(ref _flushing, 1, 0) != 0) return;
        }
    }

    /// <summary>Writes this instance's new hits and reads back every asked key's hits, in one statement.</summary>
    internal async Task<int> FlushAsync()
    {
        await _flushGate.WaitAsync();
        var asked = new List<(string Key, Entry Entry)>();
        try
        {
            var now = Now();
            List<string> hitKeys = [], askKeys = [];
            List<long> hitTimes = [], expiries = [], since = [];
            List<int> limits = [];
            while (_asked.TryDequeue(out var item))
            {
                var (key, entry) = item;
                lock (entry)
                {
                    if (!entry.Asked || entry.Removed) continue;
                    entry.Asked = false;
                    entry.Flushing.AddRange(entry.Pending);
                    entry.Pending.Clear();
                    foreach (var at in entry.Flushing)
                    {
                        hitKeys.Add(key);
                        hitTimes.Add(at);
                        expiries.Add(at + entry.Length);
                    }
                    askKeys.Add(key);
                    since.Add(now - entry.Length);
                    limits.Add(Math.Max(entry.Limit, 1));
                    asked.Add((key, entry));
                }
            }
            if (asked.Count == 0) return 0;
            var read = new Dictionary<string, long[]>(asked.Count, StringComparer.Ordinal);
            try
            {
                await using var connection = (NpgsqlConnection)await _database.OpenConnectionAsync();
                // The read runs on the statement's snapshot, taken before its own insert: it sees the
                // others' hits and this instance's earlier ones, and the hits being written are added below.
                await using var command = new NpgsqlCommand(
                    """
                    WITH written AS (
                        INSERT INTO throttle_hits(key, hit_at, expires_at) SELECT * FROM unnest($1::text[], $2::bigint[], $3::bigint[]))
                    SELECT a.key, ARRAY(SELECT t.hit_at FROM throttle_hits t WHERE t.key = a.key AND t.hit_at > a.since ORDER BY t.hit_at DESC LIMIT a.lim)
                    FROM unnest($4::text[], $5::bigint[], $6::int[]) AS a(key, since, lim)
                    """, connection)
                {
                    Parameters =
                    {
                        new() { Value = hitKeys.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                        new() { Value = hitTimes.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint },
                        new() { Value = expiries.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint },
                        new() { Value = askKeys.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                        new() { Value = since.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint },
                        new() { Value = limits.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer },
                    },
                };
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync()) read[reader.GetString(0)] = reader.GetFieldValue<long[]>(1);
            }
            catch
            {
                // Nothing was written: the hits go back to wait for the next flush.
                foreach (var (key, entry) in asked)
                    lock (entry)
                    {
                        entry.Pending.InsertRange(0, entry.Flushing);
                        entry.Flushing.Clear();
                        MarkAsked(key, entry);
                    }
                throw;
            }
            var written = 0;
            foreach (var (key, entry) in asked)
                lock (entry)
                {
                    var shared = new List<long>(read.TryGetValue(key, out var times) ? times : []);
                    shared.AddRange(entry.Flushing);
                    shared.Sort();
                    written += entry.Flushing.Count;
                    entry.Flushing.Clear();
                    entry.Shared.Clear();
                    entry.Shared.AddRange(shared);
                }
            if (written > 0) Written?.Invoke(written);
            return asked.Count;
        }
        finally
        {
            _flushGate.Release();
        }
    }

    /// <summary>A sweep when the table is full, at most one a second; true when it left room for a new key.</summary>
    private bool SweepMadeRoom()
    {
        if (Environment.TickCount64 - Interlocked.Read(ref _lastSweep) >= SweepEvery.TotalMilliseconds) Sweep();
        return Volatile.Read(ref _keys) < _maxKeys;
    }

    /// <summary>Takes out every key whose hits have all left their window and that waits for no flush.</summary>
    private void Sweep()
    {
        Interlocked.Exchange(ref _lastSweep, Environment.TickCount64);
        var now = Now();
        foreach (var (key, entry) in _entries)
            lock (entry)
            {
                entry.Prune(now);
                if (entry.Count > 0 || entry.Asked) continue;
                entry.Removed = true;
                if (_entries.TryRemove(new KeyValuePair<string, Entry>(key, entry))) Interlocked.Decrement(ref _keys);
            }
    }

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();
}
