using HomeShop.Engine.Platform;
namespace HomeShop.Engine.Controls;

/// <summary>
/// The listener list behind a control's events (<c>button.onClick.AddListener(...)</c>).
/// </summary>
/// <remarks>
/// Listeners run in the order they were added. One that throws is logged and the others still
/// run, so a faulty screen handler cannot swallow the rest of a click. A listener added or removed
/// while the event is being raised takes effect from the next raise.
/// </remarks>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { PlatformLog.Error($"An event listener failed: {e}"); }
        }
    }
}

/// <summary>A listener list whose listeners receive a value (a toggle's new state, a field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { PlatformLog.Error($"An event listener failed: {e}"); }
        }
    }
}
