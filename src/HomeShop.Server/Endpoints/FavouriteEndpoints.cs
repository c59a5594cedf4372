/*
 * Lets a member mark or unmark catalogue goods and list the marked ones, and gives the catalogue
 * answers the caller's set of marked ids. A change is parsed and checked in full before the
 * database write, then drops the user's cached set so that the next catalogue answer reads a new
 * one. The list reads the database directly, not that cache, and takes names, images and prices
 * from the catalogue.
 */
using System.Collections.Frozen;
using System.Text.Json;
using HomeShop.Server.Accounts;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Endpoints;

/// <summary>The caller's favourites: add or remove several goods at once, and list them.</summary>
public static class FavouriteEndpoints
{
    private const int MaxIdsText = 4096;
    private const int MaxIds = 200;
    /// <summary>
    /// Shared by anonymous callers, who therefore cost neither a query nor a cache entry.
    /// </summary>
    private static readonly IReadOnlySet<int> NoFavourites = new HashSet<int>();

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        routes.Post("/goods/yorncollect", Access.Member, request =>
        {
            var user = request.User;
            var ids = GoodsIds(request);
            var add = request.Raw("type")?.Trim() switch
            {
                "1" => true,
                "2" => false,
                _ => throw new ShopException("收藏操作类型无效"),
            };
            // Only adding needs goods that exist: a removal also accepts ids the catalogue lacks,
            // and an empty array then changes nothing.
            if (add)
            {
                if (ids.Count == 0) throw new ShopException("请选择要收藏的商品");
                // The range test must precede the cast, which could otherwise wrap 4294967297 to 1
                // and accept the wrong goods.
                if (ids.Any(id => id > int.MaxValue || !shop.Catalogue.GoodsById.ContainsKey((int)id))) throw new ShopException("商品不存在");
            }
            shop.Database.Write(c =>
            {
                if (add) Sessions.LockAccount(c, user);
                // Repeats are harmless: marking again keeps the first created_at, and so the place
                // in the list.
                foreach (var id in ids)
                    c.Execute(add
                            ? "INSERT INTO favourites(user_id, goods_id, created_at) VALUES (@user, @id, @now) ON CONFLICT(user_id, goods_id) DO NOTHING"
                            : "DELETE FROM favourites WHERE user_id = @user AND goods_id = @id",
                        new { user, id, now = shop.Now });
            });
            // Runs after the write has finished; forgotten earlier, the old set could be read and
            // cached again.
            Forget(shop, user);
            return null;
        });

        // Insertion order settles equal times: adding [12,15] within one tick of the clock lists
        // 15 first.
        routes.Post("/goods/collectlist", Access.Member, request => shop.Database.Read(c => c.Query<MarkedGoods>(
                $"""
                SELECT f.goods_id, (SELECT COUNT(*) FROM favourites x WHERE x.goods_id = f.goods_id) AS collect_num
                FROM favourites f WHERE f.user_id = @user ORDER BY f.created_at DESC, f.{c.Sql.FavouriteInsertOrder} DESC
                """,
                new { user = request.User }))
            .Where(f => shop.Catalogue.GoodsById.ContainsKey(f.GoodsId))
            .Select(f =>
            {
                var g = shop.Catalogue.GoodsById[f.GoodsId];
                return new Favourite(g.Id.ToString(), g.Name, g.FaceImg, Money.Fen(g.Money), f.CollectNum.ToString());
            })
            .ToList());
    }

    private sealed class MarkedGoods
    {
        public int GoodsId { get; init; }
        /// <summary>
        /// Counts the marks of all users, not just the caller's.
        /// </summary>
        public long CollectNum { get; init; }
    }

    /// <summary>
    /// The goods a user has marked; empty for an anonymous caller. Kept for a moment per user
    /// (<see cref="FreshCache{TKey,TValue}"/>) because every catalogue answer needs it; a change
    /// through this instance forgets the entry at once.
    /// </summary>
    public static IReadOnlySet<int> Ids(ShopContext shop, long? user) => user is not { } id
        ? NoFavourites
        : shop.Favourites.Get(id, key => shop.Database.Read(c =>
            c.Query<int>("SELECT goods_id FROM favourites WHERE user_id = @key", new { key })).ToFrozenSet());

    /// <summary>Call after a user's favourites changed (or the user is gone).</summary>
    public static void Forget(ShopContext shop, long user) => shop.Favourites.Forget(user);

    /// <summary>"goods_id" is a JSON array of ids, as the app writes it: [12] or [12,15].</summary>
    private static List<long> GoodsIds(ShopRequest request)
    {
        var text = request.Raw("goods_id")?.Trim();
        if (string.IsNullOrEmpty(text)) throw new ShopException("请选择商品");
        // Checked before parsing, so oversized text is never deserialised.
        if (text.Length > MaxIdsText) throw new ShopException("一次选择的商品过多");
        long[]? ids;
        try
        {
            ids = JsonSerializer.Deserialize<long[]>(text, WireJson.Read);
        }
        catch (JsonException)
        {
            throw new ShopException("商品参数格式错误");
        }
        // The JSON text "null" parses without an exception but yields a null array.
        if (ids == null || ids.Any(id => id <= 0)) throw new ShopException("商品参数格式错误");
        // Duplicates count towards the limit, as they are removed only afterwards: [12,12,15]
        // counts as three and returns 12 and 15.
        if (ids.Length > MaxIds) throw new ShopException("一次选择的商品过多");
        return ids.Distinct().ToList();
    }
}
