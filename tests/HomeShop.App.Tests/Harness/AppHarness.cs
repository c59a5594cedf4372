using System.Diagnostics;
using System.Numerics;
using HomeShop.App.Net;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Input;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using HomeShop.Server;

namespace HomeShop.App.Tests.Harness;

/// <summary>
/// The real app, headless: the main scene booted through <see cref="ShopApp.Boot"/> on a manual
/// clock, with settings and credential stores in a temp folder, a recording host activity, the
/// back key of a phone, and (when given) the real shop server. Tests drive it by node path —
/// <c>app.Tap("UIScene_Login/m_btn_loginlogin")</c> — and read what a user would see.
/// </summary>
/// <remarks>
/// A path is a top-level node name followed by names below it; each step takes a direct child of
/// that name, else the first node of that name further down (inactive ones included), so
/// <c>UIScene_Login/m_btn_loginlogin</c> works however deep the button sits. Input is queued and
/// handled on the next tick, as from the window. The run is an <see cref="AppSession"/> of its own,
/// with its own data folder, host bridge and device, so harnesses in test classes running side by
/// side never meet; every call enters it again (a test whose set-up ran in another flow, such as
/// an async set-up, gets it back at its first call). Dispose to end the run.
/// </remarks>
public sealed class AppHarness : IDisposable
{
    /// <summary>One frame of the manual clock.</summary>
    public const double Frame = 1 / 60.0;

    private bool _ownsFolder;
    private bool _android;

    /// <summary>Boots the app. With a server, <see cref="HttpPath.BaseUrl"/> points at it.</summary>
    /// <param name="folder">The stores' folder; pass the one of an earlier harness to start again on the same machine.</param>
    public AppHarness(ShopServer server = null, string folder = null, bool android = true)
    {
        Server = server;
        _ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "homeshop-harness-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _android = android;

        Clock = new ManualClock();
        Loop = new FrameLoop(Clock);
        Host = new RecordingHostActivity(Loop);
        EnterHost();
        Settings = new SettingsStore(Path.Combine(Folder, "config", SettingsStore.DefaultFileName));
        Credentials = new CredentialStore(Path.Combine(Folder, "config"));
        Session = ShopApp.Start(new ShopAppOptions
        {
            Clock = Clock,
            Scene = SceneHost.Create(Loop, ShopAppOptions.LogicalWidth, ShopAppOptions.LogicalHeight),
            Settings = Settings,
            Credentials = Credentials,
            HostActivity = Host,
            ServerUrl = server?.BaseUrl,
        });
        Scene = Session.Scene;
    }

    /// <summary>This run's side of the machine: its data folder, the phone it runs as, its host activity.</summary>
    private void EnterHost()
    {
        AppPaths.ConfigureHere(Folder);
        Device.IsAndroid = _android;
        HostBridge.Loop = Loop;
        HostBridge.CurrentActivity = Host;
    }

    /// <summary>Makes this run the current one in the calling flow (every harness call does it).</summary>
    public AppHarness Enter()
    {
        if (Session.Scene != Scene.Current || !AppSession.HasCurrent || AppSession.Current != Session)
        {
            Session.Enter();
            Scene.Current = Scene;
            EnterHost();
        }
        return this;
    }

    public ShopServer Server { get; }
    /// <summary>This run of the app: its token, server address, stores, requests and one-per-app screens.</summary>
    public AppSession Session { get; }
    /// <summary>The temp folder holding the stores (config/) and the persistent data (data/).</summary>
    public string Folder { get; }
    public ManualClock Clock { get; }
    public FrameLoop Loop { get; }
    public Scene Scene { get; }
    public RecordingHostActivity Host { get; }
    public SettingsStore Settings { get; }
    public CredentialStore Credentials { get; }

    /// <summary>The app's persistent data folder (where the host writes pictures for the app).</summary>
    public string DataFolder => Device.PersistentDataPath;

    // ---- time ------------------------------------------------------------------------------

    /// <summary>One frame.</summary>
    public void Tick(double seconds = Frame)
    {
        Enter();
        Clock.Advance(seconds);
        Loop.Tick();
    }

