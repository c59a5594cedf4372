/*
 * Runs the rate limiter on a migrated database in a temporary folder, with a hand-moved clock, to
 * check that clearing out expired counters leaves a counter with a longer window alone.
 */
using HomeShop.Server.Data;
using HomeShop.Server.Security;

namespace HomeShop.Server.Tests;

public sealed class RateLimiterTests
{
    [Fact]
    public async Task Sweeping_out_many_short_counters_keeps_an_hourly_count()
    {
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-test-" + Guid.NewGuid().ToString("N"));
        await using (var database = Database.Open(Path.Combine(folder, "shop.db")))
        {
            Schema.Migrate(database);
            var clock = new ManualClock();
            var limiter = new RateLimiter(database, clock);
            var hour = TimeSpan.FromHours(1);
            for (var i = 0; i < 3; i++) Assert.True(limiter.TryHit("sms-mobile:13900000001", 3, hour));

            // enough short-lived counters to make the limiter sweep out the stale ones
            for (var i = 0; i < 500; i++) limiter.TryHit("discount:" + i, 30, TimeSpan.FromMinutes(10));
            clock.Advance(TimeSpan.FromMinutes(20));
            // The first 500 counters are now 20 minutes old with a 10-minute window, so a count of
            // 600 proves they are gone. The hourly counter is just as old but still full.
            for (var i = 0; i < 600; i++) limiter.TryHit("discount:new" + i, 30, TimeSpan.FromMinutes(10));
            Assert.Equal(600, database.Read(c => c.Scalar<long>("SELECT COUNT(*) FROM throttle_hits WHERE key LIKE 'discount:%'")));

            Assert.False(limiter.TryHit("sms-mobile:13900000001", 3, hour));
            // 80 minutes after the three hits their window is over.
            clock.Advance(hour);
            Assert.True(limiter.TryHit("sms-mobile:13900000001", 3, hour));
        }
        Directory.Delete(folder, recursive: true);
    }
}
