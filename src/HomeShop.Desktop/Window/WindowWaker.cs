using System.Runtime.InteropServices;
using HomeShop.Engine.Platform;

namespace HomeShop.Desktop.Window;

/// <summary>
/// Lets an idle window loop sleep inside the window system's event wait and wakes it from any
/// thread, or after a timeout: an empty client message sent to the app's own X11 window over a
/// connection of its own, which ends the wait as any window event does.
/// </summary>
/// <remarks>
/// The window library waits for events without a timeout and does not export its own "post an
/// empty event" call, so the loop would otherwise have to poll (sixty wake-ups a second while
/// nothing happens). The window is found by the process id the window library puts on it
/// (<c>_NET_WM_PID</c>), under a window manager's frame too. Without X11 (or when the window is
/// not found) <see cref="Create"/> gives null and the host polls as before.
/// </remarks>
internal sealed unsafe class WindowWaker : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int XEventSize = 24 * 8;

    private readonly object _gate = new();
    private readonly Timer _timer;
    private nint _display;
    private readonly nuint _window;
    private int _armed;

    private WindowWaker(nint display, nuint window)
    {
        _display = display;
        _window = window;
        _timer = new Timer(_ => Wake());
    }

    /// <summary>A waker for this process's window, or null when there is none to reach.</summary>
    public static WindowWaker? Create()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            var window = FindOwnWindow(display);
            if (window == 0)
            {
                XCloseDisplay(display);
                PlatformLog.Info("The window was not found on the display: the idle loop polls");
                return null;
            }
            return new WindowWaker(display, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The event wait that follows may last at most <paramref name="timeout"/>: a wake is sent
    /// then. Call <see cref="Disarm"/> once the wait is over.
    /// </summary>
    public void Arm(TimeSpan timeout)
    {
        Volatile.Write(ref _armed, 1);
        if (timeout != Timeout.InfiniteTimeSpan) _timer.Change(timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout, Timeout.InfiniteTimeSpan);
    }

    public void Disarm()
    {
        Volatile.Write(ref _armed, 0);
        _timer.Change(Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Ends the event wait if one is armed. Safe from any thread.</summary>
    public void Wake()
    {
        if (Volatile.Read(ref _armed) == 0) return;
        lock (_gate)
        {
            if (_display == 0) return;
            // The library reads a whole event (the size of the largest kind), not only a client message.
            var buffer = stackalloc byte[XEventSize];
            new Span<byte>(buffer, XEventSize).Clear();
            var e = (XClientMessageEvent*)buffer;
            e->type = ClientMessage;
            e->window = _window;
            e->format = 32;
            XSendEvent(_display, _window, 0, 0, buffer);
            XFlush(_display);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_gate)
        {
            if (_display != 0) XCloseDisplay(_display);
            _display = 0;
        }
    }

    /// <summary>The window below the root (at most three levels down) that carries this process's id.</summary>
    private static nuint FindOwnWindow(nint display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        return Search(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, 3);
    }

    private static nuint Search(nint display, nuint parent, nuint pidAtom, uint pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            var list = (nuint*)children;
            for (int i = 0; i < count; i++)
                if (HasPid(display, list[i], pidAtom, pid)) return list[i];
            if (depth > 1)
                for (int i = 0; i < count; i++)
                    if (Search(display, list[i], pidAtom, pid, depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    private static bool HasPid(nint display, nuint window, nuint pidAtom, uint pid)
    {
        const nuint XA_CARDINAL = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out var format, out var items, out _, out var data) != 0)
            return false;
        try
        {
            // 32-bit properties come as C longs.
            return format == 32 && items == 1 && data != 0 && (uint)*(nuint*)data == pid;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        public fixed long data[5];
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(LibX11)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(LibX11)] private static extern int XFree(nint data);
    [DllImport(LibX11)] private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(LibX11)] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, void* e);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
}
