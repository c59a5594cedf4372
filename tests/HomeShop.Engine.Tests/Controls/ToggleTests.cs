/*
 * Checks Toggle alone and within a ToggleGroup: which toggles end up on, which changes raise
 * onValueChanged and in what order. Most tests use Tabs, a bar of three grouped toggles whose
 * listeners write entries such as 0:False to one shared Log, so the order across toggles can be
 * compared. Toggles are switched by taps and from code, and both ways must keep the group's rule
 * that turning one on turns the others off. The last two tests build their own world, for a toggle
 * without a group and for copies of a template.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tests.Core;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Controls;

public sealed class ToggleTests
{
    private sealed class Tabs
    {
        public readonly TestWorld World = new();
        public readonly ToggleGroup Group;
        public readonly Toggle[] Toggles = new Toggle[3];
        public readonly List<string> Log = new();

        public Tabs(bool allowSwitchOff = false)
        {
            var bar = World.Add(null, "bar", 0, 0, 540, 100, hit: false);
            Group = bar.AddComponent<ToggleGroup>();
            Group.AllowSwitchOff = allowSwitchOff;
            for (int i = 0; i < 3; i++)
            {
                var node = World.Add(bar, "tab" + i, i * 180, 0, 180, 100);
                var check = World.Add(node, "check", 0, 0, 20, 20);
                var t = node.AddComponent<Toggle>();
                t.Checkmark = check.GetComponent<Box>();
                t.Group = Group;
                // Each listener needs its own copy of the index; the loop variable is shared by
                // the lambdas and would read 3 by the time they run.
                int index = i;
                t.onValueChanged.AddListener(on => Log.Add($"{index}:{on}"));
                Toggles[i] = t;
            }
            // Starts with the first tab on without notifying, so Log is still empty when a test
            // begins.
            Toggles[0].SetIsOnWithoutNotify(true);
        }

        /// <summary>
        /// Tabs are 180 wide, so this hits the centre of tab i, clear of the 20-unit check in its
        /// corner; tab 2 is tapped at x 450.
        /// </summary>
        public void Tap(int i) => World.Tap(new Vector2(i * 180 + 90, 50));
        public bool[] States => Toggles.Select(t => t.IsOn).ToArray();
    }

    [Fact]
    public void Turning_one_on_turns_the_others_off_first_and_tapping_the_one_on_does_nothing()
    {
        var tabs = new Tabs();
        tabs.Tap(2);
        Assert.Equal(["0:False", "2:True"], tabs.Log);
        Assert.Equal([false, false, true], tabs.States);
        Assert.Equal([false, false, true], tabs.Toggles.Select(t => t.Checkmark!.Enabled));

        tabs.Log.Clear();
        tabs.Tap(2);
        tabs.Toggles[2].IsOn = true;  // the same value raises nothing
        tabs.Toggles[2].IsOn = false; // the only one on stays on without switch-off
        Assert.Empty(tabs.Log);
        Assert.Equal([false, false, true], tabs.States);

        tabs.Toggles[1].IsOn = true;  // from code, the same order as a tap
        Assert.Equal(["2:False", "1:True"], tabs.Log);
    }

    [Fact]
    public void With_switch_off_allowed_the_one_on_taps_off()
    {
        var tabs = new Tabs(allowSwitchOff: true);
        tabs.Tap(0);
        Assert.Equal(["0:False"], tabs.Log);
        Assert.False(tabs.Group.AnyTogglesOn());
        tabs.Tap(1);
        Assert.Equal(["0:False", "1:True"], tabs.Log);
    }

    [Fact]
    public void Quiet_changes_and_removed_listeners_raise_nothing_but_the_group_stays_exclusive()
    {
        var tabs = new Tabs();
        // Toggle 0 goes off as a result, and that change must be silent too, not just the one
        // asked for.
        tabs.Toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(tabs.Log);
        Assert.Equal([false, true, false], tabs.States);

        // Without listeners a tap must still change the states, so exclusivity cannot rest on the
        // event.
        foreach (var t in tabs.Toggles) t.onValueChanged.RemoveAllListeners();
        tabs.Tap(0);
        Assert.Empty(tabs.Log);
        Assert.Equal([true, false, false], tabs.States);

        // A hidden screen can still switch tabs: membership does not depend on being shown.
        tabs.Group.Node.SetActive(false);
        tabs.Toggles[2].IsOn = true;
        tabs.Group.Node.SetActive(true);
        Assert.Equal([false, false, true], tabs.States);
    }

    [Fact]
    public void A_lone_toggle_flips_on_each_tap_unless_not_interactable()
    {
        var w = new TestWorld();
        var toggle = w.Add(null, "fav", 0, 0, 100, 100).AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        w.Tap(new Vector2(50, 50));
        w.Tap(new Vector2(50, 50));
        toggle.Interactable = false;
        w.Tap(new Vector2(50, 50));
        // The third tap adds no entry because the toggle is no longer interactable.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Copies_of_a_dot_template_join_the_group_outside_the_template()
    {
        var w = new TestWorld();
        var row = w.Add(null, "dots", 0, 0, 540, 20, hit: false);
        var group = row.AddComponent<ToggleGroup>();
        var template = w.Add(row, "dot", 0, 0, 20, 20);
        template.SetActive(false);
        var dotToggle = template.AddComponent<Toggle>();
        // The group sits on the row, outside the copied template, so each copy must keep pointing
        // to this same group rather than to a new one.
        dotToggle.Group = group;

        // ToArray runs the query once; enumerating it again later would instantiate three more
        // dots.
        var dots = Enumerable.Range(0, 3).Select(_ => w.Scene.Instantiate(template, row)).ToArray();
        foreach (var d in dots) d.SetActive(true);
        var toggles = dots.Select(d => d.GetComponent<Toggle>()!).ToArray();
        Assert.All(toggles, t => Assert.Same(group, t.Group));

        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));

        // The destroyed dot is the one that is on, and the group must drop it at once, as no tick
        // follows.
        HomeShop.Engine.Tree.Scene.Destroy(dots[2]);
        Assert.DoesNotContain(toggles[2], group.Toggles);
    }
}
