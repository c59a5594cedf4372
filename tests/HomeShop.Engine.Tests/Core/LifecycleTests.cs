/*
 * Pins down the order and timing of the hooks a Behaviour receives as its node is shown, hidden,
 * ticked, copied and destroyed. A Recorder appends each hook's name to a HookLog, and the tests
 * compare the whole log after each stage. Created, shown, hidden and destroyed are logged during
 * the call that causes them, while setup and update wait for a tick.
 */
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>A log that copies share (instantiate copies lists, but not other objects).</summary>
    public sealed class HookLog : List<string> { }

    /// <summary>Writes every hook it receives into a shared log.</summary>
    public sealed class Recorder : Behaviour
    {
        public HookLog? Log;
        public string Tag = "";
        /// <summary>
        /// With no log set the hook is dropped silently, so Log has to be assigned before the node
        /// becomes active.
        /// </summary>
        private void Note(string hook) => Log?.Add(Tag + hook);
        protected override void OnCreated() => Note("created");
        protected override void OnShown() => Note("shown");
        protected override void OnSetup() => Note("setup");
        protected override void OnUpdate() => Note("update");
        protected override void OnHidden() => Note("hidden");
        protected override void OnDestroyed() => Note("destroyed");
    }

    /// <summary>
    /// Adds a Recorder and puts the node's own active flag back as it was. On an active node,
    /// created and shown are therefore logged before this returns; on an inactive one nothing is
    /// logged.
    /// </summary>
    private static Recorder Attach(Node node, HookLog log, string tag = "")
    {
        // The log is set before the hooks can run: attach to an inactive node, then show it.
        bool wasActive = node.ActiveSelf;
        node.SetActive(false);
        var r = node.AddComponent<Recorder>();
        r.Log = log; r.Tag = tag;
        node.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void Hooks_run_in_order_and_setup_waits_for_the_next_tick()
    {
        var w = new TestWorld();
        var log = new HookLog();
        var node = w.Add(null, "n", 0, 0, 10, 10);
        Attach(node, log);

        Assert.Equal(["created", "shown"], log);
        w.Tick();
        Assert.Equal(["created", "shown", "setup", "update"], log);
        w.Tick();
        Assert.Equal("update", log[^1]);

        log.Clear();
        // Hiding and showing between two ticks still logs both hooks, because they run inside
        // SetActive and are not merged at the next tick.
        node.SetActive(false);
        node.SetActive(true);
        w.Tick();
        Assert.Equal(["hidden", "shown", "update"], log); // created and setup happen once only

        log.Clear();
        HomeShop.Engine.Tree.Scene.Destroy(node);
        Assert.Equal(["hidden", "destroyed"], log);
        Assert.False(node.Exists);
        w.Tick();
        // The count stays at 2, so a destroyed behaviour gets no further update.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Setup_never_runs_inside_the_call_that_instantiated_and_filled_a_copy()
    {
        var w = new TestWorld();
        var log = new HookLog();
        var template = w.Add(null, "cell", 0, 0, 10, 10);
        // The template stays inactive throughout, so its own Recorder logs nothing and the entries
        // in the shared log come from the copy.
        template.SetActive(false);
        var r = template.AddComponent<Recorder>();
        r.Log = log;

        var copy = w.Scene.Instantiate(template);
        copy.SetActive(true);
        // Stands for the caller filling in the copy after showing it. Setup must come after this
        // entry, so that it can rely on what the caller set.
        log.Add("filled");

        Assert.Equal(["created", "shown", "filled"], log);
        w.Tick();
        Assert.Equal(["created", "shown", "filled", "setup", "update"], log);
        Assert.Same(log, copy.GetComponent<Recorder>()!.Log); // plain references are shared
    }

    [Fact]
    public void A_behaviour_hidden_before_its_first_tick_is_set_up_when_shown_again()
    {
        var w = new TestWorld();
        var log = new HookLog();
        var node = w.Add(null, "n", 0, 0, 10, 10);
        Attach(node, log);
        // Hidden before any tick has run, so setup is still owed. It has to stay pending through
        // the tick below and run once the node is shown again.
        node.SetActive(false);
        w.Tick();
        Assert.DoesNotContain("setup", log);

        node.SetActive(true);
        w.Tick();
        Assert.Equal(["created", "shown", "hidden", "shown", "setup", "update"], log);
    }

    [Fact]
    public void Activation_follows_the_hierarchy_and_never_shown_behaviours_get_no_destroyed_hook()
    {
        var w = new TestWorld();
        var log = new HookLog();
        var parent = w.Add(null, "parent", 0, 0, 10, 10);
        var child = w.Add(parent, "child", 0, 0, 10, 10);
        Attach(child, log, "child.");

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Hiding the parent changes the child's effective state but not its own flag, which lets
        // the child come back with its parent.
        Assert.True(child.ActiveSelf);
        Assert.Equal(["child.created", "child.shown", "child.hidden"], log);

        var hidden = w.Add(null, "hidden", 0, 0, 10, 10);
        hidden.SetActive(false);
        var other = new HookLog();
        // The node is inactive, so the Recorder has never received created. Destroying it must
        // then skip hidden and destroyed as well, which leaves the log empty.
        Attach(hidden, other);
        HomeShop.Engine.Tree.Scene.Destroy(hidden);
        Assert.Empty(other);
    }
}
