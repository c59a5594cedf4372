using HomeShop.Engine.Platform;
using System.Collections.Concurrent;

namespace HomeShop.Engine.Timing;

/// <summary>
/// The single thread of the app: each <see cref="Tick"/> runs posted work, the scene's input,
/// setups, updates, routines and tweens, then due delayed calls and the per-frame callbacks.
/// </summary>
/// <remarks>Everything but <see cref="Post"/> must be called on the frame-loop thread.</remarks>
public sealed class FrameLoop
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<DelayedCall> _delayed = new();
    private readonly List<ITickable> _scenes = new();
    private double _lastClock;
    private bool _started;

    public FrameLoop(IClock clock) { Clock = clock; }

    public IClock Clock { get; }

    /// <summary>Frame-loop time of the current tick, in seconds since the first tick.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous tick and this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of ticks run so far; the current tick's number while ticking.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Per-frame callbacks, raised at the end of every tick.</summary>
    public event Action? Frame;

    /// <summary>Raised when work is posted from another thread, so an idle host can wake up.</summary>
    public event Action? WorkPosted;

    internal void AttachScene(ITickable scene) => _scenes.Add(scene);

    /// <summary>Queues <paramref name="action"/> to run on the frame loop at the start of the next tick. Thread-safe.</summary>
    public void Post(Action action)
    {
        _posted.Enqueue(action);
        WorkPosted?.Invoke();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of frame-loop time (on a later tick).</summary>
    public DelayedCall CallLater(float seconds, Action action, IRoutineOwner? owner = null)
    {
        var call = new DelayedCall(Time + Math.Max(0, seconds), FrameCount, action, owner, this);
        _delayed.Add(call);
        return call;
    }

    internal void Remove(DelayedCall call) => _delayed.Remove(call);

    /// <summary>Whether anything is waiting for time to pass (routines, tweens, delayed calls, posted work).</summary>
    public bool HasTimedWork
    {
        get
        {
            if (!_posted.IsEmpty || _delayed.Count > 0) return true;
            foreach (var s in _scenes)
                if (s.HasTimedWork) return true;
            return false;
        }
    }

    /// <summary>
    /// Seconds of the clock from now until a tick has work to do: 0 when the next frame has
    /// (posted work, per-frame updates, tweens, routines that check every frame), the time to
    /// the soonest timed wait or delayed call otherwise, infinity when nothing is waiting for
    /// time. A host sleeps that long, or until input or posted work wakes it.
    /// </summary>
    public double SecondsUntilWork
    {
        get
        {
            if (!_posted.IsEmpty) return 0;
            double soonest = double.PositiveInfinity;
            foreach (var call in _delayed)
                if (!call.IsCancelled) soonest = Math.Min(soonest, call.DueTime - Time);
            foreach (var s in _scenes) soonest = Math.Min(soonest, s.SecondsUntilWork);
            if (soonest <= 0 || double.IsPositiveInfinity(soonest)) return Math.Max(0, soonest);
            // Measured from the last tick: the clock has moved on since.
            double sinceTick = _started ? Math.Max(0, Clock.Now - _lastClock) : 0;
            return Math.Max(0, soonest - sinceTick);
        }
    }

    public void Tick()
    {
        double now = Clock.Now;
        if (!_started) { _started = true; _lastClock = now; }
        double delta = Math.Max(0, now - _lastClock);
        _lastClock = now;
        Time += delta;
        DeltaTime = (float)delta;
        FrameCount++;

        while (_posted.TryDequeue(out var action)) Run(action, "posted work");
        // Scenes are only ever added; one attached during this tick waits for the next.
        for (int i = 0, n = _scenes.Count; i < n; i++) _scenes[i].Tick();
        RunDueCalls();
        if (Frame != null) Run(Frame, "frame callback");
    }

    private void RunDueCalls()
    {
        if (_delayed.Count == 0) return;
        foreach (var call in _delayed.ToArray())
        {
            if (call.IsCancelled || call.CreatedFrame >= FrameCount || call.DueTime > Time) continue;
            _delayed.Remove(call);
            call.Owner?.ForgetDelayedCall(call);
            call.MarkDone();
            Run(call.Action, "delayed call");
        }
    }

    private static void Run(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { PlatformLog.Error($"A {what} failed: {e}"); }
    }
}

/// <summary>A call scheduled for later; it can be cancelled until it has run.</summary>
public sealed class DelayedCall
{
    private readonly FrameLoop _loop;

    internal DelayedCall(double dueTime, long createdFrame, Action action, IRoutineOwner? owner, FrameLoop loop)
    {
        DueTime = dueTime; CreatedFrame = createdFrame; Action = action; Owner = owner; _loop = loop;
    }

    public double DueTime { get; }
    internal long CreatedFrame { get; }
    internal Action Action { get; }
    internal IRoutineOwner? Owner { get; }
    public bool IsCancelled { get; private set; }
    public bool IsDone { get; private set; }

    internal void MarkDone() => IsDone = true;

    public void Cancel()
    {
        if (IsDone || IsCancelled) return;
        IsCancelled = true;
        _loop.Remove(this);
        Owner?.ForgetDelayedCall(this);
    }
}
