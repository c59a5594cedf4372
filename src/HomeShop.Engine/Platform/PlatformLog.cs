using System.Globalization;
using System.Text;

namespace HomeShop.Engine.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The app's log: every line goes to the console (warnings and errors to stderr) and is appended
/// to a log file, by default <c>homeshop.log</c> in <see cref="AppPaths.StateDir"/>.
/// Safe to call from any thread.
/// </summary>
/// <remarks>
/// Callers never pass passwords or tokens. Tests call <c>Configure(null, false)</c> to keep lines
/// off the console and out of the home folder, and listen to <see cref="LineWritten"/>.
/// </remarks>
public static class PlatformLog
{
    public const string DefaultFileName = "homeshop.log";

    /// <summary>A log file that has grown past this is moved to "*.1" when the log opens it.</summary>
    public const long RotateAtBytes = 4 * 1024 * 1024;

    private static readonly object Gate = new();
    private static bool _configured;
    private static string? _filePath;
    private static bool _console = true;
    private static StreamWriter? _file;
    private static bool _fileFailed;

    /// <summary>Raised for every line, with its level and message, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>The log file in use, or null when lines go to the console only.</summary>
    public static string? FilePath
    {
        get { lock (Gate) { EnsureConfigured(); return _filePath; } }
    }

    /// <summary>
    /// Chooses where lines go: <paramref name="filePath"/> null writes no file; <paramref name="console"/>
    /// false keeps lines off the console. Listeners of <see cref="LineWritten"/> always get them.
    /// </summary>
    public static void Configure(string? filePath, bool console)
    {
        lock (Gate)
        {
            CloseFile();
            _filePath = filePath;
            _console = console;
            _fileFailed = false;
            _configured = true;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{LevelTag(level)}] {message}");

        lock (Gate)
        {
            EnsureConfigured();
            if (_console)
            {
                TextWriter console = level == LogLevel.Info ? Console.Out : Console.Error;
                console.WriteLine(line);
            }
            WriteToFile(line);
        }

        // Outside the lock, so a listener that logs again cannot deadlock.
        LineWritten?.Invoke(level, message);
    }

    /// <summary>Flushes and closes the log file; the next line opens it again.</summary>
    public static void Flush()
    {
        lock (Gate)
            CloseFile();
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    private static void EnsureConfigured()
    {
        if (_configured)
            return;
        _filePath = System.IO.Path.Combine(AppPaths.StateDir, DefaultFileName);
        _configured = true;
    }

    private static void WriteToFile(string line)
    {
        if (_filePath == null || _fileFailed)
            return;
        try
        {
            _file ??= OpenFile(_filePath);
            _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written must not take the app down; say so once and go on
            // with the console only.
            _fileFailed = true;
            CloseFile();
            Console.Error.WriteLine($"[log] cannot write {_filePath}: {e.Message}");
        }
    }

    private static StreamWriter OpenFile(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            AppPaths.EnsurePrivateDirectory(dir);

        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateAtBytes)
            File.Move(path, path + ".1", overwrite: true);

        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new StreamWriter(new FileStream(path, options), new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }
}
