/*
 * Drives the host bridge, the device's resource lookup and the scene's key events the way a host
 * does. The constructor ties a scene and a frame loop on a manual clock to the process-wide
 * bridge, and Dispose takes them off again. Work handed to the bridge for the scene or the UI
 * thread is queued and runs in a later Tick, so the tests send, check that nothing has happened
 * yet, tick and check again.
 */
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Input;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tests.Platform;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Platform;

/// <summary>The host bridge and the device facade as a host uses them, on a manual clock.</summary>
[Collection(nameof(ProcessWideState))] // the bridge, the device and the log are process-wide
public sealed class HostBridgeAndDeviceTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly FrameLoop _loop;
    private readonly Tree.Scene _scene;
    private readonly TempFolder _dir = new();

    public HostBridgeAndDeviceTests()
    {
        PlatformLog.Configure(null, console: false);
        _loop = new FrameLoop(_clock);
        _scene = SceneHost.Create(_loop);
        Tree.Scene.Current = _scene;
        // The bridge hands its queued work to this loop, so Tick below is what delivers it.
        HostBridge.Loop = _loop;
    }

    /// <summary>
    /// Whatever stayed set here would be seen by the next test in the process. The resource folder
    /// is pointed back before the temporary folder it may refer to is deleted.
    /// </summary>
    public void Dispose()
    {
        Tree.Scene.Current = null;
        HostBridge.Loop = null;
        HostBridge.CurrentActivity = null;
        Device.ResourcesDir = Path.Combine(AppContext.BaseDirectory, "resources");
        PlatformTestSetup.KeepTestsOutOfHome();
        _dir.Dispose();
    }

    private void Tick()
    {
        // The clock moves before the loop runs, so the tick sees a frame of a sixtieth of a
        // second. The 60.0 matters: 1 / 60 in integers would be 0.
        _clock.Advance(1 / 60.0);
        _loop.Tick();
    }

    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Received = new();
        /// <summary>
        /// Its setter takes a single string, just as a receiver method does, so only an explicit
        /// rule keeps messages away from it.
        /// </summary>
        public string Title { get; set; } = "";
        public void GetImage(string path) => Received.Add(path);
        public void Count(int n) => Received.Add("int " + n);
        public void Fails(string _) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_message_from_another_thread_reaches_the_named_node_on_the_next_tick()
    {
        var receiver = _scene.CreateNode("AndroidCall").AddComponent<Receiver>();
        Tick();

        var sender = new Thread(() => HostBridge.SendMessage("AndroidCall", "GetImage", "/data/images/temp.png"));
        sender.Start();
        // Joining first makes the next check meaningful: the send is finished, so the empty list
        // is not just a slow thread.
        sender.Join();
        Assert.Empty(receiver.Received); // posted, not run on the sender's thread

        Tick();
        Assert.Equal(new[] { "/data/images/temp.png" }, receiver.Received);
    }

    /// <summary>
    /// A failed message never reaches the sender as an exception. It goes out as an error in the
    /// log during the tick, even when the receiver itself throws.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "GetImage", "no active node")]
    [InlineData("Hidden", "GetImage", "no active node")]
    [InlineData("AndroidCall", "Missing", "no behaviour with a method Missing")]
    [InlineData("AndroidCall", "Count", "no behaviour with a method Count")]        // wrong parameter type
    [InlineData("AndroidCall", "set_Title", "no behaviour with a method set_Title")] // property setters are not receivers
    [InlineData("AndroidCall", "StopAllRoutines", "no behaviour with a method")]   // nor the engine's base classes
    [InlineData("AndroidCall", "Fails", "AndroidCall.Fails failed")]
    public void Messages_that_reach_no_receiver_are_logged_as_errors(string node, string method, string expected)
    {
        var receiver = _scene.CreateNode("AndroidCall").AddComponent<Receiver>();
        // This node exists and has a fitting method; being inactive is what makes it count as not
        // found.
        _scene.CreateNode("Hidden").AddComponent<Receiver>().Node.SetActive(false);
        Tick();
        using var log = new LogCapture();

        HostBridge.SendMessage(node, method, "x");
        Tick();

        Assert.Empty(receiver.Received);
        Assert.Equal("", receiver.Title);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains(expected));
    }

    /// <summary>
    /// Writes down each call as text, so method and arguments can be compared together.
    /// </summary>
    private sealed class RecordingActivity : IHostActivity
    {
        public readonly List<string> Calls = new();
        public void Call(string method, params object[] args) => Calls.Add($"{method}({string.Join(",", args)})");
    }

    [Fact]
    public void Ui_thread_work_is_dropped_without_an_activity_and_posted_with_one()
    {
        int runs = 0;
        // Without an activity the work is thrown away, not kept for later: the counter ends at 1
        // below, not 2.
        HostBridge.RunOnUiThread(() => runs++);
        Tick();
        Assert.Equal(0, runs);
        Assert.Null(HostBridge.Window);

        var activity = new RecordingActivity();
        HostBridge.CurrentActivity = activity;
        HostBridge.RunOnUiThread(() => runs++);
        Assert.Equal(0, runs); // never run inside the caller
        Tick();
        Assert.Equal(1, runs);

        // Unlike the posted work, this call reaches the activity at once, with no tick in between.
        HostBridge.Call("AddTest", 2, 3);
        Assert.Equal(new[] { "AddTest(2,3)" }, activity.Calls);
    }

    [Fact]
    public void Resources_are_found_by_path_or_by_stem_and_never_outside_their_folder()
    {
        string root = Path.Combine(_dir.Path, "resources");
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        File.WriteAllText(Path.Combine(root, "fonts", "a.ttf"), "font");
        File.WriteAllText(Path.Combine(root, "暂无图片.png"), "png");
        // Lies one level above the resource folder and really exists, so the nulls below mean
        // refusal and not a missing file.
        File.WriteAllText(Path.Combine(_dir.Path, "secret.txt"), "secret");
        Device.ResourcesDir = root;

        Assert.Equal("font", Device.ReadResourceText("fonts/a.ttf"));
        // The name has no extension; the lookup finds the .png by its stem.
        Assert.Equal("png", Device.ReadResourceText("暂无图片"));
        Assert.Null(Device.ReadResource("fonts/missing.ttf"));
        Assert.Null(Device.ReadResource("../secret.txt"));
        // Combines both risks: the path starts in a valid subfolder before climbing out, and it
        // names the file by its stem.
        Assert.Null(Device.ReadResource("fonts/../../secret"));
        Assert.Null(Device.ReadResource(Path.Combine(_dir.Path, "secret.txt")));
    }

    public sealed class BackWatcher : Behaviour
    {
        public readonly List<bool> Seen = new();
        /// <summary>
        /// Adds one entry per tick, so the list's positions stand for ticks.
        /// </summary>
        protected override void OnUpdate() => Seen.Add(Scene!.Events.BackKeyDown);
    }

    [Fact]
    public void The_back_key_is_down_only_in_the_tick_it_went_down_in()
    {
        var watcher = _scene.CreateNode("Navigation").AddComponent<BackWatcher>();
        Tick();
        var seen = watcher.Seen;
        // Drops what the first tick recorded, so that the list starts with the key press.
        seen.Clear();

        // Escape counts as the back key too. No key-up is ever sent, so the false in the second
        // tick shows that the flag ends with its tick and does not wait for a release.
        _scene.Events.KeyDown(Key.Escape);
        Tick();
        Tick();
        _scene.Events.KeyDown(Key.Back);
        Tick();

        Assert.Equal(new[] { true, false, true }, seen);
    }
}
