using System.Collections.Frozen;
using HomeShop.Server.Accounts;
using HomeShop.Server.Data;

namespace HomeShop.Server.Stores;

/// <summary>
/// The favourites' SQL, and each user's favourite goods kept for a moment
/// (<see cref="FreshCache{TKey,TValue}"/>) because every catalogue answer marks them; a change
/// through this instance forgets the user's entry at once.
/// </summary>
public sealed class FavouriteStore(Database database)
{
    private static readonly IReadOnlySet<int> NoFavourites = FrozenSet<int>.Empty;
    private readonly FreshCache<long, IReadOnlySet<int>> _marks = new();

    public sealed class Favourite
    {
        public int GoodsId { get; init; }
        public long CollectNum { get; init; }
    }

    /// <summary>The goods a user has marked; empty for an anonymous caller.</summary>
    public ValueTask<IReadOnlySet<int>> MarksAsync(long? user) => user is not { } id
        ? ValueTask.FromResult(NoFavourites)
        : _marks.GetAsync(id, async key => (IReadOnlySet<int>)(await database.ReadAsync(c =>
            c.QueryAsync<int>("SELECT goods_id FROM favourites WHERE user_id = @key", new { key }))).ToFrozenSet());

    /// <summary>Call after a user's favourites changed (or the user is gone).</summary>
    public void Forget(long user) => _marks.Forget(user);

    public async Task AddAsync(long user, IReadOnlyList<long> goods, long now)
    {
        await database.WriteAsync(async c =>
        {
            await Sessions.LockAccountAsync(c, user);
            foreach (var id in goods)
                await c.ExecuteAsync(
                    "INSERT INTO favourites(user_id, goods_id, created_at) VALUES (@user, @id, @now) ON CONFLICT(user_id, goods_id) DO NOTHING",
                    new { user, id, now });
        });
        Forget(user);
    }

    public async Task RemoveAsync(long user, IReadOnlyList<long> goods)
    {
        await database.WriteAsync(async c =>
        {
            foreach (var id in goods)
                await c.ExecuteAsync("DELETE FROM favourites WHERE user_id = @user AND goods_id = @id", new { user, id });
        });
        Forget(user);
    }

    /// <summary>The user's favourites, newest first, with how many users marked each.</summary>
    public Task<List<Favourite>> ListAsync(long user) => database.ReadAsync(c => c.QueryAsync<Favourite>(
        $"""
        SELECT f.goods_id, (SELECT COUNT(*) FROM favourites x WHERE x.goods_id = f.goods_id) AS collect_num
        FROM favourites f WHERE f.user_id = @user ORDER BY f.created_at DESC, f.{c.Sql.FavouriteInsertOrder} DESC
        """,
        new { user }));
}
