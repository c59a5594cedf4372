using System.Collections.Concurrent;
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
            if (add)
            {
                if (ids.Count == 0) throw new ShopException("请选择要收藏的商品");
                if (ids.Any(id => id > int.MaxValue || !shop.Catalogue.GoodsById.ContainsKey((int)id))) throw new ShopException("商品不存在");
            }
            shop.Database.Write(c =>
            {
                if (add) Sessions.EnsureAccount(c, user);
                foreach (var id in ids)
                    c.Execute(add
                            ? "INSERT OR IGNORE INTO favourites(user_id, goods_id, created_at) VALUES ($u, $g, $now)"
                            : "DELETE FROM favourites WHERE user_id = $u AND goods_id = $g",
                        ("$u", user), ("$g", id), ("$now", shop.Now));
            });
            Forget(shop, user);
            return null;
        });

        routes.Post("/goods/collectlist", Access.Member, request => shop.Database.Read(c => c.Query(
                """
                SELECT f.goods_id, (SELECT COUNT(*) FROM favourites x WHERE x.goods_id = f.goods_id)
                FROM favourites f WHERE f.user_id = $u ORDER BY f.created_at DESC, f.rowid DESC
                """,
                r => (Id: r.GetInt32(0), Count: r.GetInt64(1)), ("$u", request.User)))
            .Where(f => shop.Catalogue.GoodsById.ContainsKey(f.Id))
            .Select(f =>
            {
                var g = shop.Catalogue.GoodsById[f.Id];
                return new Favourite(g.Id.ToString(), g.Name, g.FaceImg, Money.Fen(g.Money), f.Count.ToString());
            })
            .ToList());
    }

    /// <summary>
    /// The goods a user has marked; empty for an anonymous caller. Cached per user because every
    /// catalogue answer needs it; this process is the only writer, and every write forgets the entry.
    /// </summary>
    public static IReadOnlySet<int> Ids(ShopContext shop, long? user)
    {
        if (user is not { } id) return NoFavourites;
        if (Cache(shop).TryGetValue(id, out var cached)) return cached;
        lock (Cache(shop))
        {
            var loaded = shop.Database.Read(c => c.Query("SELECT goods_id FROM favourites WHERE user_id = $u", r => r.GetInt32(0), ("$u", id)))
                .ToFrozenSet();
            Cache(shop)[id] = loaded;
            return loaded;
        }
    }

    /// <summary>Call after a user's favourites changed (or the user is gone).</summary>
    public static void Forget(ShopContext shop, long user)
    {
        lock (Cache(shop)) Cache(shop).TryRemove(user, out _);
    }

    private static ConcurrentDictionary<long, FrozenSet<int>> Cache(ShopContext shop) => shop.FavouriteCache;

    /// <summary>"goods_id" is a JSON array of ids, as the app writes it: [12] or [12,15].</summary>
    private static List<long> GoodsIds(ShopRequest request)
    {
        var text = request.Raw("goods_id")?.Trim();
        if (string.IsNullOrEmpty(text)) throw new ShopException("请选择商品");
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
        if (ids == null || ids.Any(id => id <= 0)) throw new ShopException("商品参数格式错误");
        if (ids.Length > MaxIds) throw new ShopException("一次选择的商品过多");
        return ids.Distinct().ToList();
    }
}
