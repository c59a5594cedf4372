using System.Collections.Concurrent;

namespace HomeShop.Server.Security;

/// <summary>
/// The throttles of a shop that is one process (SQLite): every key's hits in this process's
/// memory, a hit costing a dictionary lookup and a lock on its key only. The counts start afresh
/// when the server restarts.
/// </summary>
/// <remarks>
/// Each key keeps the times of its hits within the window, oldest first, in a ring that grows
/// only as far as hits come (never beyond the limit), so memory follows the hits actually
/// counted. Keys whose window has passed are swept out now and then; when even after a sweep
/// <c>maxKeys</c> keys are live, a new key is refused (a flood from that many addresses is
/// refused rather than allowed to fill the memory).
/// </remarks>
public sealed class MemoryRateLimiter(TimeProvider clock, int maxKeys) : RateLimiter
{
    private const int SweepEvery = 4096;

    private sealed class Window(long length)
    {
        public readonly long Length = length;
        private long[] _hits = new long[2];
        private int _head, _count;
        /// <summary>Set under the lock when the sweep took the key out; a taker that finds it set starts over.</summary>
        public bool Removed;

        public long Newest => _count == 0 ? long.MinValue : _hits[(_head + _count - 1) % _hits.Length];

        public void Prune(long now)
        {
            var since = now - Length;
            while (_count > 0 && _hits[_head] <= since)
            {
                _head = (_head + 1) % _hits.Length;
                _count--;
            }
        }

        public bool TryAdd(long at, int limit)
        {
            if (_count >= limit) return false;
            if (_count == _hits.Length)
            {
                var grown = new long[Math.Min(Math.Max(4, _hits.Length * 2), Math.Max(limit, 1))];
                for (var i = 0; i < _count; i++) grown[i] = _hits[(_head + i) % _hits.Length];
                (_hits, _head) = (grown, 0);
            }
            _hits[(_head + _count) % _hits.Length] = at;
            _count++;
            return true;
        }

        /// <summary>Removes one hit at <paramref name="at"/>, searching from the newest (a hit handed back is a recent one).</summary>
        public void Remove(long at)
        {
            for (var i = _count - 1; i >= 0; i--)
            {
                if (_hits[(_head + i) % _hits.Length] != at) continue;
                for (var j = i; j < _count - 1; j++)
                    _hits[(_head + j) % _hits.Length] = _hits[(_head + j + 1) % _hits.Length];
                _count--;
                return;
            }
        }

        public int Count => _count;
    }

    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    // Kept beside the table: the table's own Count takes every one of its locks, which a flood
    // that brings a new key with every request would do thousands of times a second.
    private int _keys;
    private int _takenSinceSweep;
    private long _lastSweep = long.MinValue / 2;

    public int Keys => Volatile.Read(ref _keys);

    public override ValueTask<ThrottleHit?> TryTakeAsync(string key, int limit, TimeSpan window)
    {
        if (Interlocked.Increment(ref _takenSinceSweep) % SweepEvery == 0) Sweep();
        var length = (long)window.TotalMilliseconds;
        while (true)
        {
            if (!_windows.TryGetValue(key, out var entry))
            {
                if (Keys >= maxKeys && !SweepMadeRoom()) return ValueTask.FromResult<ThrottleHit?>(null);
                var fresh = new Window(length);
                entry = _windows.GetOrAdd(key, fresh);
                if (entry == fresh) Interlocked.Increment(ref _keys);
            }
            lock (entry)
            {
                if (entry.Removed) continue;
                var now = Now();
                entry.Prune(now);
                // Times only move forward within a key, so the ring stays ordered whatever the clock does.
                var at = Math.Max(now, entry.Newest);
                return ValueTask.FromResult(entry.TryAdd(at, limit) ? new ThrottleHit(key, at) : null);
            }
        }
    }

    public override ValueTask ReleaseAsync(ThrottleHit hit)
    {
        if (_windows.TryGetValue(hit.Key, out var entry))
            lock (entry) entry.Remove(hit.At);
        return ValueTask.CompletedTask;
    }

    public override ValueTask<bool> HasRoomAsync(string key, int limit, TimeSpan window)
    {
        if (!_windows.TryGetValue(key, out var entry)) return ValueTask.FromResult(limit > 0);
        lock (entry)
        {
            entry.Prune(Now());
            return ValueTask.FromResult(entry.Count < limit);
        }
    }

    public override bool IsKnownFull(string key, int limit, TimeSpan window)
    {
        if (!_windows.TryGetValue(key, out var entry)) return limit <= 0;
        lock (entry)
        {
            entry.Prune(Now());
            return entry.Count >= limit;
        }
    }

    public override ValueTask ClearAsync(string key)
    {
        if (_windows.TryGetValue(key, out var entry))
            lock (entry)
            {
                entry.Removed = true;
                Forget(key, entry);
            }
        return ValueTask.CompletedTask;
    }

    /// <summary>A sweep when the table is full, at most one a second; true when it left room for a new key.</summary>
    private bool SweepMadeRoom()
    {
        var now = Now();
        if (now - Interlocked.Read(ref _lastSweep) >= 1000) Sweep();
        return Keys < maxKeys;
    }

    private void Forget(string key, Window entry)
    {
        if (_windows.TryRemove(new KeyValuePair<string, Window>(key, entry))) Interlocked.Decrement(ref _keys);
    }

    /// <summary>Takes out every key whose hits have all left their window.</summary>
    private void Sweep()
    {
        var now = Now();
        Interlocked.Exchange(ref _lastSweep, now);
        foreach (var (key, entry) in _windows)
            lock (entry)
            {
                entry.Prune(now);
                if (entry.Count > 0) continue;
                entry.Removed = true;
                Forget(key, entry);
            }
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