    /// <summary>Advances frame-loop time by <paramref name="seconds"/>, a frame at a time.</summary>
    public void Advance(double seconds)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / Frame));
        for (int i = 0; i < frames; i++) Tick();
    }

    /// <summary>From boot past the splash: the login screen is shown and data fetches are allowed.</summary>
    public AppHarness PassSplash()
    {
        Advance(UIStart.SplashSeconds + 0.1);
        return this;
    }

    /// <summary>
    /// Runs frames until no request is running; fails after <paramref name="timeoutSeconds"/> of
    /// wall-clock time. App time moves one frame before and one after, not while the server is
    /// busy, so a slow answer never lets a toast or a delay run out.
    /// </summary>
    public void WaitForRequests(double timeoutSeconds = 10)
    {
        Tick();
        RunUntil(() => Session.RequestsInFlight == 0 && PicturesInFlight == 0, timeoutSeconds, "requests still running");
        Tick();
    }

    /// <summary>Picture downloads of this run not yet set on their images.</summary>
    public int PicturesInFlight => Scene.FindObjectOfType<HomeShop.App.Platform.DownLoadHelper>(includeInactive: true)?.InFlight ?? 0;

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, waiting for what happens outside the
    /// app (the server, a host thread) without moving app time; fails after
    /// <paramref name="timeoutSeconds"/> of wall-clock time. To let app time pass, use <see cref="Advance"/>.
    /// </summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10, string what = "condition not met")
    {
        Enter();
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"{what} after {timeoutSeconds} s");
            Thread.Sleep(1);
            Loop.Tick();
        }
    }

    // ---- finding nodes ---------------------------------------------------------------------

    /// <summary>The node at <paramref name="path"/> (see the class remarks), or none.</summary>
    public Node TryFind(string path)
    {
        Enter();
        Node current = Scene.Root;
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(step)
                ?? current.SelfAndDescendants().Skip(1).FirstOrDefault(n => n.Name == step);
            if (current == null) return null;
        }
        return current == Scene.Root ? null : current;
    }

    /// <summary>The node at <paramref name="path"/>; fails naming the path when there is none.</summary>
    public Node Find(string path) =>
        TryFind(path) ?? throw new InvalidOperationException($"no node at '{path}'");

    /// <summary>The component T of the node at <paramref name="path"/>.</summary>
    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    // ---- input -----------------------------------------------------------------------------

    /// <summary>The centre of the node's rect in scene coordinates (after layout).</summary>
    public Vector2 CentreOf(string path)
    {
        var node = Find(path);
        Scene.EnsureLayout();
        var r = node.LocalRect;
        return Vector2.Transform(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), node.WorldMatrix);
    }

    /// <summary>Presses and releases on the centre of the node, one frame each; the node must be shown.</summary>
    public void Tap(string path)
    {
        var node = Find(path);
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not shown, it cannot be tapped");
        TapAt(CentreOf(path));
    }

    /// <summary>Presses and releases at a point in scene coordinates (y up, origin at the lower left).</summary>
    public void TapAt(Vector2 point)
    {
        Enter();
        Scene.Events.PointerDown(point);
        Tick();
        Scene.Events.PointerUp(point);
        Tick();
    }

    /// <summary>Drags from the node's centre by <paramref name="delta"/> (scene units, y up) in <paramref name="steps"/> moves.</summary>
    public void Drag(string path, Vector2 delta, int steps = 8)
    {
        var start = CentreOf(path);
        Scene.Events.PointerDown(start);
        Tick();
        for (int i = 1; i <= steps; i++)
        {
            Scene.Events.PointerMove(start + (delta * i / steps));
            Tick();
        }
        Scene.Events.PointerUp(start + delta);
        Tick();
    }

    /// <summary>Taps the text field and types <paramref name="text"/> into it, as the keyboard would.</summary>
    public void Type(string path, string text)
    {
        var field = Get<InputField>(path);
        if (!field.IsFocused) Tap(path);
        Scene.Events.TextInput(text);
        Tick();
    }

    /// <summary>Ends editing of the focused field as the Enter key does.</summary>
    public void EndEdit()
    {
        Scene.Events.KeyDown(Key.Enter);
        Tick();
        Scene.Events.KeyUp(Key.Enter);
        Tick();
    }

    /// <summary>Types into the field and ends its editing.</summary>
    public void Enter(string path, string text)
    {
        Type(path, text);
        EndEdit();
    }

    /// <summary>Presses the device back key (one frame down, then up).</summary>
    public void Back()
    {
        Scene.Events.KeyDown(Key.Back);
        Tick();
        Scene.Events.KeyUp(Key.Back);
        Tick();
    }

    /// <summary>A message from the host activity to the app's bridge object, delivered on the next tick.</summary>
    public void SendFromHost(string method, string argument)
    {
        Enter();
        HostBridge.SendMessage(Platform.AndroidCall.NodeName, method, argument);
        Tick();
    }

    // ---- what the user sees ----------------------------------------------------------------

    /// <summary>The text of a label, of a text field, or of a control's label (a button's "Text").</summary>
    public string Text(string path)
    {
        var node = Find(path);
        if (node.GetComponent<InputField>() is { } field) return field.Text;
        if (node.GetComponent<Label>() is { } label) return label.Text;
        return node.GetComponentInChildren<Label>(includeInactive: true)?.Text
            ?? throw new InvalidOperationException($"'{path}' shows no text");
    }

    /// <summary>Whether the node is shown (active in the hierarchy).</summary>
    public bool IsShown(string path) => TryFind(path)?.ActiveInHierarchy ?? false;

    /// <summary>The text toast's message while it is shown; none while hidden.</summary>
    public string Toast => Enter().ToastVisible ? UIToast.Instance.m_text_toast.Text : null;

    public bool ToastVisible => Enter() != null && (UIToast.Instance?.Node.ActiveSelf ?? false);

    public bool ImageToastVisible => Enter() != null && (UIToastImage.Instance?.Node.ActiveSelf ?? false);

    /// <summary>The scene names of the registered screens that are shown, in registry order.</summary>
    public IReadOnlyList<string> VisibleScreens => Enter() == null ? null :
        UIManager.Instance.mUIScene.Where(p => p.Value.IsVisible()).Select(p => p.Key).ToList();

    public bool IsVisible(string screen) => Enter() != null && UIManager.Instance.IsVisible(screen);

    /// <summary>The last SMS code the server sent to <paramref name="mobile"/> for <paramref name="purpose"/> (the app's event number).</summary>
    public string LastSmsCode(string mobile, int purpose) =>
        (Server ?? throw new InvalidOperationException("the harness runs without a server")).Sms.LastCode(mobile, purpose);

    /// <summary>Draws the scene as the window does (offscreen, nothing kept): what is on screen is what the draw reaches.</summary>
    public void Draw()
    {
        Enter();
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo((int)Scene.Size.X, (int)Scene.Size.Y,
            SkiaSharp.SKImageInfo.PlatformColorType, SkiaSharp.SKAlphaType.Premul));
        Scene.EnsureLayout();
        HomeShop.Engine.Rendering.SceneRenderer.Draw(Scene, surface.Canvas);
    }

    /// <summary>Draws the scene as a PNG (default: TestResults/screenshots/<paramref name="name"/>.png beside the tests) and gives its path.</summary>
    public string Screenshot(string name, float scale = 1f)
    {
        string path = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.IsPathRooted(name)
            ? name
            : Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots", name + ".png");
        Enter();
        Scene.EnsureLayout();
        OffscreenRenderer.RenderToPng(Scene, path, scale, new SkiaSharp.SKColor(0xF5, 0xF5, 0xF5));
        return path;
    }

    /// <summary>Ends this run and starts the app again on the same machine: same stores, same server.</summary>
    public AppHarness Restart()
    {
        bool owned = _ownsFolder;
        _ownsFolder = false;
        Dispose();
        var next = new AppHarness(Server, Folder, Device.IsAndroid || _android);
        next._ownsFolder = owned;
        return next;
    }

    /// <summary>Ends the run (its session: screens destroyed, requests dropped) and deletes the folder it made.</summary>
    public void Dispose()
    {
        Enter();
        Session.Dispose();
        HostBridge.CurrentActivity = null;
        HostBridge.Loop = null;
        Device.IsAndroid = false;
        AppPaths.ConfigureHere(null);
        if (_ownsFolder)
        {
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
