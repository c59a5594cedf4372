using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using HomeShop.Server.Data;
using HomeShop.Server.Http;
using Microsoft.Data.Sqlite;

namespace HomeShop.Server.Accounts;

/// <summary>
/// Login tokens: 256 random bits, given to the app once; the database keeps only their SHA-256,
/// so a copy of the file does not log anyone in. Lookups are cached in memory because every
/// request resolves its token; this process is the only writer, so the cache stays exact.
/// </summary>
public sealed class Sessions(Database database, TimeProvider clock)
{
    private const int MaxTokenLength = 128;
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    private readonly ConcurrentDictionary<string, (long UserId, long ExpiresAt)> _cache = new();
    private readonly object _missGate = new();

    /// <summary>
    /// A new session for a user whose login was checked against <paramref name="passwordHash"/>.
    /// The check ran before this write, so the session is made only if the account still exists
    /// with that password: a login that raced a reset or a cancellation gets no token.
    /// </summary>
    public string Create(long userId, string passwordHash)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var expires = now + (long)Lifetime.TotalSeconds;
        var created = database.Write(c =>
        {
            c.Execute("DELETE FROM sessions WHERE expires_at <= $now", ("$now", now));
            return c.Execute(
                """
                INSERT INTO sessions(token_hash, user_id, created_at, expires_at)
                SELECT $h, id, $now, $e FROM users WHERE id = $u AND password_hash = $ph
                """,
                ("$h", Digest(token)), ("$u", userId), ("$ph", passwordHash), ("$now", now), ("$e", expires));
        });
        return created == 1 ? token : throw new ShopException("账号信息已变更，请重新登录");
    }

    /// <summary>The user of a live token, or null.</summary>
    public long? Resolve(string token)
    {
        if (token.Length is 0 or > MaxTokenLength) return null;
        var digest = Digest(token);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (!_cache.TryGetValue(digest, out var session))
        {
            // Misses read the row under the same lock that revocation holds, so a session
            // revoked meanwhile cannot be put back into the cache.
            lock (_missGate)
            {
                var row = database.Read(c => c.First(
                    "SELECT user_id, expires_at FROM sessions WHERE token_hash = $h",
                    r => new long[] { r.GetInt64(0), r.GetInt64(1) }, ("$h", digest)));
                if (row == null) return null;
                session = (row[0], row[1]);
                _cache[digest] = session;
            }
        }
        if (session.ExpiresAt > now) return session.UserId;
        // Without this, every token ever used would stay in memory after it ran out.
        _cache.TryRemove(digest, out _);
        return null;
    }

    /// <summary>
    /// Inside a write: refuses the request when the caller's account is gone. A token resolved just
    /// before a cancellation committed would otherwise write rows for a user that no longer exists.
    /// </summary>
    public static void EnsureAccount(SqliteConnection c, long userId)
    {
        if (c.Long("SELECT id FROM users WHERE id = $u", ("$u", userId)) == null)
            throw new ShopException("登录已失效，请重新登录", ReplyCode.LoginRequired);
    }

    /// <summary>Ends every session of a user (password reset, account cancellation). Call after the rows are deleted.</summary>
    public void ForgetUser(long userId)
    {
        lock (_missGate)
        {
            foreach (var entry in _cache.Where(e => e.Value.UserId == userId).ToList())
                _cache.TryRemove(entry.Key, out _);
        }
    }

    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
