using HomeShop.Server.Accounts;
using HomeShop.Server.Data;
using HomeShop.Server.Http;

namespace HomeShop.Server.Stores;

/// <summary>The profile's SQL: nickname, avatar and cancelling the account, always under the account's row lock.</summary>
public sealed class ProfileStore(Database database)
{
    public Task SetNicknameAsync(long user, string nickname) => database.WriteAsync(async c =>
    {
        await Sessions.LockAccountAsync(c, user);
        await c.ExecuteAsync("UPDATE users SET nickname = @nickname WHERE id = @user", new { nickname, user });
    });

    /// <summary>Points the account at a new avatar; gives the previous one's path.</summary>
    public Task<string?> ReplaceAvatarAsync(long user, string path) => database.WriteAsync(async c =>
    {
        await Sessions.LockAccountAsync(c, user);
        var previous = await c.ScalarAsync<string>("SELECT avatar FROM users WHERE id = @user", new { user });
        await c.ExecuteAsync("UPDATE users SET avatar = @path WHERE id = @user", new { path, user });
        return previous;
    });

    /// <summary>
    /// Deletes the account with its SMS codes; sessions, favourites and addresses go with it (by the
    /// schema's cascades), orders stay as the shop's records. Gives the avatar's path.
    /// </summary>
    public Task<string> CancelAsync(long user) => database.WriteAsync(async c =>
    {
        var row = await AccountStore.FindForUpdateAsync(c, user) ?? throw new ShopException("用户不存在");
        await c.ExecuteAsync("DELETE FROM sms_codes WHERE mobile = @mobile", new { mobile = row.Mobile });
        await c.ExecuteAsync("DELETE FROM users WHERE id = @user", new { user });
        return row.Avatar;
    });
}
