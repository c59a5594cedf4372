/*
 * Checks the rolling log file by writing through it, disposing it and reading the files back. Most
 * tests dispose the log before reading, because dispose is what guarantees that queued lines are
 * on disk. Two of them use a ten-minute flush interval to hold the background writer still: they
 * wait for a first line to reach the file, then fill the queue during the pause. The accounting
 * tests check that a line which is not written is counted, both in a property and in a note inside
 * the log.
 */
using System.Text.RegularExpressions;
using HomeShop.Server.Hosting;

namespace HomeShop.Server.Tests;

/// <summary>
/// The log file's queue and background writer, on real files: lines from many threads at once,
/// the drain on dispose, a full queue, and a file that cannot be written.
/// </summary>
public sealed class RollingFileLogTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance for each test, so each gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "homeshop-log-" + Guid.NewGuid().ToString("N"));

    private string LogPath => Path.Combine(_folder, "server.log");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Many_threads_logging_at_once_lose_nothing_and_the_files_roll_over_in_order()
    {
        const int threads = 16, perThread = 4000;
        const long maxBytes = 64 * 1024;
        // The queue can hold all 64,000 lines, so none may be dropped. At 41 to 80 bytes a line
        // they come to about 3.9 MB, roughly 60 files of 64 KB, well below the 200 kept, so none
        // is deleted either.
        using (var log = new RollingFileLog(LogPath, maxFileBytes: maxBytes, keptFiles: 200, queueCapacity: threads * perThread))
        {
            // Holds the threads back until all 16 are ready, so that their writes really overlap.
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                // The length varies with thread and line number, so files fill up at uneven points
                // and the rollover check meets different remainders.
                for (var n = 0; n < perThread; n++) log.Write($"thread {t:00} line {n:0000} " + new string('x', 20 + (n * 7 + t) % 40));
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            Assert.Equal(0, log.DroppedLines);
        }

        // Oldest first: server.log.N … server.log.1, then server.log; no number skipped.
        var names = Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)).ToHashSet();
        var rolled = names.Count - 1;
        Assert.True(rolled > 10, $"only {rolled} files rolled over");
        Assert.Equal(names, Enumerable.Range(1, rolled).Select(i => $"server.log.{i}").Append("server.log").ToHashSet());
        // A higher number means an older file, so counting down to 1 and ending with the bare name
        // gives the order of writing.
        var files = Enumerable.Range(1, rolled).Reverse().Select(i => $"{LogPath}.{i}").Append(LogPath).ToArray();

        // The next line number expected from each thread, carried across files; a lost, repeated
        // or reordered line breaks the match.
        var next = new int[threads];
        for (var f = 0; f < files.Length; f++)
        {
            var bytes = File.ReadAllBytes(files[f]);
            Assert.True(bytes.Length <= maxBytes, $"{files[f]} holds {bytes.Length} bytes");
            Assert.Equal((byte)'\n', bytes[^1]);   // no line is split between two files
            var lines = File.ReadAllLines(files[f]);
            foreach (var line in lines)
            {
                var m = Regex.Match(line, @"^thread (\d\d) line (\d{4}) x+$");
                Assert.True(m.Success, line);
                int t = int.Parse(m.Groups[1].Value), n = int.Parse(m.Groups[2].Value);
                Assert.Equal(next[t], n);   // each thread's lines in the order it logged them
                next[t]++;
            }
            // A file rolled over only when its next line would not have fitted.
            if (f + 1 < files.Length)
                Assert.True(bytes.Length + File.ReadLines(files[f + 1]).First().Length + 1 > maxBytes, $"{files[f]} rolled over early");
        }
        // Catches lines missing at the end of a thread's run, which the order check cannot see.
        Assert.All(next, n => Assert.Equal(perThread, n));
    }

    [Fact]
    public void Dispose_writes_every_line_still_queued_before_it_returns()
    {
        // A long pause between batches: the lines below are still queued when Dispose is called.
        var log = new RollingFileLog(LogPath, queueCapacity: 100_000, flushInterval: TimeSpan.FromMinutes(10));
        log.Write("first");
        WaitForFile("first");   // written without a dispose: the first batch was flushed
        var writers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var n = 0; n < 5000; n++) log.Write($"thread {t} line {n}");
        })).ToList();
        writers.ForEach(w => w.Start());
        writers.ForEach(w => w.Join());
        // The writer is still in its ten-minute pause, so the 20,000 lines exist only in the
        // queue.
        Assert.Equal(["first"], File.ReadAllLines(LogPath));

        log.Dispose();

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(1 + 4 * 5000, lines.Length);
        for (var t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 5000).Select(n => $"thread {t} line {n}"), lines.Where(l => l.StartsWith($"thread {t} ")));
        // Writing to a disposed log and disposing it again must neither throw nor change the file.
        log.Write("after the end");
        log.Dispose();
        Assert.Equal(lines, File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_full_queue_drops_new_lines_without_waiting_and_the_log_says_how_many()
    {
        using (var log = new RollingFileLog(LogPath, queueCapacity: 8, flushInterval: TimeSpan.FromMinutes(10)))
        {
            log.Write("first");
            WaitForFile("first");   // the writer now pauses with an empty queue
            for (var n = 0; n < 20; n++) log.Write($"line {n}");
            Assert.Equal(12, log.DroppedLines);
        }
        var lines = File.ReadAllLines(LogPath);
        // The oldest lines survive, since a full queue refuses the newcomer; the note about the
        // loss follows them as the tenth line.
        Assert.Equal(["first", .. Enumerable.Range(0, 8).Select(n => $"line {n}")], lines[..9]);
        Assert.Single(lines[9..]);
        Assert.Matches(@"^\S+ \S+Z warn HomeShop\.Server\.Hosting\.RollingFileLog: 12 log lines were dropped: the log's queue was full$", lines[9]);
    }

    [Fact]
    public void Under_a_flood_every_line_is_either_written_or_counted_in_the_log()
    {
        const int threads = 8, perThread = 20_000;
        long dropped;
        // A tiny queue forces drops, and the 1 GiB file limit keeps everything in one file, so
        // reading that file sees every line.
        using (var log = new RollingFileLog(LogPath, maxFileBytes: 1024 * 1024 * 1024, queueCapacity: 16))
        {
            var writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                for (var n = 0; n < perThread; n++) log.Write($"thread {t} line {n}");
            })).ToList();
            writers.ForEach(w => w.Start());
            writers.ForEach(w => w.Join());
            // Read after the writers have ended, when the count can no longer grow.
            dropped = log.DroppedLines;
        }
        var lines = File.ReadAllLines(LogPath);
        // Drops may be reported in several notes during the flood, each with its own number, so
        // the numbers are added up; the pattern accepts singular and plural.
        var notes = lines.Select(l => Regex.Match(l, @"RollingFileLog: (\d+) log lines? (?:was|were) dropped")).Where(m => m.Success)
            .Sum(m => long.Parse(m.Groups[1].Value));
        var written = lines.Count(l => l.StartsWith("thread "));
        Assert.Equal(dropped, notes);
        Assert.Equal(threads * perThread, written + notes);
    }

    [Fact]
    public void A_file_that_cannot_be_written_costs_only_its_lines_and_the_log_says_so_once_it_can()
    {
        Directory.CreateDirectory(LogPath);   // a folder where the file should be: every open fails
        using (var log = new RollingFileLog(LogPath))
        {
            for (var n = 0; n < 3; n++) log.Write($"line {n}");   // must not throw
            // Failures happen on the background writer, so the test polls for up to 10 seconds
            // (200 times 50 ms) until all three are counted.
            for (var wait = 0; log.LostLines < 3 && wait < 200; wait++) Thread.Sleep(50);
            Assert.Equal(3, log.LostLines);

            // With the folder gone the next open succeeds; the note on the 3 lost lines must come
            // before the new line.
            Directory.Delete(LogPath);
            log.Write("after");
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"warn HomeShop\.Server\.Hosting\.RollingFileLog: 3 log lines were lost: the log file could not be written \(\w+: .+\)$", lines[0]);
        Assert.Equal("after", lines[1]);
    }

    private void WaitForFile(string text)
    {
        // Gives the background writer about 10 seconds before failing the test.
        for (var wait = 0; wait < 200; wait++, Thread.Sleep(50))
            if (File.Exists(LogPath) && ReadShared(LogPath).Contains(text)) return;
        Assert.Fail($"\"{text}\" never reached {LogPath}");
    }

    private static string ReadShared(string path)
    {
        // The log may have the file open for writing, so the reader has to allow writing and
        // deleting by others, or one of the two could fail to open it.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(file).ReadToEnd();
    }
}
