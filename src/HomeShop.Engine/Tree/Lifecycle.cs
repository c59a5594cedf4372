using HomeShop.Engine.Platform;
using System.Collections.Concurrent;
using System.Reflection;
using HomeShop.Engine.Timing;

namespace HomeShop.Engine.Tree;

/// <summary>
/// Runs the behaviour hooks of one scene in the documented order and keeps the list of
/// behaviours that need a setup or a per-frame update.
/// </summary>
public sealed class Lifecycle
{
    private readonly List<Behaviour> _pendingSetup = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly ListSnapshot<Behaviour> _snapshot = new();
    private int _continuous;   // updaters that need every frame, not only frames with input
    private static readonly ConcurrentDictionary<Type, UpdateKind> s_updateKind = new();

    private enum UpdateKind { None, Continuous, OnInput }

    internal void Activate(Behaviour b)
    {
        if (b._destroyed || b._shown || !b.Enabled) return;
        if (!b._created)
        {
            b._created = true;
            Guard(b, "created", b.OnCreated);
            // The created hook may have hidden the node or disabled the behaviour.
            if (!b.IsActiveAndEnabled || b._shown) return;
        }
        b._shown = true;
        Guard(b, "shown", b.OnShown);
        if (!b._shown) return; // hidden again from inside its own shown hook
        if (!b._setupDone && !b._setupPending)
        {
            b._setupPending = true;
            _pendingSetup.Add(b);
        }
        var kind = KindOfUpdate(b.GetType());
        if (kind != UpdateKind.None && !b._updating)
        {
            b._updating = true;
            _updaters.Add(b);
            if (kind == UpdateKind.Continuous) _continuous++;
        }
    }

    internal void Deactivate(Behaviour b)
    {
        if (!b._shown) return;
        b._shown = false;
        b.StopAllRoutines();
        if (b._updating)
        {
            b._updating = false;
            _updaters.Remove(b);
            if (KindOfUpdate(b.GetType()) == UpdateKind.Continuous) _continuous--;
        }
        Guard(b, "hidden", b.OnHidden);
    }

    internal void Destroy(Behaviour b, bool wasActive)
    {
        if (b._destroyed) return;
        if (wasActive) Deactivate(b);
        b._destroyed = true;
        b.StopAllRoutines();
        b.CancelDelayedCalls();
        if (b._setupPending) { b._setupPending = false; _pendingSetup.Remove(b); }
        if (b._created) Guard(b, "destroyed", b.OnDestroyed);
    }

    /// <summary>Setup hooks of everything shown before this tick, then the per-frame updates.</summary>
    internal void RunSetupsAndUpdates()
    {
        if (_pendingSetup.Count > 0)
        {
            var batch = _snapshot.Take(_pendingSetup);
            _pendingSetup.Clear();
            try
            {
                foreach (var b in batch)
                {
                    b._setupPending = false;
                    if (b._destroyed || b._setupDone) continue;
                    if (!b.IsActiveAndEnabled)
                    {
                        // Shown and hidden again before the tick: set up once it is shown again.
                        continue;
                    }
                    b._setupDone = true;
                    Guard(b, "setup", b.OnSetup);
                }
            }
            finally { _snapshot.Return(batch); }
        }
        if (_updaters.Count == 0) return;
        var updaters = _snapshot.Take(_updaters);
        try
        {
            foreach (var b in updaters)
            {
                if (!b._updating || !b._setupDone) continue;
                Guard(b, "update", b.OnUpdate);
            }
        }
        finally { _snapshot.Return(updaters); }
    }

    /// <summary>Behaviours whose setup is still to run on a later tick.</summary>
    public int PendingSetupCount => _pendingSetup.Count;

    /// <summary>Whether any behaviour runs a per-frame update.</summary>
    public bool HasUpdaters => _updaters.Count > 0;

    /// <summary>
    /// Whether a behaviour's per-frame update needs every frame (the host must then keep
    /// ticking); updates marked <see cref="UpdatesOnInputAttribute"/> only need the frames that
    /// bring input, which the host ticks anyway.
    /// </summary>
    public bool HasContinuousUpdaters => _continuous > 0;

    private static UpdateKind KindOfUpdate(Type t) => s_updateKind.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod(nameof(Behaviour.OnUpdate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        if (m == null || m.DeclaringType == typeof(Behaviour)) return UpdateKind.None;
        return m.IsDefined(typeof(UpdatesOnInputAttribute), inherit: false) ? UpdateKind.OnInput : UpdateKind.Continuous;
    });

    /// <summary>A fault in one behaviour's hook is logged and contained; the frame loop goes on.</summary>
    private static void Guard(Behaviour b, string hook, Action action)
    {
        try { action(); }
        catch (Exception e) { PlatformLog.Error($"{b.GetType().Name} on '{b.Node?.Path}' failed in its {hook} hook: {e}"); }
    }
}
