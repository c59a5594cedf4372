using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App.Platform;

/// <summary>
/// Reaches the host activity's window and decor view and changes the status bar on the host's
/// UI thread. Without a host activity every call does nothing.
/// </summary>
public static class ApplicationChrome
{
    /// <summary>The host activity of the bridge; the bridge keeps it for the run (per app flow).</summary>
    private static IHostActivity activity => HostBridge.CurrentActivity;

    /// <summary>The host activity of the bridge.</summary>
    public static IHostActivity Activity => activity;

    /// <summary>The activity's window, fetched again on every use.</summary>
    public static IHostWindow Window => Activity?.GetWindow();

    /// <summary>The window's decor view (the host's window object carries both), fetched again on every use.</summary>
    public static IHostWindow View => Window;

    /// <summary>Posts <paramref name="target"/> to the host's UI thread and returns at once; nothing without an activity.</summary>
    public static void RunOnAndroidUiThread(Action target)
    {
        var host = Activity;
        if (host == null || target == null) return;
        host.RunOnUiThread(target);
    }

    public static void SetStatusBar(bool isShow) => RunOnAndroidUiThread(() =>
    {
        var window = Window;
        if (window == null) return;
        if (isShow) window.ClearFlags(HostBridge.FlagFullscreen);
        else window.AddFlags(HostBridge.FlagFullscreen);
    });

    /// <summary>Sets the bar's colour (when there is a window now) and its icon style (always posted).</summary>
    public static void SetStatusBarColor(int color, bool isBlack)
    {
        if (Window != null)
            RunOnAndroidUiThread(() => Window?.SetStatusBarColor(color));
        int flags = isBlack ? HostBridge.SystemUiLightStatusBar : HostBridge.SystemUiLayoutStable;
        RunOnAndroidUiThread(() => View?.SetSystemUiVisibility(flags));
    }

    /// <summary>Packs a colour of 0..1 channels as alpha, red, green, blue bytes (halves to even).</summary>
    public static int ConvertColorToAndroidColor(SKColorF color)
    {
        static int Channel(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
        return Argb(Channel(color.Alpha), Channel(color.Red), Channel(color.Green), Channel(color.Blue));
    }

    /// <summary>The platform's colour packing: 0xAARRGGBB as a 32-bit int.</summary>
    public static int Argb(int alpha, int red, int green, int blue) =>
        unchecked((alpha << 24) | (red << 16) | (green << 8) | blue);

    /// <summary>Writes whether the activity, the window and the view are there.</summary>
    public static void TestCall()
    {
        PlatformLog.Info(Activity != null ? "Activity 不为空" : "Activity 为空");
        PlatformLog.Info(Window != null ? "Window 不为空" : "Window 为空");
        PlatformLog.Info(View != null ? "View 不为空" : "View 为空");
    }
}
