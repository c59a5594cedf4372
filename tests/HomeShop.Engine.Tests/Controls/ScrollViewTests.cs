/*
 * Checks how a scroll view answers drags, flings, touches, the wheel and direct positioning, and
 * that it comes fully to rest. Feed builds a 400-unit view over 1000 units of content, so Y runs
 * from 0 at the top to 600 at the bottom, while the normalized position runs the other way, from 1
 * to 0. TestWorld's Drag spends one frame on the press, one per step and one on the release, so
 * the number of steps sets the speed of a fling. Gated swaps in a subclass to test the overridable
 * drag steps.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tests.Core;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Controls;

public sealed class ScrollViewTests
{
    /// <summary>A 540×400 vertical view over 1000 units of content, resting at the top.</summary>
    private class Feed<T> where T : ScrollView, new()
    {
        public readonly TestWorld World = new();
        public readonly T View;
        public readonly Node Content;
        public static readonly Vector2 Middle = new(270, 200);

        public Feed()
        {
            var view = World.Add(null, "view", 0, 0, 540, 400);
            view.AddComponent<RectMask>();
            Content = World.Add(view, "content", 0, 0, 540, 1000, hit: false);
            // Replaces the lower-left placement that Add gave: the content now hangs from the
            // view's top edge and stretches to its width, so Y starts at 0 and grows as the
            // content moves up.
            Content.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
            View = view.AddComponent<T>();
            View.Viewport = view;
            View.Content = Content;
            View.Horizontal = false;
        }

        public float Y => Content.AnchoredPosition.Y;
    }

    private sealed class Feed : Feed<ScrollView> { }

    [Fact]
    public void A_fling_coasts_slows_down_and_stops_then_costs_nothing()
    {
        var f = new Feed();
        Assert.Equal(1, f.View.VerticalNormalizedPosition);
        f.World.Drag(Feed.Middle, Feed.Middle + new Vector2(0, 150), steps: 5);
        float released = f.Y;
        // The finger moved 30 units a frame, about 1800 a second; the bound is far lower to leave
        // room for smoothing.
        Assert.True(f.View.Velocity.Y > 500, $"velocity {f.View.Velocity.Y}");
        f.World.Tick(10);
        Assert.True(f.Y > released + 50, "inertia keeps it moving");

        Assert.True(f.World.TickUntil(() => !f.View.IsMoving, seconds: 10));
        Assert.Equal(Vector2.Zero, f.View.Velocity);
        Assert.InRange(f.Y, released, 600);          // within bounds: scrolled at most to the bottom
        // Clears the redraw request left by the scrolling, so a request seen after the idle ticks
        // could only come from those ticks.
        f.World.Scene.MarkDrawn();
        f.World.Tick(30);
        Assert.False(f.World.Scene.NeedsRedraw);     // at rest nothing invalidates
        Assert.False(f.World.Loop.HasTimedWork);     // and nothing asks for frames
    }

    [Theory]
    [InlineData(-150f)] // pulled down past the top
    [InlineData(900f)]  // pushed up past the bottom
    public void Pulled_past_an_edge_it_resists_and_springs_back(float pull)
    {
        var f = new Feed();
        // An upward pull has to start at the bottom, where Y is 600, to run past an edge at once.
        if (pull > 0) f.View.VerticalNormalizedPosition = 0;
        float edge = f.Y;
        // The finger stays down so that the overshoot can be measured before the spring acts on
        // it.
        f.World.Drag(Feed.Middle, Feed.Middle + new Vector2(0, pull), steps: 10, release: false);
        float over = f.Y - edge;
        // The content must follow in the pull's direction but by less than 80 percent: under 120
        // units for the pull of 150.
        Assert.True(MathF.Sign(over) == MathF.Sign(pull) && MathF.Abs(over) < MathF.Abs(pull) * 0.8f, $"moved {over} for a pull of {pull}");

        f.World.Scene.Events.PointerUp(Feed.Middle + new Vector2(0, pull));
        // TickUntil tests its condition before the first tick, so the comparison with the edge
        // below is what proves the return.
        Assert.True(f.World.TickUntil(() => !f.View.IsMoving, seconds: 3));
        Assert.Equal(edge, f.Y, 2);
    }

    [Fact]
    public void A_touch_catches_a_coasting_list()
    {
        var f = new Feed();
        f.World.Drag(Feed.Middle, Feed.Middle + new Vector2(0, 150), steps: 5);
        f.World.Scene.Events.PointerDown(Feed.Middle);
        // The press is only queued until this tick, so the caught position is read after it.
        f.World.Tick();
        float caught = f.Y;
        f.World.Tick(20);
        Assert.Equal(caught, f.Y);
        Assert.Equal(Vector2.Zero, f.View.Velocity);
    }

    [Fact]
    public void Wheel_and_normalized_positions_move_within_bounds()
    {
        var f = new Feed();
        f.World.Scene.Events.Wheel(Feed.Middle, new Vector2(0, -2)); // towards the user: further down
        f.World.Tick();
        // Scrolling down raises Y, although the wheel delta is negative.
        Assert.Equal(2 * ScrollView.WheelStep, f.Y);
        f.World.Scene.Events.Wheel(Feed.Middle, new Vector2(0, 10));  // far up: stops at the top
        f.World.Tick();
        Assert.Equal(0, f.Y);

        f.View.VerticalNormalizedPosition = 0.25f;
        // 0.25 × 600 = 150 units remain below the view, which puts Y at 600 - 150 = 450.
        Assert.Equal(450, f.Y, 2);                  // a quarter from the bottom of 600 hidden units
        Assert.Equal(0.25f, f.View.VerticalNormalizedPosition, 3);
        f.View.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(600, f.Y, 2);
    }

    [Fact]
    public void A_disabled_view_ignores_drags_and_stops_moving()
    {
        var f = new Feed();
        f.World.Drag(Feed.Middle, Feed.Middle + new Vector2(0, 150), steps: 5);
        // Switched off while the fling from the drag above is still coasting, so the ticks below
        // would move it if the view still ran.
        f.View.Enabled = false;
        float at = f.Y;
        f.World.Tick(10);
        Assert.Equal(at, f.Y);
        f.World.Drag(Feed.Middle, Feed.Middle + new Vector2(0, 100), steps: 5);
        Assert.Equal(at, f.Y);
        f.View.Enabled = true;
        f.World.Drag(Feed.Middle, Feed.Middle + new Vector2(0, 50), steps: 5);
        Assert.True(f.Y > at + 40);
    }

    /// <summary>A pager-like subclass: it sees every step and decides whether the base scrolls.</summary>
    public sealed class Gated : ScrollView
    {
        public bool UseDrag = true;
        public readonly List<string> Steps = new();
        /// <summary>
        /// The step is recorded before the gate, so Steps shows that the event arrived even when
        /// the base is not called.
        /// </summary>
        public override void OnBeginDrag(PointerEventData e) { Steps.Add("begin"); if (UseDrag) base.OnBeginDrag(e); }
        public override void OnDrag(PointerEventData e) { Steps.Add("drag"); if (UseDrag) base.OnDrag(e); }
        public override void OnEndDrag(PointerEventData e) { Steps.Add("end"); if (UseDrag) base.OnEndDrag(e); }
    }

    [Fact]
    public void A_subclass_overrides_the_drag_steps_and_calls_the_base_for_the_scrolling()
    {
        var f = new Feed<Gated>();
        f.View.UseDrag = false;
        f.World.Drag(Feed.Middle, Feed.Middle + new Vector2(0, 100), steps: 4);
        Assert.Equal(0, f.Y);
        // Four moves give four drags: the first move raises both the begin and a drag.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "end"], f.View.Steps);

        f.View.UseDrag = true;
        // Held at the end, so no inertia adds to the distance and the full 100 units can be
        // compared.
        f.World.Drag(Feed.Middle, Feed.Middle + new Vector2(0, 100), steps: 4, release: false);
        Assert.Equal(100, f.Y, 1);                  // the content follows the finger exactly
    }
}
