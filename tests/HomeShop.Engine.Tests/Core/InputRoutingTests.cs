/*
 * Checks how pointer and key events queued on a scene reach its controls. The tests build
 * overlapping or nested nodes in a TestWorld, feed input through Tap, Drag or KeyDown, and then
 * read click lists, scroll positions or key state. Queued input is handled on a tick, so an
 * assertion holds only after the world has ticked. Coordinates are y-up from the lower-left
 * corner.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Core;

public sealed class InputRoutingTests
{
    [Fact]
    public void The_topmost_hit_gets_the_click_and_masks_clip_hits()
    {
        var w = new TestWorld();
        // The two buttons overlap from 100 to 200 on both axes, so the tap at (150, 150) lies in
        // both and the later sibling wins. The tap at (50, 50) lies only in the lower one.
        var below = w.Add(null, "below", 0, 0, 200, 200).AddComponent<Button>();
        var above = w.Add(null, "above", 100, 100, 200, 200).AddComponent<Button>();
        var ghost = w.Add(null, "ghost", 0, 0, 540, 960);
        ghost.GetComponent<Box>()!.RaycastTarget = false; // drawn on top but not hit
        var clicks = new List<string>();
        below.onClick.AddListener(() => clicks.Add("below"));
        above.onClick.AddListener(() => clicks.Add("above"));

        w.Tap(new Vector2(150, 150));
        w.Tap(new Vector2(50, 50));
        Assert.Equal(["above", "below"], clicks);

        // A child that sticks out of its masked parent is not hit outside the mask.
        var masked = w.Add(null, "masked", 300, 500, 100, 100);
        masked.AddComponent<RectMask>();
        var inner = w.Add(masked, "inner", 0, 0, 200, 100).AddComponent<Button>();
        inner.onClick.AddListener(() => clicks.Add("inner"));
        // The mask spans x 300 to 400 and the inner button 300 to 500, so x = 450 is on the button
        // but outside the mask.
        w.Tap(new Vector2(450, 550));
        w.Tap(new Vector2(350, 550));
        Assert.Equal(["above", "below", "inner"], clicks);
    }

    [Fact]
    public void A_drag_past_the_threshold_goes_to_the_scroll_view_and_cancels_the_click()
    {
        var w = new TestWorld();
        var view = w.Add(null, "view", 0, 0, 540, 400);
        view.AddComponent<RectMask>();
        // Content starts at y = -600 and the button at 700 within it, which puts the button at 100
        // to 200 in the scene, under the pointer at y = 150.
        var content = w.Add(view, "content", 0, -600, 540, 1000, hit: false);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Viewport = view;
        scroll.Content = content;
        scroll.Horizontal = false;
        var button = w.Add(content, "button", 20, 700, 500, 100).AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = new Vector2(100, 150);

        w.Drag(at, at + new Vector2(0, 6), steps: 3); // below the threshold: still a click
        Assert.Equal(1, clicks);
        Assert.Equal(-600, content.AnchoredPosition.Y);

        w.Drag(at, at + new Vector2(0, 80), steps: 8);
        Assert.Equal(1, clicks);
        Assert.InRange(content.AnchoredPosition.Y, -522f, -495f); // followed the finger (plus one frame of coasting)
        Assert.False(button.IsPressed);          // the press ended when the drag took over
    }

    [Fact]
    public void A_key_press_holds_for_its_whole_tick_and_only_that_tick()
    {
        var world = new TestWorld();
        var seen = new List<bool>();
        world.Loop.Frame += () => seen.Add(world.Scene.Events.WasPressedThisFrame(Key.Escape));
        // No KeyUp follows, so the second tick also shows that a key still held does not count as
        // pressed again.
        world.Scene.Events.KeyDown(Key.Escape);
        world.Tick();
        world.Tick();
        Assert.Equal(new[] { true, false }, seen);   // the frame callbacks see it too, the next tick does not
    }
}
