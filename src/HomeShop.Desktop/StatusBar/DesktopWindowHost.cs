using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.Desktop.StatusBar;

/// <summary>
/// The desktop's stand-in for the activity's window and decor view: it keeps the window flags,
/// the status-bar colour and the system-UI flags that the app sets, and tells the host to
/// redraw the status bar when they change.
/// </summary>
/// <remarks>
/// The app reaches it on the host's UI thread, which on the desktop is the frame loop; the
/// state is still kept safe for a call from elsewhere.
/// </remarks>
public sealed class DesktopWindowHost : IHostWindow
{
    /// <summary>A phone's status bar before the app styles it: opaque black with light icons.</summary>
    public const int DefaultStatusBarColor = unchecked((int)0xFF000000);

    private int _flags;
    private int _statusBarColor = DefaultStatusBarColor;
    private int _systemUi;

    /// <summary>Raised after any change that shows on the status bar.</summary>
    public event Action? Changed;

    public int Flags => Volatile.Read(ref _flags);
    public int StatusBarColor => Volatile.Read(ref _statusBarColor);
    public int SystemUiVisibility => Volatile.Read(ref _systemUi);

    private volatile bool _hiddenByComponent, _dimmed;

    /// <summary>Whether the status bar shows: the window is not full screen and the app's status-bar component does not hide it.</summary>
    public bool StatusBarVisible => (Flags & HostBridge.FlagFullscreen) == 0 && !_hiddenByComponent;

    /// <summary>Whether the app asked for a dimmed (low-profile) bar: its icons are drawn faint.</summary>
    public bool Dimmed => _dimmed;

    /// <summary>
    /// Follows the engine's status-bar component (frame-loop thread). Its translucent-over-content
    /// state is how this bar is always drawn (over the top of the content, background from
    /// <see cref="SetStatusBarColor"/>); from it only hiding and dimming are taken.
    /// </summary>
    public void ApplyStyle(HomeShop.Engine.Controls.StatusBarStyle style)
    {
        bool hidden = style.State == HomeShop.Engine.Controls.StatusBarState.Hidden;
        if (hidden == _hiddenByComponent && style.Dimmed == _dimmed) return;
        _hiddenByComponent = hidden;
        _dimmed = style.Dimmed;
        Changed?.Invoke();
    }

    /// <summary>Whether the app asked for dark icons on a light bar.</summary>
    public bool DarkIcons => (SystemUiVisibility & HostBridge.SystemUiLightStatusBar) != 0;

    public void AddFlags(int flags) => Update(ref _flags, f => f | flags);
    public void ClearFlags(int flags) => Update(ref _flags, f => f & ~flags);
    public void SetStatusBarColor(int argb) => Update(ref _statusBarColor, _ => argb);
    public void SetSystemUiVisibility(int flags) => Update(ref _systemUi, _ => flags);
    public int GetSystemUiVisibility() => SystemUiVisibility;

    private void Update(ref int field, Func<int, int> change)
    {
        int old, value;
        do
        {
            old = Volatile.Read(ref field);
            value = change(old);
        } while (Interlocked.CompareExchange(ref field, value, old) != old);
        if (value != old) Changed?.Invoke();
    }
}
