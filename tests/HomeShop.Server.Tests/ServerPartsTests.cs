/*
 * Exercises the read cache, the bounded work queue, the order number assignment and the rolling
 * log file directly, without a server. The concurrency tests hold work open with a gate, start the
 * competing calls while it is shut, then open it and compare results and counters. Each test
 * builds its own objects, so nothing is shared between them.
 */
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Tests;

/// <summary>The parts behind the throttles and caps that need no server: bounded work, order numbers, the log file.</summary>
public sealed class ServerPartsTests
{
    [Fact]
    public async Task Callers_that_miss_a_kept_value_together_share_one_read_but_never_one_older_than_a_change()
    {
        var cache = new HomeShop.Server.Data.FreshCache<string, int>();
        var gate = new TaskCompletionSource();
        var reads = 0;
        // Each read takes its number before waiting at the gate, so the value a caller receives
        // tells which read served it.
        async Task<int> Read(string _)
        {
            var n = Interlocked.Increment(ref reads);
            await gate.Task;
            return n;
        }
        var together = Enumerable.Range(0, 64).Select(_ => cache.GetAsync("token", Read).AsTask()).ToList();
        // a change while the read is under way: who asks now does not take the older read
        cache.Forget("token");
        // Forget has detached the pending read, so this caller starts a second one and gets 2,
        // while the 64 earlier callers still get 1.
        var after = cache.GetAsync("token", Read).AsTask();
        gate.SetResult();
        Assert.All(await Task.WhenAll(together), value => Assert.Equal(1, value));
        Assert.Equal(2, await after);
        Assert.Equal(2, reads);

        // the same for the blocking reads
        var syncReads = 0;
        var blocking = new ManualResetEventSlim();
        var sync = new HomeShop.Server.Data.FreshCache<long, int>();
        var callers = Enumerable.Range(0, 16).Select(_ => Task.Run(() => sync.Get(7, _ => { Interlocked.Increment(ref syncReads); blocking.Wait(); return 5; }))).ToList();
        // Gives the pool threads time to reach Get while the read is blocked. Their scheduling is
        // not certain, so the check below only asks for fewer reads than callers.
        await Task.Delay(200);
        blocking.Set();
        Assert.All(await Task.WhenAll(callers), value => Assert.Equal(5, value));
        Assert.True(syncReads < 16, $"{syncReads} reads for 16 callers");
    }

    [Fact]
    public async Task Bounded_work_runs_a_few_at_a_time_and_refuses_beyond_its_queue()
    {
        // One slot and one waiting place: the first call runs, the second waits and the third is
        // refused.
        var work = new BoundedWork(concurrency: 1, maxWaiting: 1);
        var release = new TaskCompletionSource();
        var running = 0;
        var peak = 0;
        int Slow()
        {
            peak = Math.Max(peak, Interlocked.Increment(ref running));
            release.Task.Wait();
            Interlocked.Decrement(ref running);
            return 1;
        }

        // Slow blocks its thread, so it starts on a pool thread. The loop below waits until it
        // holds the slot; without that, the second call could take the slot and the count of
        // waiting calls would be off.
        var first = Task.Run(() => work.RunAsync(Slow, default).AsTask());
        while (Volatile.Read(ref running) == 0) await Task.Delay(5);
        var second = work.RunAsync(Slow, default).AsTask();
        var refused = await Assert.ThrowsAsync<ShopException>(() => work.RunAsync(Slow, default).AsTask());
        Assert.Equal(BoundedWork.BusyText, refused.Message);
        Assert.Equal(ReplyCode.TooMany, refused.Code);

        release.SetResult();
        Assert.Equal(2, (await first) + (await second));
        Assert.Equal(1, peak);
        // The slot and the waiting place are free again after the refusal and the two finished
        // calls.
        Assert.Equal(1, await work.RunAsync(() => 1, default));
    }

    [Fact]
    public async Task A_taken_order_number_is_drawn_again()
    {
        var taken = new HashSet<string>();
        // The first assignment uses one 123456. The second draws 123456 twice, finds it taken both
        // times, and succeeds with 654321.
        var draws = new Queue<int>([123456, 123456, 123456, 654321]);
        // Plays the database insert: a new number returns a row id (1, then 2), a taken one
        // returns null, which asks for another draw.
        Task<long?> Insert(string sn) => Task.FromResult<long?>(taken.Add(sn) ? taken.Count : null);
        // 10:00 UTC appears as 180000 in the order number, so the time part is written in UTC+8.
        var now = new DateTimeOffset(2025, 6, 1, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

        Assert.Equal((1L, "20250601180000123456"), await OrderNumbers.AssignAsync(now, Insert, draws.Dequeue));
        Assert.Equal((2L, "20250601180000654321"), await OrderNumbers.AssignAsync(now, Insert, draws.Dequeue));
        // An insert that always reports a taken number must end in a refusal rather than draw for
        // ever.
        var exhausted = await Assert.ThrowsAsync<ShopException>(() => OrderNumbers.AssignAsync(now, _ => Task.FromResult<long?>(null), () => 1));
        Assert.Equal(ReplyCode.TooMany, exhausted.Code);
    }

    [Fact]
    public void The_log_file_rolls_over_and_keeps_only_a_few_old_files()
    {
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var log = new RollingFileLog(Path.Combine(folder, "server.log"), maxFileBytes: 4096, keptFiles: 2))
            {
                // 200 lines of over 180 characters come to more than 36,000 bytes, far beyond
                // three files of 4096, so old files must be dropped.
                for (var i = 0; i < 200; i++) log.Write($"line {i} " + new string('x', 180));
                log.Write(new string('y', 100_000));
            }
            var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order().ToArray();
            Assert.Equal(["server.log", "server.log.1", "server.log.2"], files);
            // A file may exceed its 4096 bytes by at most one entry of the greatest length.
            Assert.All(Directory.GetFiles(folder), f => Assert.True(new FileInfo(f).Length <= RollingFileLog.MaxEntryChars + 4096));
            Assert.Contains("…(100000 characters)", File.ReadAllText(Path.Combine(folder, "server.log")));
            // The long entry opened a new file, which pushed the last short line into
            // server.log.1.
            Assert.Contains("line 199", File.ReadAllText(Path.Combine(folder, "server.log.1")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
