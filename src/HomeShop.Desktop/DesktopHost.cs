using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using HomeShop.Desktop.Input;
using HomeShop.Desktop.StatusBar;
using HomeShop.Desktop.Window;
using HomeShop.Engine;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Input;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using Raylib_cs;
using SkiaSharp;

namespace HomeShop.Desktop;

/// <summary>
/// The desktop window around the phone screen: it opens the window, runs the frame loop, feeds
/// it the window's input, draws the scene only when something changed and otherwise sleeps, and
/// plays the phone's part for the app (back key, status bar, host activity, quitting).
/// </summary>
/// <remarks>
/// Hooks for the host activity: <see cref="FilesDropped"/> (files dropped on the window),
/// <see cref="Overlays"/> (a scene drawn above the app and given input first where it shows
/// something, for sheets and notices), <see cref="Activity"/> (replace it before <see cref="Run"/>
/// to serve the app's calls) and <see cref="Window"/> (the status bar's state).
/// </remarks>
public sealed class DesktopHost
{
    public const float LogicalWidth = 540, LogicalHeight = 960;
    public const string WindowTitle = "家居商城";

    private static readonly TimeSpan FramePeriod = TimeSpan.FromSeconds(1 / 60.0);
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(16);

    private readonly DesktopOptions _options;
    private readonly InputMapper _input = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private volatile bool _quitRequested;
    private volatile bool _redrawRequested = true;
    private volatile string? _requestedScreenshot;
    private bool _startupScreenshotPending;
    private long _framesPresented;
    private TimeSpan _windowOpenAt, _sceneBuiltAt;
    private WindowWaker? _waker;

    /// <param name="clock">The frame loop's clock: the real one by default; tests pass a manual one and decide how time moves.</param>
    public DesktopHost(DesktopOptions options, IClock? clock = null)
    {
        _options = options;
        Loop = new FrameLoop(clock ?? new RealClock());
        Scene = SceneHost.Create(Loop, LogicalWidth, LogicalHeight);
        Overlays = SceneHost.Create(Loop, LogicalWidth, LogicalHeight);
        Window = new DesktopWindowHost();
        _startupScreenshotPending = options.ScreenshotPath != null;

        Loop.WorkPosted += Wake;
        Scene.Invalidated += Wake;
        Overlays.Invalidated += Wake;
        Window.Changed += RequestRedraw;
        _input.FilesDropped += files => FilesDropped?.Invoke(files);
    }

    public FrameLoop Loop { get; }

    /// <summary>The app's scene.</summary>
    public Scene Scene { get; }

    /// <summary>The host's own scene, drawn above the app's and below the status bar.</summary>
    public Scene Overlays { get; }

    /// <summary>The window and status-bar state the app styles through the host bridge.</summary>
    public DesktopWindowHost Window { get; }

    /// <summary>
    /// The host activity the app calls; set before <see cref="Run"/>. Without one the host makes a
    /// <see cref="DesktopActivity"/> paying through <c>HttpPath.BaseUrl</c>.
    /// </summary>
    public IHostActivity? Activity { get; set; }

    /// <summary>
    /// Whether the back key goes to the overlay scene rather than the app. Default: while the
    /// overlay shows anything. A notice that only sits at the top should not take it.
    /// </summary>
    public Func<bool>? OverlayTakesBackKey { get; set; }

    /// <summary>Files dropped on the window, raised on the frame-loop thread.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Raised once when the first frame is on the screen, with the time since the process started.</summary>
    public event Action<TimeSpan>? FirstFramePresented;

    /// <summary>Ends the run after the current iteration. Safe from any thread.</summary>
    public void RequestQuit()
    {
        _quitRequested = true;
        Wake();
    }

    /// <summary>Draws the screen again even if the scene did not change. Safe from any thread.</summary>
    public void RequestRedraw()
    {
        _redrawRequested = true;
        Wake();
    }

    /// <summary>Writes a PNG of the screen as soon as the next frame is drawn. Safe from any thread.</summary>
    public void RequestScreenshot(string path)
    {
        _requestedScreenshot = path;
        RequestRedraw();
    }

    private void Wake()
    {
        _wake.Set();
        _waker?.Wake();
    }

