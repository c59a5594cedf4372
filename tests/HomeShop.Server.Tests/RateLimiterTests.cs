using HomeShop.Server.Security;

namespace HomeShop.Server.Tests;

public sealed class RateLimiterTests
{
    [Fact]
    public void Clearing_out_many_short_counters_keeps_an_hourly_count()
    {
        var clock = new ManualClock();
        var limiter = new RateLimiter(clock);
        var hour = TimeSpan.FromHours(1);
        for (var i = 0; i < 3; i++) Assert.True(limiter.TryHit("sms-mobile:13900000001", 3, hour));

        // enough short-lived counters to make the limiter clear out the stale ones
        for (var i = 0; i < 10_001; i++) limiter.TryHit("discount:" + i, 30, TimeSpan.FromMinutes(10));
        clock.Advance(TimeSpan.FromMinutes(20));
        limiter.TryHit("discount:new", 30, TimeSpan.FromMinutes(10));

        Assert.False(limiter.TryHit("sms-mobile:13900000001", 3, hour));
        clock.Advance(hour);
        Assert.True(limiter.TryHit("sms-mobile:13900000001", 3, hour));
    }
}
