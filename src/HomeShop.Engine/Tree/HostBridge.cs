using System.Reflection;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Timing;

namespace HomeShop.Engine.Tree;

/// <summary>
/// The host activity: the part of the app that belongs to the platform (camera, gallery,
/// payment, the window). The app calls it by method name, as it would call a Java object.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls the activity's method <paramref name="method"/>; no result is used.</summary>
    void Call(string method, params object[] args);

    /// <summary>The activity's window, or null when the host has none.</summary>
    IHostWindow? GetWindow() => null;

    /// <summary>
    /// Runs <paramref name="action"/> on the host's UI thread without waiting for it. A host whose
    /// UI thread is the frame loop (the desktop) posts it there.
    /// </summary>
    void RunOnUiThread(Action action) => HostBridge.Post(action);
}

/// <summary>
/// The activity's window together with its decor view, as far as the status bar needs them.
/// The flag values are the platform's own (0x400 full screen; 0x2000 dark status-bar icons,
/// 0x100 layout stable).
/// </summary>
public interface IHostWindow
{
    void AddFlags(int flags);
    void ClearFlags(int flags);
    /// <summary>The status bar's background as a packed ARGB colour.</summary>
    void SetStatusBarColor(int argb);
    /// <summary>Replaces the decor view's whole system-UI flag set.</summary>
    void SetSystemUiVisibility(int flags);
    int GetSystemUiVisibility();
}

/// <summary>
/// The calls between the app and its host activity. App → host: <see cref="CurrentActivity"/>,
/// <see cref="Window"/> and <see cref="RunOnUiThread"/>. Host → app: <see cref="SendMessage"/>,
/// which reaches a public method of a behaviour on a named node.
/// </summary>
public static class HostBridge
{
    /// <summary>Window flag: the status bar is hidden.</summary>
    public const int FlagFullscreen = 0x400;
    /// <summary>System-UI flag: dark icons on a light status bar.</summary>
    public const int SystemUiLightStatusBar = 0x2000;
    /// <summary>System-UI flag: stable layout (the default, light icons).</summary>
    public const int SystemUiLayoutStable = 0x100;

    // Set by the host in the flow that runs the app; the work it starts (its threads and tasks)
    // sees the same, and an app run beside it in the same process (a test) sees its own.
    private static readonly AsyncLocal<IHostActivity?> s_activity = new();
    private static readonly AsyncLocal<FrameLoop?> s_loop = new();

    /// <summary>The host activity; null where the app runs without one (calls are then logged and ignored).</summary>
    public static IHostActivity? CurrentActivity
    {
        get => s_activity.Value;
        set => s_activity.Value = value;
    }

    /// <summary>
    /// The frame loop that host messages and UI-thread work are posted to. When the host registers
    /// none, the loop of <see cref="Scene.Current"/> is used.
    /// </summary>
    public static FrameLoop? Loop
    {
        get => s_loop.Value ?? Scene.Current?.Loop;
        set => s_loop.Value = value;
    }

    /// <summary>The current activity's window, fetched again on every use; null without one.</summary>
    public static IHostWindow? Window => CurrentActivity?.GetWindow();

    /// <summary>Calls a method of the host activity; without one the call is logged and dropped.</summary>
    public static void Call(string method, params object[] args)
    {
        var activity = CurrentActivity;
        if (activity == null)
        {
            PlatformLog.Info($"HostBridge: no host activity, call {method} ignored");
            return;
        }
        try { activity.Call(method, args); }
        catch (Exception e) { PlatformLog.Error($"HostBridge: call {method} failed: {e.Message}"); }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the host's UI thread and returns at once; does nothing
    /// when there is no host activity.
    /// </summary>
    public static void RunOnUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var activity = CurrentActivity;
        if (activity == null) return;
        activity.RunOnUiThread(action);
    }

    /// <summary>
    /// Delivers a message from the host: on the frame loop, finds the active node named
    /// <paramref name="objectName"/> (or the slash path) in the current scene and calls the public
    /// instance method <paramref name="methodName"/>(string) on each of its behaviours that has one.
    /// Safe to call from any thread; returns at once. Faults are logged, never thrown.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string argument)
    {
        if (!Post(() => Deliver(objectName, methodName, argument)))
            PlatformLog.Error($"HostBridge: no frame loop to deliver {objectName}.{methodName}");
    }

    /// <summary>Posts work to the bridge's frame loop; false when there is none.</summary>
    internal static bool Post(Action action)
    {
        var loop = Loop;
        if (loop == null) return false;
        loop.Post(action);
        return true;
    }

    private static void Deliver(string objectName, string methodName, string argument)
    {
        var scene = Scene.Current;
        var node = scene?.Find(objectName);
        if (node == null)
        {
            PlatformLog.Error($"HostBridge: message {methodName} for {objectName}: no active node of that name");
            return;
        }

        bool delivered = false;
        foreach (var component in node.Components.ToArray())
        {
            if (component is not Behaviour behaviour) continue;
            var method = FindReceiver(behaviour.GetType(), methodName);
            if (method == null) continue;
            delivered = true;
            try { method.Invoke(behaviour, new object?[] { argument }); }
            catch (TargetInvocationException e)
            {
                PlatformLog.Error($"HostBridge: {objectName}.{methodName} failed: {e.InnerException ?? e}");
            }
        }
        if (!delivered)
            PlatformLog.Error($"HostBridge: {objectName} has no behaviour with a method {methodName}(string)");
    }

    /// <summary>
    /// A public instance method of the behaviour's own classes taking one string. Property setters
    /// and the engine's base classes are not reachable, so a message can only call what a
    /// behaviour offers as a receiver.
    /// </summary>
    private static MethodInfo? FindReceiver(Type type, string methodName)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly,
                binder: null, types: new[] { typeof(string) }, modifiers: null);
            if (method != null && !method.IsSpecialName && !method.ContainsGenericParameters) return method;
        }
        return null;
    }
}
