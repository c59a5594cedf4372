/*
 * Checks the engine's timing: how long an idle loop may sleep, how routines and delayed calls live
 * and die with their owner, when waits resume, and how tweens run, stop and fail. A manual clock
 * moves only when a test advances it, so times and frame counts can be predicted exactly. Small
 * behaviours and endless iterators serve as the work, and the tests read what these recorded after
 * each group of ticks. StartRoutine runs a body up to its first yield at once, so such records
 * already hold one entry before the next tick.
 */
using System.Collections;
using System.Numerics;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;

namespace HomeShop.Engine.Tests.Core;

public sealed class TimingTests
{
    /// <summary>
    /// Has no update of its own, so any work the loop reports comes from its setup or from the
    /// routines and delayed calls started on it.
    /// </summary>
    public sealed class Owner : Behaviour { }

    /// <summary>Polls input in its update, as a screen polls the back key.</summary>
    public class InputPoller : Behaviour
    {
        public int Updates;
        /// <summary>
        /// The attribute keeps this update from asking for frames: it runs in ticks that happen
        /// anyway but does not shorten the loop's sleep.
        /// </summary>
        [UpdatesOnInput] protected override void OnUpdate() => Updates++;
    }

    /// <summary>Overrides the input poller's update with work that needs every frame.</summary>
    public sealed class Animator : InputPoller
    {
        /// <summary>
        /// Does nothing new, but the override lacks the attribute, and that alone makes the loop
        /// treat it as work for every frame.
        /// </summary>
        protected override void OnUpdate() => base.OnUpdate();
    }

    /// <summary>
    /// Never ends by itself. It notes the time before each wait, so the count is one more than the
    /// number of waits completed.
    /// </summary>
    private static IEnumerator Blink(List<double> times, FrameLoop loop)
    {
        while (true)
        {
            times.Add(loop.Time);
            yield return Wait.Seconds(0.5f);
        }
    }

    [Fact]
    public void An_idle_loop_knows_how_long_it_may_sleep_a_blinking_caret_two_wakes_a_second()
    {
        var w = new TestWorld();
        Assert.True(double.IsPositiveInfinity(w.Loop.SecondsUntilWork));   // nothing waits for time

        var node = w.Add(null, "n", 0, 0, 10, 10);
        var poller = node.AddComponent<InputPoller>();
        // Lets the new component's setup run first; until then the loop reports work for the next
        // tick.
        w.Tick(2);
        Assert.True(double.IsPositiveInfinity(w.Loop.SecondsUntilWork));   // an input poller needs no frames of its own
        int updates = poller.Updates;
        w.Tick(3);
        Assert.Equal(updates + 3, poller.Updates);                          // yet it runs in every tick there is

        var times = new List<double>();
        var owner = node.AddComponent<Owner>();
        Assert.Equal(0, w.Loop.SecondsUntilWork);                           // its setup runs in the next tick
        w.Tick();
        owner.StartRoutine(Blink(times, w.Loop));
        Assert.Equal(0.5, w.Loop.SecondsUntilWork, 3);
        w.Clock.Advance(0.2);                                               // the clock moves on between ticks
        // The remaining time is measured against the clock and not the last tick: 0.5 - 0.2 = 0.3,
        // though no tick has run.
        Assert.Equal(0.3, w.Loop.SecondsUntilWork, 3);
        w.Clock.Advance(0.3);
        w.Loop.Tick();
        Assert.Equal(2, times.Count);                                       // due: it blinked, and waits again
        Assert.Equal(0.5, w.Loop.SecondsUntilWork, 3);

        owner.CallLater(0.2f, () => { });
        Assert.Equal(0.2, w.Loop.SecondsUntilWork, 3);                      // the soonest of what waits
        w.Loop.Post(() => { });
        Assert.Equal(0, w.Loop.SecondsUntilWork);                           // posted work: the next frame

        // Runs the posted action, so it cannot be the cause of the zero checked at the end.
        w.Tick();
        node.AddComponent<Animator>();
        // Takes the Animator's setup out of the way, so the zero below comes from its update.
        w.Tick();
        Assert.Equal(0, w.Loop.SecondsUntilWork);                           // an update that needs every frame
    }

