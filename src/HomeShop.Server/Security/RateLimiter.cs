namespace HomeShop.Server.Security;

/// <summary>
/// Sliding-window counters in memory, keyed by text ("sms-mobile:138…", "login:138…").
/// Counters reset when the server restarts, which is acceptable for throttling.
/// </summary>
public sealed class RateLimiter(TimeProvider clock)
{
    private const int PruneThreshold = 10_000;
    private readonly Dictionary<string, Queue<DateTimeOffset>> _hits = new();
    private readonly object _gate = new();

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

    public void Clear(string key)
    {
        lock (_gate) _hits.Remove(key);
    }

    private Queue<DateTimeOffset> Recent(string key, TimeSpan window)
    {
        var now = clock.GetUtcNow();
        if (_hits.Count > PruneThreshold) Prune(now, window);
        if (!_hits.TryGetValue(key, out var hits)) _hits[key] = hits = new Queue<DateTimeOffset>();
        while (hits.Count > 0 && hits.Peek() <= now - window) hits.Dequeue();
        return hits;
    }

    private void Prune(DateTimeOffset now, TimeSpan window)
    {
        foreach (var key in _hits.Where(p => p.Value.Count == 0 || p.Value.Last() <= now - window).Select(p => p.Key).ToList())
            _hits.Remove(key);
    }
}
