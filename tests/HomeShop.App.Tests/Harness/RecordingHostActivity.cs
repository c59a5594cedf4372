using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;

namespace HomeShop.App.Tests.Harness;

/// <summary>One call the app made on the host activity.</summary>
public sealed record HostCall(string Method, object[] Args);

/// <summary>
/// A host activity that records every call and has a window that records the status-bar work;
/// UI-thread work runs on the frame loop, as on the desktop.
/// </summary>
public sealed class RecordingHostActivity : IHostActivity
{
    private readonly FrameLoop _loop;

    public RecordingHostActivity(FrameLoop loop) { _loop = loop; }

    public List<HostCall> Calls { get; } = new();
    public RecordingHostWindow Window { get; } = new();

    /// <summary>Whether the activity offers a window (a host without one answers none).</summary>
    public bool HasWindow { get; set; } = true;

    /// <summary>What a call does besides being recorded (throw to act as a failing activity).</summary>
    public Action<HostCall> OnCall { get; set; }

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    public void Call(string method, params object[] args)
    {
        var call = new HostCall(method, args);
        Calls.Add(call);
        OnCall?.Invoke(call);
    }

    public IHostWindow GetWindow() => HasWindow ? Window : null;

    public void RunOnUiThread(Action action) => _loop.Post(action);
}

/// <summary>The activity's window and decor view: keeps the flags and colours it was given, in order.</summary>
public sealed class RecordingHostWindow : IHostWindow
{
    private int _visibility;

    public int WindowFlags { get; private set; }
    public int? StatusBarColor { get; private set; }
    public List<string> Log { get; } = new();

    public void AddFlags(int flags) { WindowFlags |= flags; Log.Add($"addFlags {flags}"); }
    public void ClearFlags(int flags) { WindowFlags &= ~flags; Log.Add($"clearFlags {flags}"); }
    public void SetStatusBarColor(int argb) { StatusBarColor = argb; Log.Add($"setStatusBarColor {argb}"); }
    public void SetSystemUiVisibility(int flags) { _visibility = flags; Log.Add($"setSystemUiVisibility {flags}"); }
    public int GetSystemUiVisibility() => _visibility;
}
