using HomeShop.Server.Http;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Security;

/// <summary>
/// The shop-wide budget of SMS sends (<see cref="ShopLimits.SmsPerMinute"/>,
/// <see cref="ShopLimits.SmsPerHour"/>), counted by the shop's throttles, so shared by every
/// instance on one PostgreSQL database. A send takes its slot in both windows before anything is
/// sent; beyond either the send is refused, and the log says so at most once a minute.
/// </summary>
/// <remarks>
/// Once the budget is found spent, this instance refuses without asking again for a second: a
/// flood that outlasts the budget then costs no counting at all, and the budget can only be
/// under-used by that second, never overrun.
/// </remarks>
public sealed class SmsBudget(RateLimiter limiter, ShopLimits limits, TimeProvider clock, ILogger logger)
{
    public const string SpentText = "当前获取验证码的人数较多，请稍后再试";
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1), Hour = TimeSpan.FromHours(1);
    private static readonly TimeSpan RefusalKept = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LogEvery = TimeSpan.FromMinutes(1);

    private long _spentUntil = long.MinValue;
    private long _loggedAt = long.MinValue / 2;
    private long _refusedSinceLog;

    /// <summary>Refuses when the budget was found spent within the last second; asks nothing of the counters.</summary>
    public void EnsureNotSpent()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now < Interlocked.Read(ref _spentUntil)) Refuse(now, "minute or hour");
    }

    /// <summary>Takes one send from the budget; refuses (code 429) when it is spent. Hand the slots back if the send does not happen.</summary>
    public async ValueTask<ThrottleHit[]> TakeAsync()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now < Interlocked.Read(ref _spentUntil)) Refuse(now, "minute or hour");
        var minute = await limiter.TryTakeAsync("sms-shop:minute", limits.SmsPerMinute, Minute);
        if (minute == null) Spent(now, $"{limits.SmsPerMinute} a minute");
        var hour = await limiter.TryTakeAsync("sms-shop:hour", limits.SmsPerHour, Hour);
        if (hour == null)
        {
            await limiter.ReleaseAsync(minute!);
            Spent(now, $"{limits.SmsPerHour} an hour");
        }
        return [minute!, hour!];
    }

    private void Spent(long now, string which)
    {
        Interlocked.Exchange(ref _spentUntil, now + (long)RefusalKept.TotalMilliseconds);
        Refuse(now, which);
    }

    private void Refuse(long now, string which)
    {
        Interlocked.Increment(ref _refusedSinceLog);
        var logged = Interlocked.Read(ref _loggedAt);
        if (now - logged >= LogEvery.TotalMilliseconds && Interlocked.CompareExchange(ref _loggedAt, now, logged) == logged)
            logger.LogWarning("The shop's SMS budget ({Which}) is spent: {Refused} sends refused since the last note", which,
                Interlocked.Exchange(ref _refusedSinceLog, 0));
        throw new ShopException(SpentText, ReplyCode.TooMany);
    }
}
