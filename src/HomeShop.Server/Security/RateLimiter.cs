namespace HomeShop.Server.Security;

/// <summary>
/// Sliding-window counters in memory, keyed by text ("sms-mobile:138…", "login-fail:138…").
/// Counters reset when the server restarts, which is acceptable for throttling.
/// </summary>
public sealed class RateLimiter(TimeProvider clock)
{
    private const int PruneThreshold = 10_000;
    private readonly Dictionary<string, Counter> _counters = new();
    private readonly object _gate = new();
    private int _pruneAt = PruneThreshold;

    /// <summary>A key's recent hits, and the window they count in (each key has its own).</summary>
    private sealed record Counter(Queue<DateTimeOffset> Hits, TimeSpan Window);

    /// <summary>Counts a hit unless <paramref name="limit"/> hits already fell in the window; false when refused.</summary>
    public bool TryHit(string key, int limit, TimeSpan window)
    {
        lock (_gate)
        {
            var hits = Recent(key, window);
            if (hits.Count >= limit) return false;
            hits.Enqueue(clock.GetUtcNow());
            return true;
        }
    }

    /// <summary>Whether a hit would be counted now, without counting one.</summary>
    public bool HasRoom(string key, int limit, TimeSpan window)
    {
        lock (_gate) return Recent(key, window).Count < limit;
    }

    public void Clear(string key)
    {
        lock (_gate) _counters.Remove(key);
    }

    private Queue<DateTimeOffset> Recent(string key, TimeSpan window)
    {
        var now = clock.GetUtcNow();
        if (_counters.Count >= _pruneAt) Prune(now);
        if (!_counters.TryGetValue(key, out var counter)) _counters[key] = counter = new Counter(new Queue<DateTimeOffset>(), window);
        while (counter.Hits.Count > 0 && counter.Hits.Peek() <= now - window) counter.Hits.Dequeue();
        return counter.Hits;
    }

    /// <summary>
    /// Drops the counters whose newest hit is older than their own window. When most counters are
    /// still live, the next prune waits until there are twice as many, so the scan stays rare.
    /// </summary>
    private void Prune(DateTimeOffset now)
    {
        foreach (var key in _counters.Where(p => p.Value.Hits.Count == 0 || p.Value.Hits.Last() <= now - p.Value.Window).Select(p => p.Key).ToList())
            _counters.Remove(key);
        _pruneAt = Math.Max(PruneThreshold, _counters.Count * 2);
    }
}
