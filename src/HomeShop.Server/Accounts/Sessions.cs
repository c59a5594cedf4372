using System.Security.Cryptography;
using System.Text;
using HomeShop.Server.Data;
using HomeShop.Server.Http;

namespace HomeShop.Server.Accounts;

/// <summary>
/// Login tokens: 256 random bits, given to the app once; the database keeps only their SHA-256,
/// so a copy of it does not log anyone in. A token issued by one server instance works on every
/// other, since all look it up in the database; the lookups are kept for a moment only
/// (<see cref="FreshCache{TKey,TValue}"/>), so a session ended through one instance is refused by
/// all within a second, and by the one that ended it at once.
/// </summary>
public sealed class Sessions(Database database, TimeProvider clock)
{
    private const int MaxTokenLength = 128;
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    private sealed class Session
    {
        public long UserId { get; init; }
        public long ExpiresAt { get; init; }
    }
    private static readonly Session None = new();

    private readonly FreshCache<string, Session> _lookups = new();
    /// <summary>Logins between two sweeps of every user's expired sessions; each login clears its own user's.</summary>
    private const int SweepEvery = 1000;
    private int _createdSinceSweep;

    /// <summary>
    /// A new session for a user whose login was checked against <paramref name="passwordHash"/>.
    /// The check ran before this write, so the session is made only if the account still exists
    /// with that password: a login that raced a reset or a cancellation gets no token. The user's
    /// row is locked while the session is written, so a reset that commits meanwhile waits and
    /// then ends this session too.
    /// </summary>
    public async Task<string> CreateAsync(long userId, string passwordHash)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var created = await database.WriteAsync(async c =>
        {
            if (await c.ScalarAsync<long?>($"SELECT id FROM users WHERE id = @userId AND password_hash = @passwordHash{c.Sql.ForUpdate}",
                    new { userId, passwordHash }) == null)
                return false;
            if (Interlocked.Increment(ref _createdSinceSweep) % SweepEvery == 0)
                await c.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", new { now });
            else
                await c.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId AND expires_at <= @now", new { userId, now });
            await c.ExecuteAsync("INSERT INTO sessions(token_hash, user_id, created_at, expires_at) VALUES (@hash, @userId, @now, @expires)",
                new { hash = Digest(token), userId, now, expires = now + (long)Lifetime.TotalSeconds });
            return true;
        });
        return created ? token : throw new ShopException("账号信息已变更，请重新登录");
    }

    /// <summary>The user of a live token, or null.</summary>
    public async ValueTask<long?> ResolveAsync(string token)
    {
        if (token.Length is 0 or > MaxTokenLength) return null;
        // Unknown tokens are not kept: a stream of made-up ones would only fill the memory.
        var session = await _lookups.GetAsync(Digest(token), async digest => await database.ReadAsync(c => c.FirstAsync<Session>(
            "SELECT user_id, expires_at FROM sessions WHERE token_hash = @digest", new { digest })) ?? None, keep: found => found != None);
        return session.ExpiresAt > clock.GetUtcNow().ToUnixTimeSeconds() ? session.UserId : null;
    }

    /// <summary>
    /// Inside a write: locks the caller's account row until the write ends, and refuses the request
    /// when the account is gone. A token resolved just before a cancellation committed would
    /// otherwise write rows for a user that no longer exists; the lock also lets one user's writes
    /// that count or move things (addresses, the default) take turns across server instances.
    /// </summary>
    public static async Task LockAccountAsync(DbSession c, long userId)
    {
        if (await c.ScalarAsync<long?>($"SELECT id FROM users WHERE id = @userId{c.Sql.ForUpdate}", new { userId }) == null)
            throw new ShopException("登录已失效，请重新登录", ReplyCode.LoginRequired);
    }

    /// <summary>Ends one session (logout): this instance refuses the token at once. Call after its row is deleted.</summary>
    public void ForgetToken(string token) => _lookups.Forget(Digest(token));

    /// <summary>Ends every session of a user (password reset, account cancellation). Call after the rows are deleted.</summary>
    public void ForgetUser(long userId) => _lookups.Forget(session => session.UserId == userId);

    /// <summary>What the database keeps of a token.</summary>
    internal static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
