using System.Security.Cryptography;
using System.Text;
using HomeShop.Server.Data;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using HomeShop.Server.Sms;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Accounts;

/// <summary>
/// Verification codes per mobile and purpose: 6 random digits, valid 5 minutes, 5 tries,
/// one send per minute and 10 per hour per mobile. The database keeps a keyed digest of the
/// code, not the code. A successful check leaves a verification that registration or password
/// reset may use once within 10 minutes.
/// </summary>
public sealed class SmsCodes(
    Database database, TimeProvider clock, RateLimiter limiter, SmsBudget budget, ISmsSender sender, SmsInbox inbox, byte[] secret, ILogger logger)
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan ResendInterval = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan VerificationLifetime = TimeSpan.FromMinutes(10);
    public const int MaxAttempts = 5;
    private const int PerMobilePerHour = 10;
    private const int PerAddressPerHour = 60;

    private enum Outcome { Ok, NoCode, Expired, Exhausted, Wrong }

    /// <summary>Refuses at once when the shop's SMS budget was found spent a moment ago; counts nothing.</summary>
    public void EnsureBudgetLeft() => budget.EnsureNotSpent();

    public async Task SendAsync(string mobile, SmsPurpose purpose, string clientAddress, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        // A read first: a shopper who asks again within the minute learns so without taking any slot.
        if (await database.ReadAsync(c => SentRecentlyAsync(c, mobile, purpose, now))) throw ResendTooSoon();

        // Every cap is taken before the send it bounds, the cheap shared ones before the write, and
        // handed back when the send does not happen after all.
        var taken = new List<ThrottleHit>();
        try
        {
            taken.AddRange(await budget.TakeAsync());
            taken.Add(await limiter.TryTakeAsync("sms-address:" + clientAddress, PerAddressPerHour, TimeSpan.FromHours(1))
                ?? throw new ShopException("获取验证码过于频繁，请稍后再试", ReplyCode.TooMany));
            taken.Add(await limiter.TryTakeAsync("sms-mobile:" + mobile, PerMobilePerHour, TimeSpan.FromHours(1))
                ?? throw new ShopException("该手机号获取验证码过于频繁，请1小时后再试", ReplyCode.TooMany));
            // The resend check and the new code are one write under a lock on the mobile and purpose,
            // so two sends at once, through one server instance or two, cannot both pass it.
            await database.WriteAsync(async c =>
            {
                await c.LockAsync($"sms:{mobile}:{(int)purpose}");
                if (await SentRecentlyAsync(c, mobile, purpose, now)) throw ResendTooSoon();
                await c.ExecuteAsync(
                    """
                    INSERT INTO sms_codes(mobile, purpose, code_hash, sent_at, expires_at, attempts, verified_at)
                    VALUES (@mobile, @purpose, @hash, @now, @expires, 0, NULL)
                    ON CONFLICT(mobile, purpose) DO UPDATE SET
                        code_hash = excluded.code_hash, sent_at = excluded.sent_at, expires_at = excluded.expires_at,
                        attempts = 0, verified_at = NULL
                    """,
                    new
                    {
                        mobile, purpose = (int)purpose, hash = Digest(mobile, purpose, code),
                        now = now.ToUnixTimeSeconds(), expires = (now + CodeLifetime).ToUnixTimeSeconds(),
                    });
            });
        }
        catch
        {
            foreach (var hit in taken) await limiter.ReleaseAsync(hit);
            throw;
        }

        var message = new SmsMessage(mobile, purpose, code, $"【家居商城】您的验证码是{code}，{PurposeText(purpose)}，5分钟内有效。如非本人操作，请忽略本短信。", now);
        try
        {
            await sender.SendAsync(message, cancellationToken);
        }
        catch (Exception fault) when (fault is not OperationCanceledException)
        {
            logger.LogError(fault, "SMS sender failed for {Purpose}", purpose);
            // A code that never went out is withdrawn, so the shopper may ask again at once.
            await database.WriteAsync(c => c.ExecuteAsync("UPDATE sms_codes SET code_hash = NULL WHERE mobile = @mobile AND purpose = @purpose AND code_hash = @hash",
                new { mobile, purpose = (int)purpose, hash = Digest(mobile, purpose, code) }));
            throw new ShopException("短信发送失败，请稍后再试", ReplyCode.ServerError);
        }
        try
        {
            inbox.Record(message);
        }
        catch (Exception fault)
        {
            logger.LogWarning(fault, "An SMS listener failed");
        }
    }

    private static async Task<bool> SentRecentlyAsync(DbSession c, string mobile, SmsPurpose purpose, DateTimeOffset now) =>
        await c.ScalarAsync<long?>("SELECT sent_at FROM sms_codes WHERE mobile = @mobile AND purpose = @purpose AND code_hash IS NOT NULL",
            new { mobile, purpose = (int)purpose }) is { } sent && now.ToUnixTimeSeconds() - sent < ResendInterval.TotalSeconds;

    private static ShopException ResendTooSoon() => new("验证码已发送，请60秒后再试", ReplyCode.TooMany);

    /// <summary>"/login/check": a correct code becomes a verification for registration or reset.</summary>
    public async Task VerifyAsync(string mobile, SmsPurpose purpose, string code) =>
        Throw(await UnusableAsync(mobile, purpose) ?? await database.WriteAsync(async c =>
        {
            var outcome = await MatchAsync(c, mobile, purpose, code);
            if (outcome == Outcome.Ok)
                await c.ExecuteAsync("UPDATE sms_codes SET code_hash = NULL, verified_at = @now WHERE mobile = @mobile AND purpose = @purpose",
                    new { now = clock.GetUtcNow().ToUnixTimeSeconds(), mobile, purpose = (int)purpose });
            return outcome;
        }));

    /// <summary>"/login/logincode": a correct code is used up at once.</summary>
    public async Task ConsumeAsync(string mobile, SmsPurpose purpose, string code) =>
        Throw(await UnusableAsync(mobile, purpose) ?? await database.WriteAsync(async c =>
        {
            var outcome = await MatchAsync(c, mobile, purpose, code);
            if (outcome == Outcome.Ok)
                await c.ExecuteAsync("DELETE FROM sms_codes WHERE mobile = @mobile AND purpose = @purpose", new { mobile, purpose = (int)purpose });
            return outcome;
        }));

    /// <summary>Whether an earlier check left a verification that is still fresh; nothing is used up.</summary>
    public async Task<bool> HasVerificationAsync(string mobile, SmsPurpose purpose) =>
        await database.ReadAsync<long?>(c => c.ScalarAsync<long?>(
            "SELECT verified_at FROM sms_codes WHERE mobile = @mobile AND purpose = @purpose AND verified_at >= @since",
            new { mobile, purpose = (int)purpose, since = VerifiedSince() })) != null;

    /// <summary>
    /// Uses up the verification of an earlier check, inside the caller's write; false when there is
    /// none or it is too old. One statement finds and deletes it, so two writes cannot both take it.
    /// </summary>
    public async Task<bool> TakeVerificationAsync(DbSession c, string mobile, SmsPurpose purpose) =>
        await c.ExecuteAsync("DELETE FROM sms_codes WHERE mobile = @mobile AND purpose = @purpose AND verified_at >= @since",
            new { mobile, purpose = (int)purpose, since = VerifiedSince() }) == 1;

    private long VerifiedSince() => clock.GetUtcNow().ToUnixTimeSeconds() - (long)VerificationLifetime.TotalSeconds;

    private sealed class CodeRow
    {
        public string? CodeHash { get; init; }
        public long ExpiresAt { get; init; }
        public int Attempts { get; init; }
    }

    /// <summary>
    /// Why no code of the mobile and purpose can match, read without a write; null when a live code
    /// is waiting. A flood of checks for mobiles without a code then costs reads only, which run
    /// beside the writes instead of queueing for SQLite's one writer.
    /// </summary>
    private async Task<Outcome?> UnusableAsync(string mobile, SmsPurpose purpose) => Unusable(await database.ReadAsync(c => c.FirstAsync<CodeRow>(
        "SELECT code_hash, expires_at, attempts FROM sms_codes WHERE mobile = @mobile AND purpose = @purpose",
        new { mobile, purpose = (int)purpose })));

    private Outcome? Unusable(CodeRow? row)
    {
        if (row?.CodeHash == null) return Outcome.NoCode;
        if (row.ExpiresAt <= clock.GetUtcNow().ToUnixTimeSeconds()) return Outcome.Expired;
        if (row.Attempts >= MaxAttempts) return Outcome.Exhausted;
        return null;
    }

    /// <summary>Checks a code against the row, locked so that tries at once through several instances each count.</summary>
    private async Task<Outcome> MatchAsync(DbSession c, string mobile, SmsPurpose purpose, string code)
    {
        var row = await c.FirstAsync<CodeRow>(
            $"SELECT code_hash, expires_at, attempts FROM sms_codes WHERE mobile = @mobile AND purpose = @purpose{c.Sql.ForUpdate}",
            new { mobile, purpose = (int)purpose });
        if (Unusable(row) is { } unusable) return unusable;
        var expected = Convert.FromHexString(row!.CodeHash!);
        var actual = Convert.FromHexString(Digest(mobile, purpose, code));
        if (CryptographicOperations.FixedTimeEquals(expected, actual)) return Outcome.Ok;
        await c.ExecuteAsync("UPDATE sms_codes SET attempts = attempts + 1 WHERE mobile = @mobile AND purpose = @purpose", new { mobile, purpose = (int)purpose });
        return row.Attempts + 1 >= MaxAttempts ? Outcome.Exhausted : Outcome.Wrong;
    }

    private static void Throw(Outcome outcome)
    {
        switch (outcome)
        {
            case Outcome.NoCode: throw new ShopException("请先获取验证码");
            case Outcome.Expired: throw new ShopException("验证码已过期，请重新获取");
            case Outcome.Exhausted: throw new ShopException("验证码错误次数过多，请重新获取", ReplyCode.TooMany);
            case Outcome.Wrong: throw new ShopException("验证码错误");
        }
    }

    private string Digest(string mobile, SmsPurpose purpose, string code) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes($"sms|{mobile}|{(int)purpose}|{code}")));

    private static string PurposeText(SmsPurpose purpose) => purpose switch
    {
        SmsPurpose.Register => "用于注册账号",
        SmsPurpose.Login => "用于登录",
        _ => "用于重置密码",
    };
}