    /// <summary>
    /// Yielding null resumes on the next tick, so the list grows by one entry per tick while the
    /// routine lives.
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
        // Hiding the node stops the routine at once, before any tick.
        Assert.Equal(0, owner.RunningRoutineCount);
        // 40 frames are about 0.67 seconds, enough for the 0.5-second call to come due while
        // hidden.
        w.Tick(40);
        Assert.Equal(3, frames.Count);   // stopped by deactivation, not resumed by showing again
        Assert.Equal(1, delayed);        // the delayed call ran while the owner was hidden
        node.SetActive(true);
        w.Tick();
        Assert.Equal(3, frames.Count);

        // Adds the fourth entry immediately, which is why four are expected although the node is
        // destroyed before a tick.
        owner.StartRoutine(CountFrames(frames, w.Loop));
        owner.CallLater(0.1f, () => delayed++);
        HomeShop.Engine.Tree.Scene.Destroy(node);
        // 20 frames are about 0.33 seconds, well past the 0.1 at which the delayed call would have
        // run.
        w.Tick(20);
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
        // Brings the total to 0.49 seconds, just short of the wait; the next 0.01 reaches it.
        w.Tick(1, 0.19f);
        Assert.Empty(resumedAt);
        w.Tick(1, 0.01f);
        Assert.Single(resumedAt);
        Assert.Equal(0.5, resumedAt[0] - start, 4);
        // The clock stands still here, so it is the tick itself that ends the zero wait. The body
        // then runs out and leaves the owner's running count.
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
        // No tick has run since the start, so the handler is attached in time.
        tween.Completed += () => completed = true;
        w.Tick(1, 0.5f);
        // Matches 1 - (1 - t)²: at t = 0.5 that is 0.75, and 0.75 × 100 = 75.
        Assert.Equal(75, node.LocalPosition.Y, 3); // ease-out: three quarters of the way at half time
        w.Tick(1, 0.5f);
        Assert.Equal(100, node.LocalPosition.Y, 3);
        Assert.True(completed);

        var back = node.MoveLocalY(0, 1f);
        w.Tick(1, 0.5f);
        // Stops it where it stands, neither jumping to the end nor going back; the long tick that
        // follows would otherwise finish the move.
        back.Stop();
        float stoppedAt = node.LocalPosition.Y;
        w.Tick(1, 1f);
        Assert.Equal(stoppedAt, node.LocalPosition.Y);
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
        // The faulty tweens are started before the healthy one, so an exception that cut the pass
        // short could cost the healthy one its turn.
        w.Scene.Tweens.Start(0, 1, 1f, _ => throw new InvalidOperationException("apply"));
        // Lasts about six frames, so its Completed handler throws within the ten ticks below.
        var finishing = w.Scene.Tweens.Start(0, 1, 0.1f, _ => { });
        finishing.Completed += () => throw new InvalidOperationException("completed");
        var healthy = w.Scene.Tweens.Start(0, 1, 1f, _ => applied++);

        var resumed = new List<long>();
        IEnumerator Body()
        {
            // The condition throws when it is polled, so the line after it must never run.
            yield return Wait.Until(() => throw new InvalidOperationException("condition"));
            resumed.Add(w.Loop.FrameCount);
        }
        var faulty = owner.StartRoutine(Body());
        var frames = new List<long>();
        owner.StartRoutine(CountFrames(frames, w.Loop));

        w.Tick(10);   // nothing escapes the tick

        // One call per tick and none from Start itself, or there would be eleven.
        Assert.Equal(10, applied);
        Assert.True(healthy.IsPlaying);
        Assert.False(finishing.IsPlaying);
        Assert.Equal(1, w.Scene.Tweens.Count);
        Assert.True(faulty.IsDone);
        Assert.Empty(resumed);
        // One entry from the start and ten from the ticks: the faulty routine cost its neighbour
        // no turn.
        Assert.Equal(11, frames.Count);
        Assert.Equal(1, owner.RunningRoutineCount);
    }
}
