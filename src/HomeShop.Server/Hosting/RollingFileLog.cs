using System.Text;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Hosting;

/// <summary>
/// The server's log file, capped: when the file reaches <see cref="MaxFileBytes"/> it becomes
/// "server.log.1" (the older ones move up, the oldest beyond <see cref="KeptFiles"/> is deleted)
/// and a new file starts. A load run or a flood of refused requests therefore costs at most
/// (<see cref="KeptFiles"/> + 1) × <see cref="MaxFileBytes"/> of disk. One entry is cut at
/// <see cref="MaxEntryChars"/> characters, so no single message fills a file.
/// </summary>
public sealed class RollingFileLog : ILoggerProvider
{
    public const int MaxEntryChars = 16 * 1024;

    private readonly object _gate = new();
    private FileStream? _file;

    public RollingFileLog(string path, long maxFileBytes = 10 * 1024 * 1024, int keptFiles = 4)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxFileBytes = Math.Max(4096, maxFileBytes);
        KeptFiles = Math.Max(0, keptFiles);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
    }

    public string Path { get; }
    public long MaxFileBytes { get; }
    public int KeptFiles { get; }

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Write(string line)
    {
        if (line.Length > MaxEntryChars) line = line[..MaxEntryChars] + $" …({line.Length} characters)";
        var bytes = Encoding.UTF8.GetBytes(line + Environment.NewLine);
        lock (_gate)
        {
            try
            {
                _file ??= Open();
                if (_file.Length > 0 && _file.Length + bytes.Length > MaxFileBytes) Roll();
                _file.Write(bytes);
                _file.Flush();
            }
            catch (IOException)
            {
                // A full or vanished disk must not take requests down with it; the entry is lost.
                _file?.Dispose();
                _file = null;
            }
        }
    }

    private FileStream Open() => new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Roll()
    {
        _file!.Dispose();
        _file = null;
        for (var i = KeptFiles; i >= 1; i--)
        {
            var older = $"{Path}.{i}";
            var source = i == 1 ? Path : $"{Path}.{i - 1}";
            if (i == KeptFiles) File.Delete(older);
            if (File.Exists(source)) File.Move(source, older, overwrite: true);
        }
        if (KeptFiles == 0) File.Delete(Path);
        _file = Open();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private sealed class Writer(RollingFileLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception != null) text += Environment.NewLine + exception;
            log.Write($"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {Level(logLevel)} {category}: {text}");
        }

        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
