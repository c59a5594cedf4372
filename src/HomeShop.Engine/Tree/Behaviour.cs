using System.Collections;
using HomeShop.Engine.Timing;

namespace HomeShop.Engine.Tree;

/// <summary>
/// A component with lifecycle hooks, routines and delayed calls.
/// </summary>
/// <remarks>
/// Hook order: <see cref="OnCreated"/> once, the first time the node is active in the hierarchy;
/// <see cref="OnShown"/> every time it becomes active (after created); <see cref="OnSetup"/> once,
/// on the next frame tick before the first <see cref="OnUpdate"/> — never inside the call that
/// showed or instantiated it; <see cref="OnUpdate"/> every frame while active and enabled;
/// <see cref="OnHidden"/> every time it stops being active; <see cref="OnDestroyed"/> when the
/// node or component is destroyed (only for behaviours that were created).
/// </remarks>
public abstract class Behaviour : Component, IRoutineOwner
{
    [NonSerialized] internal bool _created, _shown, _setupDone, _setupPending, _destroyed, _updating;
    [NonSerialized] internal readonly List<Routine> _routines = new();
    [NonSerialized] internal readonly List<DelayedCall> _delayedCalls = new();
    private bool _enabled = true;

    /// <summary>A disabled behaviour gets no shown/update hooks and no input.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var lifecycle = Scene?.Lifecycle;
            if (lifecycle != null && Node.ActiveInHierarchy)
            {
                if (value) lifecycle.Activate(this); else lifecycle.Deactivate(this);
            }
            Invalidate();
        }
    }

    /// <summary>Enabled and on a node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Node != null && Node.ActiveInHierarchy && !_destroyed;

    public bool IsCreated => _created;
    public bool IsSetUp => _setupDone;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnSetup() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>The frame loop of this behaviour's scene.</summary>
    protected FrameLoop Loop => Scene?.Loop ?? throw new InvalidOperationException("Behaviour is not in a scene.");

    // ---- routines ------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once up to its first yield and then
    /// resumes on later frame ticks; it stops when the behaviour is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var scene = Scene ?? throw new InvalidOperationException("Behaviour is not in a scene.");
        var r = new Routine(routine, this);
        _routines.Add(r);
        scene.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        _routines.Remove(routine);
    }

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    void IRoutineOwner.ForgetRoutine(Routine routine) => ForgetRoutine(routine);
    internal void ForgetRoutine(Routine r) => _routines.Remove(r);

    public int RunningRoutineCount => _routines.Count;

    // ---- delayed calls -------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of frame-loop time.
    /// Deactivation does not cancel it; destroying the behaviour does.</summary>
    public DelayedCall CallLater(float seconds, Action action)
    {
        var scene = Scene ?? throw new InvalidOperationException("Behaviour is not in a scene.");
        var call = scene.Loop.CallLater(seconds, action, this);
        _delayedCalls.Add(call);
        return call;
    }

    public void CancelDelayedCalls()
    {
        foreach (var c in _delayedCalls.ToArray()) c.Cancel();
        _delayedCalls.Clear();
    }

    void IRoutineOwner.ForgetDelayedCall(DelayedCall call) => ForgetDelayedCall(call);
    internal void ForgetDelayedCall(DelayedCall c) => _delayedCalls.Remove(c);
}
