using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Hosting;

/// <summary>
/// The server's log file, capped: when the file reaches <see cref="MaxFileBytes"/> it becomes
/// "server.log.1" (the older ones move up, the oldest beyond <see cref="KeptFiles"/> is deleted)
/// and a new file starts. A load run or a flood of refused requests therefore costs at most
/// (<see cref="KeptFiles"/> + 1) × <see cref="MaxFileBytes"/> of disk. One entry is cut at
/// <see cref="MaxEntryChars"/> characters, so no single message fills a file.
/// </summary>
/// <remarks>
/// <para>
/// A request only puts its line in a bounded queue; one background thread encodes and writes the
/// lines and flushes once per batch, then pauses for <see cref="FlushInterval"/> so that the next
/// lines gather into one write. Writing and flushing on the request's thread under one lock held
/// every endpoint to what that one lock could pass.
/// </para>
/// <para>
/// When the queue is full (<see cref="QueueCapacity"/> lines, or <see cref="MaxQueuedChars"/>
/// characters between them) a new line is dropped rather than waited for or kept: a logging flood
/// neither stalls requests nor grows memory. The oldest lines stay, since they show how the flood
/// began; the writer then writes how many were dropped into the log itself. Lines lost to a write
/// failure (a full disk, a vanished folder) are counted too and written once the file can be
/// written again; a failure never reaches the request that logged.
/// </para>
/// <para>
/// <see cref="Dispose"/> writes every line queued before it and flushes. Lines logged after it
/// are dropped.
/// </para>
/// </remarks>
public sealed class RollingFileLog : ILoggerProvider
{
    public const int MaxEntryChars = 16 * 1024;
    public const int DefaultQueueCapacity = 32 * 1024;

    /// <summary>
    /// Bounds the queue's memory whatever the lines' size: the line count alone would let
    /// <see cref="DefaultQueueCapacity"/> entries of <see cref="MaxEntryChars"/> hold a gigabyte.
    /// </summary>
    public const int MaxQueuedChars = 8 * 1024 * 1024;

    private const string Category = "HomeShop.Server.Hosting.RollingFileLog";
    private static readonly byte[] NewLine = Encoding.UTF8.GetBytes(Environment.NewLine);

    private readonly Channel<string> _queue;
    private readonly Thread _writer;
    private readonly ManualResetEventSlim _stopping = new();
    private readonly byte[] _scratch = new byte[Encoding.UTF8.GetMaxByteCount(MaxEntryChars + 64) + NewLine.Length];
    private long _queuedChars;
    private long _droppedSinceNote;
    private long _droppedLines;
    private long _lostLines;
    private int _disposed;

    // Owned by the writer thread alone.
    private FileStream? _file;
    private long _fileLength;
    private int _unflushedLines;
    private long _lostNotYetNoted;
    private long _lostNoteUnflushed;
    private bool _failedThisBatch;
    private string _lastFailure = "";

