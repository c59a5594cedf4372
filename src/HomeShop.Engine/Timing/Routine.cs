using HomeShop.Engine.Platform;
using System.Collections;

namespace HomeShop.Engine.Timing;

/// <summary>
/// A cooperative routine: a C# iterator that yields what it waits for. It runs only on the frame
/// loop, never resumes in the tick in which it yielded, and ends when the iterator ends, when it
/// is stopped, or when it throws (the fault is logged).
/// </summary>
/// <remarks>
/// Yield <c>null</c> to wait one frame, <see cref="Wait.Seconds"/> for frame-loop time,
/// <see cref="Wait.Until"/> for a condition, a <see cref="Task"/> or <see cref="Wait.For"/> for a
/// transfer, another <see cref="Routine"/> to wait for its end, or an <see cref="IEnumerator"/> to
/// run it as a nested step.
/// </remarks>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;
    private double _resumeAt;
    private long _yieldedFrame;

    internal Routine(IEnumerator body, IRoutineOwner? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    public IRoutineOwner? Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsStopped { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        IsStopped = true;
        Owner?.ForgetRoutine(this);
    }

    /// <summary>Frame-loop seconds until the routine may resume: a timed wait's rest, 0 for waits checked every frame.</summary>
    internal double SecondsUntilResume(FrameLoop loop) =>
        IsDone ? double.PositiveInfinity
        : _waitingFor is WaitForSeconds ? Math.Max(0, _resumeAt - loop.Time)
        : 0;

    internal bool ReadyToResume(FrameLoop loop)
    {
        if (IsDone || _yieldedFrame >= loop.FrameCount) return false;
        switch (_waitingFor)
        {
            case null: return true;
            case WaitForSeconds: return loop.Time >= _resumeAt - 1e-9;
            case WaitUntil u: return ConditionHolds(u);
            case Task t: return t.IsCompleted;
            case Routine r: return r.IsDone;
            default: return true;
        }
    }

    /// <summary>A wait condition that throws ends the routine, as a fault in its body does.</summary>
    private bool ConditionHolds(WaitUntil wait)
    {
        try { return wait.Condition(); }
        catch (Exception e)
        {
            PlatformLog.Error($"A routine of {Owner?.GetType().Name ?? "the scene"} failed in its wait condition: {e}");
            Finish();
            return false;
        }
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step(FrameLoop loop)
    {
        if (IsDone) return;
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                _waitingFor = yielded switch
                {
                    WaitForTask wt => wt.Task,
                    _ => yielded,
                };
                if (yielded is WaitForSeconds w) _resumeAt = loop.Time + w.Seconds;
                _yieldedFrame = loop.FrameCount;
                return;
            }
            Finish();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"A routine of {Owner?.GetType().Name ?? "the scene"} failed: {e}");
            Finish();
        }
    }

    private void Finish()
    {
        IsDone = true;
        Owner?.ForgetRoutine(this);
    }
}

/// <summary>Runs the routines of one scene.</summary>
public sealed class RoutineScheduler
{
    private readonly FrameLoop _loop;
    private readonly List<Routine> _running = new();
    private readonly ListSnapshot<Routine> _snapshot = new();

    internal RoutineScheduler(FrameLoop loop) { _loop = loop; }

    public int Count => _running.Count;

    /// <summary>Frame-loop seconds until some routine may resume (infinity with none running).</summary>
    internal double SecondsUntilWork
    {
        get
        {
            double soonest = double.PositiveInfinity;
            foreach (var r in _running)
            {
                soonest = Math.Min(soonest, r.SecondsUntilResume(_loop));
                if (soonest <= 0) break;
            }
            return soonest;
        }
    }

    internal void Start(Routine r)
    {
        r.Step(_loop);
        if (!r.IsDone) _running.Add(r);
    }

    internal void Advance()
    {
        if (_running.Count == 0) return;
        var running = _snapshot.Take(_running);
        try
        {
            foreach (var r in running)
                if (r.ReadyToResume(_loop)) r.Step(_loop);
        }
        finally { _snapshot.Return(running); }
        _running.RemoveAll(static r => r.IsDone);
    }
}

/// <summary>Waits the given seconds of frame-loop time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits until a task (a transfer running off the frame loop) has completed.</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}

/// <summary>The things a routine can yield.</summary>
public static class Wait
{
    public static WaitForSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitForTask For(Task task) => new(task);
}
