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
    private readonly Lock _gate = new();
    // Counts the forgettings: a value read while one happened may predate the change, so it is not kept.
    private long _forgotten;

    /// <summary>
    /// The kept value, or a fresh read (which waits for the database without holding a thread);
    /// a value <paramref name="keep"/> turns down serves this caller only.
    /// </summary>
    public async ValueTask<TValue> GetAsync(TKey key, Func<TKey, Task<TValue>> read, Func<TValue, bool>? keep = null)
    {
        if (TryGetFresh(key, out var value, out var now, out var forgotten)) return value;
        value = await read(key);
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
