/*
 * Adds, removes and lists the caller's favourite goods behind login. A change parses the whole id
 * list first, then lets "type" choose between adding and removing. Adding demands that all the
 * goods are in the catalogue, while removing does not, so a favourite whose goods have left the
 * catalogue can still be dropped. Listing joins the stored favourites with the catalogue, which
 * supplies name, picture and price.
 */
using System.Text.Json;
using HomeShop.Server.Catalogue;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Endpoints;

/// <summary>The caller's favourites: add or remove several goods at once, and list them.</summary>
public static class FavouriteEndpoints
{
    /// <summary>
    /// Caps the text before it is parsed; MaxIds caps the parsed ids. The two fit together: 200 ids
    /// of 19 digits with commas and brackets take 4001 characters.
    /// </summary>
    private const int MaxIdsText = 4096;
    private const int MaxIds = 200;

    public static void Map(IEndpointRouteBuilder routes)
    {
        var favourites = routes.MapArea().RequireLogin();
        favourites.MapPost("/goods/yorncollect", Change);
        favourites.MapPost("/goods/collectlist", List);
    }

    public static async Task<Answer> Change(ShopRequest request, FavouriteStore store, CatalogueStore catalogue, TimeProvider clock)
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
            // The text "[]" parses to an empty list and gets this far; only adding refuses it.
            if (ids.Count == 0) throw new ShopException("请选择要收藏的商品");
            // One unknown id refuses the whole request before anything is stored. The range test
            // must precede the cast, which could otherwise wrap: 4294967297 would become 1 and
            // pass as another product.
            if (ids.Any(id => id > int.MaxValue || !catalogue.GoodsById.ContainsKey((int)id))) throw new ShopException("商品不存在");
            await store.AddAsync(user, ids, clock.UnixSeconds());
        }
        else
        {
            await store.RemoveAsync(user, ids);
        }
        return Answer.Done;
    }

    /// <summary>
    /// Favourites whose goods are missing from the catalogue are left out of the answer but not
    /// deleted. The filter also guards the indexer below, which throws on an unknown key.
    /// </summary>
    public static async Task<Answer<List<Favourite>>> List(ShopRequest request, FavouriteStore store, CatalogueStore catalogue) =>
        Answer.With((await store.ListAsync(request.User))
            .Where(f => catalogue.GoodsById.ContainsKey(f.GoodsId))
            .Select(f =>
            {
                var g = catalogue.GoodsById[f.GoodsId];
                return new Favourite(g.Id.ToString(), g.Name, g.FaceImg, Money.Fen(g.Money), f.CollectNum.ToString());
            })
            .ToList());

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
        // The JSON text "null" deserialises to null without an exception, so it needs its own
        // test.
        if (ids == null || ids.Any(id => id <= 0)) throw new ShopException("商品参数格式错误");
        // Counted before duplicates are dropped: 201 copies of one id are refused, while [12,12]
        // goes on as a single 12.
        if (ids.Length > MaxIds) throw new ShopException("一次选择的商品过多");
        return ids.Distinct().ToList();
    }
}
