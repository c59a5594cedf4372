using HomeShop.Server.Accounts;
using HomeShop.Server.Data;
using HomeShop.Server.Http;
using HomeShop.Server.Sms;

namespace HomeShop.Server.Stores;

/// <summary>The accounts' SQL: finding a user, registering one, changing a password, ending a session.</summary>
public sealed class AccountStore(Database database, SmsCodes smsCodes)
{
    public sealed class UserRow
    {
        public long Id { get; init; }
        public string Mobile { get; init; } = "";
        public string Username { get; init; } = "";
        public string Nickname { get; init; } = "";
        public string Avatar { get; init; } = "";
        public string PasswordHash { get; init; } = "";
    }

    private const string UserColumns = "id, mobile, username, nickname, avatar, password_hash";

    public Task<UserRow?> FindByMobileAsync(string mobile) =>
        database.ReadAsync(c => c.FirstAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE mobile = @mobile", new { mobile }));

    /// <summary>Inside a write: the user's row, locked until the write ends.</summary>
    internal static Task<UserRow?> FindForUpdateAsync(DbSession c, long id) =>
        c.FirstAsync<UserRow>($"SELECT {UserColumns} FROM users WHERE id = @id{c.Sql.ForUpdate}", new { id });

    /// <summary>
    /// A new account for a mobile whose registration check is fresh, using the check up. The account
    /// name is the phone number, whatever the form says. A second registration that raced this one
    /// finds the mobile taken, and keeps its verification.
    /// </summary>
    public Task RegisterAsync(string mobile, string nickname, string passwordHash, long now) => database.WriteAsync(async c =>
    {
        if (!await smsCodes.TakeVerificationAsync(c, mobile, SmsPurpose.Register)) throw new ShopException("请先完成短信验证");
        var added = await c.ExecuteAsync(
            """
            INSERT INTO users(mobile, username, nickname, password_hash, created_at) VALUES (@mobile, @mobile, @nickname, @passwordHash, @now)
            ON CONFLICT(mobile) DO NOTHING
            """,
            new { mobile, nickname, passwordHash, now });
        if (added == 0) throw new ShopException("该手机号已注册，请直接登录");
    });

    /// <summary>
    /// Sets a new password for a mobile whose reset check is fresh, using the check up; a new
    /// password ends every session made with the old one. Gives the user's id.
    /// </summary>
    public Task<long> ChangePasswordAsync(string mobile, string passwordHash) => database.WriteAsync(async c =>
    {
        var id = await c.ScalarAsync<long?>($"SELECT id FROM users WHERE mobile = @mobile{c.Sql.ForUpdate}", new { mobile })
            ?? throw new ShopException("该手机号未注册");
        if (!await smsCodes.TakeVerificationAsync(c, mobile, SmsPurpose.ResetPassword)) throw new ShopException("请先完成短信验证");
        await c.ExecuteAsync("UPDATE users SET password_hash = @passwordHash WHERE id = @id", new { passwordHash, id });
        await c.ExecuteAsync("DELETE FROM sessions WHERE user_id = @id", new { id });
        return id;
    });

    /// <summary>
    /// Ends the session whose token has this digest, when it is the user's: a logout ends the
    /// caller's own login on this device and leaves the account's other sessions live.
    /// </summary>
    public Task EndSessionAsync(long user, string tokenDigest) => database.WriteAsync(c =>
        c.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @tokenDigest AND user_id = @user", new { tokenDigest, user }));
}
