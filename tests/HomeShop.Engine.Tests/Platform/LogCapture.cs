using HomeShop.Engine.Platform;

namespace HomeShop.Engine.Tests.Platform;

/// <summary>Collects the log lines written on the current test's thread while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogLevel level, string message)> _lines = new();

    public LogCapture()
    {
        PlatformLog.LineWritten += OnLine;
    }

    public IReadOnlyList<(LogLevel level, string message)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Dispose() => PlatformLog.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string message)
    {
        // Tests run in parallel; only lines from this test's own thread belong to it.
        if (Environment.CurrentManagedThreadId != _thread)
            return;
        lock (_lines) _lines.Add((level, message));
    }
}