    public RollingFileLog(string path, long maxFileBytes = 10 * 1024 * 1024, int keptFiles = 4,
        int queueCapacity = DefaultQueueCapacity, TimeSpan? flushInterval = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxFileBytes = Math.Max(4096, maxFileBytes);
        KeptFiles = Math.Max(0, keptFiles);
        QueueCapacity = Math.Max(1, queueCapacity);
        FlushInterval = flushInterval is { } interval && interval >= TimeSpan.Zero ? interval : TimeSpan.FromMilliseconds(5);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueCapacity)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,   // only TryWrite is used: a full queue refuses, nobody waits
        });
        _writer = new Thread(Run) { IsBackground = true, Name = "Log file writer" };
        _writer.Start();
        // A process that ends through Environment.Exit skips the caller's using; its lines still count.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string Path { get; }
    public long MaxFileBytes { get; }
    public int KeptFiles { get; }
    public int QueueCapacity { get; }
    public TimeSpan FlushInterval { get; }

    /// <summary>Lines refused because the queue was full, since the start.</summary>
    public long DroppedLines => Interlocked.Read(ref _droppedLines);

    /// <summary>Lines that reached the writer but could not be written to the file, since the start.</summary>
    public long LostLines => Interlocked.Read(ref _lostLines);

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Write(string line)
    {
        if (line.Length > MaxEntryChars) line = line[..MaxEntryChars] + $" …({line.Length} characters)";
        if (Volatile.Read(ref _disposed) != 0) return;
        if (Interlocked.Add(ref _queuedChars, line.Length) <= MaxQueuedChars && _queue.Writer.TryWrite(line)) return;
        Interlocked.Add(ref _queuedChars, -line.Length);
        // After Dispose has closed the queue nobody is left to write the note.
        if (Volatile.Read(ref _disposed) != 0) return;
        Interlocked.Increment(ref _droppedSinceNote);
        Interlocked.Increment(ref _droppedLines);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _queue.Writer.TryComplete();
        _stopping.Set();
        _writer.Join();
        _stopping.Dispose();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void Run()
    {
        var reader = _queue.Reader;
        while (WaitForLines(reader))
        {
            WriteBatch(reader);
            _stopping.Wait(FlushInterval);
        }
        WriteBatch(reader);
        Close();
    }

    private static bool WaitForLines(ChannelReader<string> reader)
    {
        var ready = reader.WaitToReadAsync();
        return ready.IsCompletedSuccessfully ? ready.Result : ready.AsTask().GetAwaiter().GetResult();
    }

    private void WriteBatch(ChannelReader<string> reader)
    {
        _failedThisBatch = false;
        // Bounded so that a queue refilled as fast as it drains still gets its flushes and notes.
        for (var taken = 0; taken < QueueCapacity && reader.TryRead(out var line); taken++)
        {
            Interlocked.Add(ref _queuedChars, -line.Length);
            Append(line);
        }
        var dropped = Interlocked.Exchange(ref _droppedSinceNote, 0);
        if (dropped > 0) Append(Note($"{dropped} log {Lines(dropped)} dropped: the log's queue was full"));
        Flush();
    }

    private void Append(string line)
    {
        if (_failedThisBatch)
        {
            // A full disk fails every line alike; trying each would only burn this thread.
            _lostNotYetNoted++;
            Interlocked.Increment(ref _lostLines);
            return;
        }
        try
        {
            if (_file == null)
            {
                _file = Open();
                if (_lostNotYetNoted > 0)
                {
                    Put(Encoding.UTF8.GetBytes(Note($"{_lostNotYetNoted} log {Lines(_lostNotYetNoted)} lost: the log file could not be written ({_lastFailure})")
                        + Environment.NewLine));
                    // Counted as lost again should this note itself never reach the disk.
                    _lostNoteUnflushed = _lostNotYetNoted;
                    _lostNotYetNoted = 0;
                }
            }
            Put(Encode(line));
            _unflushedLines++;
        }
        catch (Exception e)
        {
            Fail(e, alsoLost: 1);
        }
    }

    private void Flush()
    {
        if (_file == null) return;
        try
        {
            _file.Flush();
            _unflushedLines = 0;
            _lostNoteUnflushed = 0;
        }
        catch (Exception e)
        {
            Fail(e, alsoLost: 0);
        }
    }

    /// <summary>
    /// Any failure, not only an IO one: this thread dying would end the process, and a fault in
    /// the log must cost at most the lines it could not write.
    /// </summary>
    private void Fail(Exception e, int alsoLost)
    {
        var lost = _unflushedLines + alsoLost;
        _lostNotYetNoted += lost + _lostNoteUnflushed;
        Interlocked.Add(ref _lostLines, lost);
        _unflushedLines = 0;
        _lostNoteUnflushed = 0;
        _lastFailure = $"{e.GetType().Name}: {e.Message}";
        _failedThisBatch = true;
        Discard();
    }

    private void Discard()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception)
        {
            // Disposing flushes what is buffered, which fails again; the lines are already counted.
        }
        _file = null;
    }

    private void Close()
    {
        Flush();
        Discard();
    }

    private ReadOnlySpan<byte> Encode(string line)
    {
        var buffer = Encoding.UTF8.GetMaxByteCount(line.Length) + NewLine.Length <= _scratch.Length
            ? _scratch
            : new byte[Encoding.UTF8.GetByteCount(line) + NewLine.Length];
        var length = Encoding.UTF8.GetBytes(line, buffer);
        NewLine.CopyTo(buffer, length);
        return buffer.AsSpan(0, length + NewLine.Length);
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        if (_fileLength > 0 && _fileLength + bytes.Length > MaxFileBytes) Roll();
        _file!.Write(bytes);
        _fileLength += bytes.Length;
    }

    private FileStream Open()
    {
        var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 64 * 1024);
        // Kept here rather than asked of the file per line: with the file shared, each ask is a system call.
        _fileLength = file.Length;
        return file;
    }

    private void Roll()
    {
        // Disposing writes the lines still buffered into the file they belong to, before it moves.
        _file!.Dispose();
        _file = null;
        _fileLength = 0;
        _unflushedLines = 0;
        _lostNoteUnflushed = 0;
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

    private static string Note(string text) => $"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z warn {Category}: {text}";

    private static string Lines(long count) => count == 1 ? "line was" : "lines were";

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
