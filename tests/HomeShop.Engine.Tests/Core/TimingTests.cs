/*
 * Covers what the frame loop drives over time: routines, waits, delayed calls and tweens. The
 * tests advance a manual clock through TestWorld.Tick, so elapsed time is exactly what they pass
 * in, and then check how often callbacks ran. They also cover how this work ends: by completion,
 * by being stopped, with its owner, or by an exception.
 */
using System.Collections;
using System.Numerics;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;

namespace HomeShop.Engine.Tests.Core;

public sealed class TimingTests
{
    public sealed class Owner : Behaviour { }

    /// <summary>
    /// Never finishes by itself, so it runs until something stops it. It adds one entry when
    /// started and one per tick, which makes the list's length a count of its resumptions.
    /// </summary>
    private static IEnumerator CountFrames(List<long> frames, FrameLoop loop)
    {
        while (true)
        {
            frames.Add(loop.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_with_their_owner_but_a_delayed_call_survives_deactivation()
    {
        var w = new TestWorld();
        var node = w.Add(null, "n", 0, 0, 10, 10);
        var owner = node.AddComponent<Owner>();
        var frames = new List<long>();
        owner.StartRoutine(CountFrames(frames, w.Loop));
        Assert.Single(frames);        // runs at once up to its first yield
        w.Tick(2);
        Assert.Equal(3, frames.Count);

        int delayed = 0;
        owner.CallLater(0.5f, () => delayed++);
        node.SetActive(false);
        Assert.Equal(0, owner.RunningRoutineCount);
        // 40 frames of 1/60 s are about 0.67 s, enough to pass the 0.5 s delay.
        w.Tick(40);
        Assert.Equal(3, frames.Count);   // stopped by deactivation, not resumed by showing again
        Assert.Equal(1, delayed);        // the delayed call ran while the owner was hidden
        node.SetActive(true);
        w.Tick();
        Assert.Equal(3, frames.Count);

        owner.StartRoutine(CountFrames(frames, w.Loop));
        owner.CallLater(0.1f, () => delayed++);
        HomeShop.Engine.Tree.Scene.Destroy(node);
        w.Tick(20);
        // The fourth entry was added inside StartRoutine, before the owner was destroyed. The 20
        // ticks, about 0.33 s, add none and also outlast the 0.1 s delay.
        Assert.Equal(4, frames.Count);
        Assert.Equal(1, delayed);        // destroying the owner cancels both
    }

    [Fact]
    public void Wait_seconds_resumes_on_the_first_tick_at_or_after_the_time()
    {
        var w = new TestWorld();
        var owner = w.Add(null, "n", 0, 0, 10, 10).AddComponent<Owner>();
        var resumedAt = new List<double>();
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            resumedAt.Add(w.Loop.Time);
            yield return Wait.Seconds(0);
            resumedAt.Add(w.Loop.Time);
        }
        double start = w.Loop.Time;
        owner.StartRoutine(Body());
        w.Tick(1, 0.3f);
        Assert.Empty(resumedAt);
        // 0.3 + 0.19 = 0.49 s is still short of the wait; the next 0.01 s reaches 0.5.
        w.Tick(1, 0.19f);
        Assert.Empty(resumedAt);
        w.Tick(1, 0.01f);
        // One entry, not two: the zero wait that follows did not finish within the same tick.
        Assert.Single(resumedAt);
        Assert.Equal(0.5, resumedAt[0] - start, 4);
        w.Tick(1, 0);                    // a zero wait still waits for the next tick
        Assert.Equal(2, resumedAt.Count);
        Assert.Equal(0, owner.RunningRoutineCount);
    }

    [Fact]
    public void MoveLocalY_eases_out_and_can_be_stopped()
    {
        var w = new TestWorld();
        var node = w.Add(null, "toast", 0, 0, 100, 40, hit: false);
        bool completed = false;
        var tween = node.MoveLocalY(100, 1f);
        tween.Completed += () => completed = true;
        w.Tick(1, 0.5f);
        Assert.Equal(75, node.LocalPosition.Y, 3); // ease-out: three quarters of the way at half time
        w.Tick(1, 0.5f);
        Assert.Equal(100, node.LocalPosition.Y, 3);
        Assert.True(completed);

        // Starts from the current 100 and heads back to 0. Stopping it halfway must leave the node
        // where it is, neither at the target nor back at the start.
        var back = node.MoveLocalY(0, 1f);
        w.Tick(1, 0.5f);
        back.Stop();
        float stoppedAt = node.LocalPosition.Y;
        w.Tick(1, 1f);
        Assert.Equal(stoppedAt, node.LocalPosition.Y);
        // Both the completed tween and the stopped one have left the list.
        Assert.Equal(0, w.Scene.Tweens.Count);
        Assert.Equal(Vector2.Zero.X, node.LocalPosition.X);
    }

    [Fact]
    public void A_throwing_tween_or_wait_condition_ends_alone_and_the_loop_goes_on()
    {
        var w = new TestWorld();
        var node = w.Add(null, "n", 0, 0, 10, 10, hit: false);
        var owner = node.AddComponent<Owner>();
        int applied = 0;
        // The throwing tweens are started before the healthy one, so an exception that broke off
        // the pass over the tweens would show up as missing calls in applied.
        w.Scene.Tweens.Start(0, 1, 1f, _ => throw new InvalidOperationException("apply"));
        // Lasts 0.1 s, so it ends within the ten ticks (about 0.17 s) and its Completed handler
        // throws there, while the 1 s tween is still playing.
        var finishing = w.Scene.Tweens.Start(0, 1, 0.1f, _ => { });
        finishing.Completed += () => throw new InvalidOperationException("completed");
        var healthy = w.Scene.Tweens.Start(0, 1, 1f, _ => applied++);

        var resumed = new List<long>();
        IEnumerator Body()
        {
            yield return Wait.Until(() => throw new InvalidOperationException("condition"));
            resumed.Add(w.Loop.FrameCount);
        }
        var faulty = owner.StartRoutine(Body());
        var frames = new List<long>();
        owner.StartRoutine(CountFrames(frames, w.Loop));

        w.Tick(10);   // nothing escapes the tick

        Assert.Equal(10, applied);
        Assert.True(healthy.IsPlaying);
        Assert.False(finishing.IsPlaying);
        Assert.Equal(1, w.Scene.Tweens.Count);
        Assert.True(faulty.IsDone);
        Assert.Empty(resumed);
        // One entry from the start plus one for each of the ten ticks, so the failing routine did
        // not cost its neighbour a frame.
        Assert.Equal(11, frames.Count);
        Assert.Equal(1, owner.RunningRoutineCount);
    }
}
