using System.Collections.Concurrent;
using System.Diagnostics;

namespace HomeShop.Server.Data;

/// <summary>
/// Values read from the database and kept for a moment: every request resolves its token and
/// most read the caller's favourites, but another server instance may change those rows at any
/// time, so a kept value is trusted for <see cref="Lifetime"/> only and then read again. A change
/// made through this instance is forgotten at once; one made through another reaches this one
/// within the lifetime.
/// </summary>
public sealed class FreshCache<TKey, TValue> where TKey : notnull
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMilliseconds(500);
    private const int SweepAbove = 10_000;
    private int _sweepAt = SweepAbove;

    private readonly record struct Entry(TValue Value, long ReadAt);

    private readonly ConcurrentDictionary<TKey, Entry> _entries = new();
    // The reads under way, with the forgettings counted when each began: a caller joins only a read
    // that began after the last forgetting, so nobody is handed a value that predates a change.
    private readonly ConcurrentDictionary<TKey, (long Forgotten, Lazy<TValue> Read)> _syncReads = new();
    private readonly ConcurrentDictionary<TKey, (long Forgotten, Task<TValue> Read)> _asyncReads = new();
    private readonly Lock _gate = new();
    // Counts the forgettings: a value read while one happened may predate the change, so it is not kept.
    private long _forgotten;

    /// <summary>
    /// The kept value, or a fresh read; a value <paramref name="keep"/> turns down serves this caller only.
    /// This form blocks while it reads: requests use <see cref="GetAsync"/>.
    /// </summary>
    public TValue Get(TKey key, Func<TKey, TValue> read, Func<TValue, bool>? keep = null)
    {
        if (TryGetFresh(key, out var value, out var now, out var forgotten)) return value;
        // Callers that miss together share one read: when a value runs out under load, hundreds of
        // requests would otherwise each take a database connection for the same row at once.
        if (_syncReads.TryGetValue(key, out var running) && running.Forgotten == forgotten) return running.Read.Value;
        var flight = (Forgotten: forgotten, Read: new Lazy<TValue>(() => read(key), LazyThreadSafetyMode.ExecutionAndPublication));
        if (!_syncReads.TryAdd(key, flight)) return read(key);
        try
        {
            value = flight.Read.Value;
        }
        finally
        {
            _syncReads.TryRemove(new KeyValuePair<TKey, (long, Lazy<TValue>)>(key, flight));
        }
        Keep(key, value, now, forgotten, keep);
        return value;
    }

    /// <summary>The same, for a read that waits for the database without holding a thread.</summary>
    public async ValueTask<TValue> GetAsync(TKey key, Func<TKey, Task<TValue>> read, Func<TValue, bool>? keep = null)
    {
        if (TryGetFresh(key, out var value, out var now, out var forgotten)) return value;
        // As in Get: callers that miss together await the one read already under way.
        if (_asyncReads.TryGetValue(key, out var running) && running.Forgotten == forgotten) return await running.Read;
        var reading = new TaskCompletionSource<TValue>(TaskCreationOptions.RunContinuationsAsynchronously);
        var flight = (Forgotten: forgotten, Read: reading.Task);
        if (!_asyncReads.TryAdd(key, flight)) return await read(key);
        try
        {
            value = await read(key);
            reading.SetResult(value);
        }
        catch (Exception fault)
        {
            reading.SetException(fault);
            _ = reading.Task.Exception;   // observed here, whether or not anyone joined
            throw;
        }
        finally
        {
            _asyncReads.TryRemove(new KeyValuePair<TKey, (long, Task<TValue>)>(key, flight));
        }
        Keep(key, value, now, forgotten, keep);
        return value;
    }

    private bool TryGetFresh(TKey key, out TValue value, out long now, out long forgotten)
    {
        now = Stopwatch.GetTimestamp();
        forgotten = Volatile.Read(ref _forgotten);
        if (_entries.TryGetValue(key, out var kept) && IsFresh(kept, now))
        {
            value = kept.Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Keeps a value read since <paramref name="readAt"/>, unless a forgetting happened meanwhile.</summary>
    private void Keep(TKey key, TValue value, long readAt, long forgotten, Func<TValue, bool>? keep)
    {
        if (keep != null && !keep(value)) return;
        lock (_gate)
        {
            if (_forgotten == forgotten) _entries[key] = new Entry(value, readAt);
        }
        if (_entries.Count > _sweepAt) Sweep(readAt);
    }

    /// <summary>Call after the rows behind <paramref name="key"/> changed (after the write committed).</summary>
    public void Forget(TKey key)
    {
        lock (_gate)
        {
            _forgotten++;
            _entries.TryRemove(key, out _);
        }
    }

    /// <summary>Forgets every value that <paramref name="matches"/>.</summary>
    public void Forget(Func<TValue, bool> matches)
    {
        lock (_gate)
        {
            _forgotten++;
            foreach (var entry in _entries)
                if (matches(entry.Value.Value)) _entries.TryRemove(entry.Key, out _);
        }
    }

    private static bool IsFresh(Entry entry, long now) => Stopwatch.GetElapsedTime(entry.ReadAt, now) < Lifetime;

    /// <summary>
    /// Drops the stale values. When most are still fresh, the next sweep waits until there are
    /// twice as many, so that a burst of new keys does not make every read scan them all.
    /// </summary>
    private void Sweep(long now)
    {
        foreach (var entry in _entries)
            if (!IsFresh(entry.Value, now)) _entries.TryRemove(entry.Key, out _);
        _sweepAt = Math.Max(SweepAbove, _entries.Count * 2);
    }
}
