using Dapper;
using HomeShop.Server.Accounts;
using HomeShop.Server.Data;
using HomeShop.Server.Http;

namespace HomeShop.Server.Stores;

/// <summary>
/// The address book's SQL. At most one default: the first address becomes it, a request for it
/// moves it (when adding or editing), an edit without it gives it up, and deleting it hands it to
/// the newest address left. Every write holds the account's row lock, so the count and the
/// default cannot race another write of the same user.
/// </summary>
public sealed class AddressStore(Database database)
{
    public const int MaxAddresses = 20;

    public sealed class AddressRow
    {
        public long Id { get; init; }
        public long UserId { get; init; }
        public string UserName { get; init; } = "";
        public string UserMobile { get; init; } = "";
        public string City { get; init; } = "";
        public string Area { get; init; } = "";
        public string Address { get; init; } = "";
        public long CreatedAt { get; init; }
        public int IsDefault { get; init; }
    }

    /// <summary>An address as the shopper gives it; its properties are the statements' parameters.</summary>
    public sealed record Fields(string Name, string Mobile, string City, string Area, string Address)
    {
        /// <summary>These fields and <paramref name="more"/> as one set of parameters.</summary>
        public DynamicParameters With(object more)
        {
            var parameters = new DynamicParameters(this);
            parameters.AddDynamicParams(more);
            return parameters;
        }
    }

    /// <summary>The user's addresses, the default first.</summary>
    public Task<List<AddressRow>> ListAsync(long user) => database.ReadAsync(c => c.QueryAsync<AddressRow>(
        """
        SELECT id, user_id, user_name, user_mobile, city, area, address, created_at, is_default
        FROM addresses WHERE user_id = @user ORDER BY is_default DESC, id
        """,
        new { user }));

    public Task AddAsync(long user, Fields fields, bool makeDefault, long now) => database.WriteAsync(async c =>
    {
        await Sessions.LockAccountAsync(c, user);
        var count = await c.ScalarAsync<long>("SELECT COUNT(*) FROM addresses WHERE user_id = @user", new { user });
        if (count >= MaxAddresses) throw new ShopException($"最多保存{MaxAddresses}个收货地址");
        bool isDefault = count == 0 || makeDefault;
        if (isDefault) await c.ExecuteAsync("UPDATE addresses SET is_default = 0 WHERE user_id = @user", new { user });
        await c.ExecuteAsync(
            """
            INSERT INTO addresses(user_id, user_name, user_mobile, city, area, address, is_default, created_at)
            VALUES (@user, @Name, @Mobile, @City, @Area, @Address, @isDefault, @now)
            """,
            fields.With(new { user, isDefault = isDefault ? 1 : 0, now }));
    });

    public Task EditAsync(long user, long id, Fields fields, bool makeDefault) => database.WriteAsync(async c =>
    {
        await Sessions.LockAccountAsync(c, user);
        await EnsureOwnAsync(c, user, id);
        if (makeDefault) await c.ExecuteAsync("UPDATE addresses SET is_default = 0 WHERE user_id = @user", new { user });
        await c.ExecuteAsync(
            """
            UPDATE addresses SET user_name = @Name, user_mobile = @Mobile, city = @City, area = @Area,
                address = @Address, is_default = @isDefault
            WHERE id = @id AND user_id = @user
            """,
            fields.With(new { id, user, isDefault = makeDefault ? 1 : 0 }));
    });

    public Task DeleteAsync(long user, long id) => database.WriteAsync(async c =>
    {
        await Sessions.LockAccountAsync(c, user);
        await EnsureOwnAsync(c, user, id);
        await c.ExecuteAsync("DELETE FROM addresses WHERE id = @id AND user_id = @user", new { id, user });
        // Checkout starts from the default: when it was the one deleted, the newest address left takes over.
        await c.ExecuteAsync(
            """
            UPDATE addresses SET is_default = 1
            WHERE id = (SELECT id FROM addresses WHERE user_id = @user ORDER BY id DESC LIMIT 1)
              AND NOT EXISTS (SELECT 1 FROM addresses WHERE user_id = @user AND is_default = 1)
            """,
            new { user });
    });

    /// <summary>Another user's address answers exactly as a missing one does.</summary>
    private static async Task EnsureOwnAsync(DbSession c, long user, long id)
    {
        if (await c.ScalarAsync<long?>("SELECT id FROM addresses WHERE id = @id AND user_id = @user", new { id, user }) == null)
            throw new ShopException("收货地址不存在");
    }
}
