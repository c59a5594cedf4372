/*
 * Checks that the two switches of Debuger decide, each on its own, whether a call reaches the
 * platform log or a file. Record collects what the log's process-wide event reports, so lines from
 * any other running test would end up in _lines too; the collection keeps this class alone for
 * that reason.
 */
using HomeShop.App;
using HomeShop.App.Tests.Support;
using HomeShop.App.Util;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Tests.Util;

[Collection(ProcessLogCollection.Name)]
public sealed class DebugerTests : IDisposable
{
    /// <summary>
    /// Only a name: nothing here creates the folder, so the file test also shows that logging does.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "homeshop-debuger-" + Guid.NewGuid());
    private readonly List<(LogLevel, string)> _lines = new();
    // The switches are the session's: a run of the app without its screens.
    private readonly AppSession _session = new AppSession().Enter();

    /// <summary>
    /// The field initialisers have run by now, so the session is entered before the path is set in
    /// it.
    /// </summary>
    public DebugerTests()
    {
        Debuger.logFilePath = Path.Combine(_folder, "debug.log");
        PlatformLog.LineWritten += Record;
    }

    /// <summary>
    /// The switches go back while the session is still there, and the handler is removed because
    /// the event outlives this object.
    /// </summary>
    public void Dispose()
    {
        PlatformLog.LineWritten -= Record;
        Debuger.isShowLog = true;
        Debuger.isInputLogFile = false;
        Debuger.logFilePath = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
        _session.Dispose();
    }

    private void Record(LogLevel level, string message) => _lines.Add((level, message));

    [Fact]
    public void With_both_switches_off_a_log_call_does_nothing()
    {
        Debuger.isShowLog = false;
        Debuger.isInputLogFile = false;
        Debuger.LogError("nothing");
        Assert.Empty(_lines);
        Assert.False(File.Exists(Debuger.logFilePath));
    }

    [Fact]
    public void Showing_forwards_each_severity_to_the_platform_log()
    {
        Debuger.isShowLog = true;
        Debuger.Log("a");
        Debuger.LogWarning("b");
        Debuger.LogError("c", "ctx");
        Assert.Equal(new[] { (LogLevel.Info, "a"), (LogLevel.Warning, "b"), (LogLevel.Error, "c (ctx)") }, _lines);
    }

    [Fact]
    public void File_logging_creates_the_file_and_appends_one_line_per_call()
    {
        Debuger.isShowLog = false;
        Debuger.isInputLogFile = true;

        Debuger.LogWarning("first");
        Debuger.Log("第二");
        Debuger.LogError("third");

        Assert.Empty(_lines);
        string text = File.ReadAllText(Debuger.logFilePath, System.Text.Encoding.UTF8);
        // Three lines that each end in a line break split into four pieces, the last one empty.
        var lines = text.Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[3]);
        Assert.EndsWith(" LogWarning：first", lines[0]);
        Assert.EndsWith(" Log：第二", lines[1]);
        Assert.EndsWith(" LogError：third", lines[2]);
        // What stands before the severity must read as a date and time.
        Assert.True(DateTime.TryParse(lines[0][..lines[0].IndexOf(" LogWarning：", StringComparison.Ordinal)], out _));
    }
}