    private void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        RequestQuit();
    }

    /// <summary>
    /// Opens the window, lets <paramref name="buildScene"/> fill the scene, and runs until the
    /// window is closed or the app quits. Returns the process exit code.
    /// </summary>
    /// <remarks>
    /// The scene needs no window (it draws onto a raster surface), so <paramref name="buildScene"/>
    /// runs on the thread pool while this thread opens the window, followed by the first frame's
    /// work that needs no window (<see cref="RunFirstFrameAhead"/>): the two were the larger part
    /// of the start, one after the other. Nothing else touches the scene or the frame loop until
    /// the build is joined (the join orders its writes before the loop's reads), and the loop then
    /// runs in the build's flow, so what the build set for its flow (the scene, the app's session,
    /// the status-bar style) is what the loop sees.
    /// </remarks>
    public int Run(Action<Scene> buildScene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Activity ??= new DesktopActivity(this, () => HomeShop.App.Net.HttpPath.BaseUrl);
        Attach();
        var built = Task.Run(() =>
        {
            buildScene(Scene);
            _sceneBuiltAt = SinceProcessStart();
            RunFirstFrameAhead();
            return ExecutionContext.Capture();
        });
        var presenter = new WindowPresenter();
        DesktopStatusBar? statusBar = null;
        bool windowOpen = false;
        try
        {
            var initialSize = InitialWindowSize(_options.WindowScale ?? 1f);
            Raylib.InitWindow(initialSize.Width, initialSize.Height, WindowTitle);
            if (!Raylib.IsWindowReady())
            {
                PlatformLog.Error("The window could not be opened (is there a display, and OpenGL through Mesa?)");
                return 1;
            }
            windowOpen = true;
            _windowOpenAt = SinceProcessStart();

            // Ctrl+C in the terminal or a service manager's TERM ends the run as closing the window does.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
            _waker = WindowWaker.Create();
            Raylib.SetExitKey(KeyboardKey.Null); // Esc is the phone's back key, not "quit"
            Raylib.SetWindowMinSize((int)(LogicalWidth / 4), (int)(LogicalHeight / 4));
            if (_options.WindowScale == null) FitToMonitor();
            statusBar = new DesktopStatusBar(Window);
            var flow = built.GetAwaiter().GetResult();
            int exit = 0;
            if (flow == null) exit = RunLoop(presenter, statusBar);
            else ExecutionContext.Run(flow, _ => exit = RunLoop(presenter, statusBar!), null);
            return exit;
        }
        finally
        {
            // A build still running (the window failed to open) finishes before the scene is taken down.
            try { built.Wait(); } catch (AggregateException) { }
            Detach();
            ShutDownScene(Scene);
            ShutDownScene(Overlays);
            statusBar?.Dispose();
            presenter.Dispose();
            var waker = _waker;
            _waker = null;
            waker?.Dispose();
            if (windowOpen) Raylib.CloseWindow();
            PlatformLog.Flush();
        }
    }

    /// <summary>
    /// The first frame's work that needs no window, done beside its opening: the first tick (the
    /// start-up hooks) and one draw onto a surface of the window's first size, which lays out
    /// and shapes the first screen's text, so the window's own first draw only paints.
    /// </summary>
    private void RunFirstFrameAhead()
    {
        Loop.Tick();
        float scale = _options.WindowScale ?? 1f;
        var (width, height) = InitialWindowSize(scale);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        if (surface != null) SceneRenderer.Draw(Scene, surface.Canvas, scale);
    }

    private static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    // ---- the phone's services for the app -------------------------------------------------

    private void Attach()
    {
        Scene.Current = Scene;
        Device.IsAndroid = true;
        Device.ScreenOrientation = ScreenOrientation.Portrait;
        Device.OrientationChanged += KeepPortrait;
        Device.QuitHandler = RequestQuit;
        Device.UrlOpener = Activity is DesktopActivity desktop
            ? desktop.OpenAddress
            : url => PlatformLog.Info($"Open address requested: {url}");
        HostBridge.Loop = Loop;
        HostBridge.CurrentActivity = Activity;
        Engine.Controls.StatusBar.StyleChanged += Window.ApplyStyle;
        Window.ApplyStyle(Engine.Controls.StatusBar.Current);

        foreach (var scene in new[] { Scene, Overlays })
        {
            scene.Events.ClipboardText = Raylib.GetClipboardText_;
            scene.Events.SetClipboardText = text => Raylib.SetClipboardText(text);
        }
    }

    private void Detach()
    {
        Engine.Controls.StatusBar.StyleChanged -= Window.ApplyStyle;
        Device.OrientationChanged -= KeepPortrait;
        Device.QuitHandler = null;
        Device.UrlOpener = null;
        HostBridge.CurrentActivity = null;
        HostBridge.Loop = null;
    }

    private static void KeepPortrait(ScreenOrientation requested)
    {
        if (requested is ScreenOrientation.Portrait or ScreenOrientation.AutoRotation) return;
        PlatformLog.Info($"The desktop window stays in portrait; {requested} ignored");
    }

    /// <summary>Destroys the scene's nodes so behaviours get their hidden and destroyed hooks on quit.</summary>
    private static void ShutDownScene(Scene scene)
    {
        foreach (var child in scene.Root.Children.Reverse().ToArray())
        {
            try { Scene.Destroy(child); }
            catch (Exception e) { PlatformLog.Error($"Shutting down {child.Name} failed: {e.Message}"); }
        }
    }

    // ---- the window ----------------------------------------------------------------------

    private static (int Width, int Height) InitialWindowSize(float scale) =>
        ((int)MathF.Round(LogicalWidth * scale), (int)MathF.Round(LogicalHeight * scale));

    /// <summary>Shrinks the first window so that the whole phone fits on the monitor.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int available = (int)(Raylib.GetMonitorHeight(monitor) * 0.9f);
        if (available <= 0 || available >= Raylib.GetScreenHeight()) return;
        float scale = available / LogicalHeight;
        var (width, height) = InitialWindowSize(scale);
        Raylib.SetWindowSize(width, height);
    }

    private int RunLoop(WindowPresenter presenter, DesktopStatusBar statusBar)
    {
        var router = new InputRouter(Scene, Overlays, OverlayTakesBackKey);
        var logical = new Vector2(LogicalWidth, LogicalHeight);
        int renderWidth = -1, renderHeight = -1;
        bool wasFocused = false, wasMinimized = false;
        var frameTimer = new Stopwatch();
        bool waitForEvents = false;

        while (true)
        {
            frameTimer.Restart();
            if (waitForEvents)
            {
                // Asleep in the window system's wait until input, a wake from another thread or the timeout.
                Raylib.EnableEventWaiting();
                Raylib.PollInputEvents();
                Raylib.DisableEventWaiting();
                _waker!.Disarm();
                waitForEvents = false;
            }
            else
            {
                Raylib.PollInputEvents();
            }
            if (_quitRequested || Raylib.WindowShouldClose()) return 0;

            // The drawable may be larger than the window on HiDPI screens.
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            int sw = Math.Max(1, Raylib.GetScreenWidth());
            float pixelRatio = rw > 0 ? (float)rw / sw : 1f;
            bool resized = rw != renderWidth || rh != renderHeight;
            if (resized)
            {
                renderWidth = rw; renderHeight = rh;
                presenter.Resize(Letterbox.Fit(rw, rh, logical));
            }

            // Without a compositor an uncovered window must be drawn again; raising or restoring
            // it is when that happens.
            bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
            bool exposed = (focused && !wasFocused) || (wasMinimized && !minimized);
            wasFocused = focused; wasMinimized = minimized;

            bool hadInput = _input.Pump(router, presenter.Layout, pixelRatio);
            bool waitingForFrames = _startupScreenshotPending || (_options.ScreenshotPath == null && _options.Frames != null);
            double untilWork = Loop.SecondsUntilWork;
            bool tick = hadInput || Scene.NeedsRedraw || Overlays.NeedsRedraw || untilWork <= 0 || waitingForFrames;
            if (tick) Loop.Tick();

            var now = DateTime.Now;
            bool draw = !minimized && (Scene.NeedsRedraw || Overlays.NeedsRedraw || resized || _redrawRequested
                                       || statusBar.ClockChanged(now));
            if (draw)
            {
                _redrawRequested = false;
                Render(presenter, statusBar, now);
                presenter.Upload();
                presenter.Present(pixelRatio);
                if (_framesPresented++ == 0) ReportFirstFrame();
            }
            else if (exposed)
            {
                presenter.Present(pixelRatio);
            }

            if (HandleScreenshotsAndFrameLimit(presenter) is { } exitCode) return exitCode;

            _wake.Reset();
            if (draw || tick)
            {
                var left = FramePeriod - frameTimer.Elapsed;
                if (left > TimeSpan.Zero) _wake.Wait(left);
            }
            else if (_waker != null)
            {
                // Idle: nothing to draw, nothing due before the timeout. The loop sleeps until
                // input, a wake (posted work, a redraw asked for, quitting) or the next timed work:
                // a blinking caret wakes it twice a second.
                var timeout = IdleTimeout(untilWork, now);
                _waker.Arm(timeout);
                if (Loop.SecondsUntilWork <= 0 || _redrawRequested || _quitRequested || _requestedScreenshot != null) _waker.Disarm();
                else waitForEvents = true;
            }
            else
            {
                // Idle without a way to sleep in the window system's wait: input is polled again after the wait.
                _wake.Wait(IdleWait);
            }
        }
    }

    /// <summary>
    /// How long an idle loop may sleep: until the next timed work or the status bar's next minute.
    /// No shorter cap: a wake a second (a timer callback on the thread pool, then the loop) alone
    /// cost 0.3 % of a core.
    /// </summary>
    private static TimeSpan IdleTimeout(double untilWork, DateTime now)
    {
        var timeout = TimeSpan.FromSeconds(60 - now.Second) - TimeSpan.FromMilliseconds(now.Millisecond);
        if (untilWork < timeout.TotalSeconds) timeout = TimeSpan.FromSeconds(untilWork);
        return timeout;
    }

    private void Render(WindowPresenter presenter, DesktopStatusBar statusBar, DateTime now)
    {
        var canvas = presenter.Canvas;
        float scale = presenter.Layout.Scale;
        canvas.Clear(SKColors.White);

        int saved = canvas.Save();
        SceneRenderer.Draw(Scene, canvas, scale);
        canvas.RestoreToCount(saved);

        saved = canvas.Save();
        SceneRenderer.Draw(Overlays, canvas, scale);
        canvas.RestoreToCount(saved);

        canvas.Flush();
        using var drawn = presenter.PeekPixels();
        statusBar.Draw(canvas, scale, LogicalWidth, now, drawn);
    }

    private void ReportFirstFrame()
    {
        var sinceStart = SinceProcessStart();
        PlatformLog.Info($"First frame on screen {sinceStart.TotalMilliseconds:F0} ms after the process started " +
            $"(window open at {_windowOpenAt.TotalMilliseconds:F0} ms, scene built at {_sceneBuiltAt.TotalMilliseconds:F0} ms)");
        FirstFramePresented?.Invoke(sinceStart);
    }

    /// <summary>
    /// Takes the screenshots that are due; returns the exit code when the run should end here.
    /// </summary>
    private int? HandleScreenshotsAndFrameLimit(WindowPresenter presenter)
    {
        if (_framesPresented == 0) return null;
        if (_requestedScreenshot is { } requested)
        {
            _requestedScreenshot = null;
            WriteScreenshot(presenter, requested);
        }

        int frames = _options.Frames ?? DesktopOptions.DefaultScreenshotFrames;
        if (_startupScreenshotPending && Loop.FrameCount >= frames)
        {
            _startupScreenshotPending = false;
            bool written = WriteScreenshot(presenter, _options.ScreenshotPath!);
            if (_options.ExitAfterScreenshot) return written ? 0 : 2;
        }
        if (_options.ScreenshotPath == null && _options.Frames != null && Loop.FrameCount >= frames) return 0;
        return null;
    }

    private static bool WriteScreenshot(WindowPresenter presenter, string path)
    {
        try
        {
            using var image = presenter.Snapshot();
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            string full = System.IO.Path.GetFullPath(path);
            string? dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written beside and moved into place, so a reader never sees half a file.
            string temp = full + ".part";
            using (var file = File.Create(temp)) png.SaveTo(file);
            File.Move(temp, full, overwrite: true);
            PlatformLog.Info($"Screenshot written: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
