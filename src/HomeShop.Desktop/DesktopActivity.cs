using HomeShop.Engine.Platform;
using HomeShop.Engine.Timing;
using HomeShop.Desktop.StatusBar;

namespace HomeShop.Desktop;

/// <summary>
/// The desktop's host activity as far as the window goes: it hands out the window for the
/// status bar and runs UI-thread work on the frame loop. The camera, gallery and payment calls
/// belong to the full host activity; until it is in, they are logged and ignored.
/// </summary>
public class DesktopActivity : IHostActivity
{
    private readonly DesktopWindowHost _window;
    private readonly FrameLoop _loop;

    public DesktopActivity(DesktopWindowHost window, FrameLoop loop)
    {
        _window = window;
        _loop = loop;
    }

    public virtual void Call(string method, params object[] args) =>
        PlatformLog.Warning($"Host activity: {method} is not available on this desktop build yet");

    public IHostWindow? GetWindow() => _window;

    /// <summary>The window's UI thread is the frame loop: the work runs at the start of the next tick.</summary>
    public void RunOnUiThread(Action action) => _loop.Post(action);
}
