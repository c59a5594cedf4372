using System.Collections.Concurrent;
using HomeShop.Server.Catalogue;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Endpoints;

/// <summary>Home page, category goods, search and product details; open to everyone, with favourite marks for a logged-in caller.</summary>
/// <remarks>
/// The catalogue does not change while the server runs, so every answer is serialised once
/// (per category, per search key, per goods) and kept with the places of its favourite marks;
/// a caller's favourites only turn marks on (<see cref="MarkedFragment"/>). A change of the
/// caller's favourites gives them a new set, which the next answer reads: nothing cached is
/// stale (a change made through another server instance is read within a second, see
/// <see cref="FavouriteEndpoints.Ids"/>). Search keys are the caller's text, so at most <see cref="MaxCachedSearches"/> keys with hits are kept.
/// </remarks>
public static class CatalogueEndpoints
{
    private const int MaxSearchKey = 50;
    private const int MaxSearchHits = 100;
    private const int MaxCachedSearches = 1024;

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        var catalogue = shop.Catalogue;
        var home = HomeAnswer(catalogue);
        var categories = new ConcurrentDictionary<int, Lazy<MarkedFragment>>();
        var searches = new ConcurrentDictionary<string, Lazy<MarkedFragment>>();
        int searchesKept = 0;   // counted apart: the dictionary's Count takes all its locks
        var noHits = new MarkedFragment(new List<GoodsEntry>(), []);
        var details = new ConcurrentDictionary<int, Lazy<JsonFragment>>();

        routes.Post("/home/index", Access.Public, request => home.For(FavouriteEndpoints.Ids(shop, request.UserId)));

        routes.Post("/home/typegoods", Access.Public, request =>
        {
            var id = (int)Math.Min(request.Id("id", "分类不存在"), int.MaxValue);
            if (!catalogue.Categories.TryGetValue(id, out var category)) throw new ShopException("分类不存在");
            var answer = categories.GetOrAdd(id, _ => new Lazy<MarkedFragment>(() =>
            {
                var goods = catalogue.Goods.Where(g => category.Pid == 0 ? g.CategoryId == id : g.CategoryTwoId == id).ToList();
                return new MarkedFragment(new CategoryGoods(id, goods.Select(Entry).ToList()), goods.Select(g => g.Id));
            }));
            return answer.Value.For(FavouriteEndpoints.Ids(shop, request.UserId));
        });

        routes.Post("/home/search", Access.Public, request =>
        {
            var key = request.Text("key", "搜索内容", MaxSearchKey);
            var favourites = FavouriteEndpoints.Ids(shop, request.UserId);
            if (!searches.TryGetValue(key, out var answer))
            {
                // A key without a hit is answered without being kept: a stream of made-up keys
                // would only push the useful ones out.
                var hits = catalogue.Search(key, MaxSearchHits);
                if (hits.Count == 0) return noHits.For(favourites);
                if (Interlocked.Increment(ref searchesKept) > MaxCachedSearches)
                {
                    searches.Clear();
                    Interlocked.Exchange(ref searchesKept, 1);
                }
                answer = searches.GetOrAdd(key, _ => new Lazy<MarkedFragment>(() => new MarkedFragment(hits.Select(Entry).ToList(), hits.Select(g => g.Id))));
            }
            return answer.Value.For(favourites);
        });

        routes.Post("/goods/info", Access.Public, request =>
        {
            var id = request.Id("id", "商品不存在");
            if (id > int.MaxValue || !catalogue.GoodsById.TryGetValue((int)id, out var goods)) throw new ShopException("商品不存在");
            return details.GetOrAdd(goods.Id, _ => new Lazy<JsonFragment>(() => new JsonFragment(new GoodsDetails(
                goods.Id.ToString(), goods.Name, goods.FaceImg, Money.Fen(goods.Money), goods.Remark, goods.Images,
                goods.Materials.Select(m => new MaterialOption(m.Name, Money.Yuan(m.Surcharge))).ToList())))).Value;
        });
    }

    private static MarkedFragment HomeAnswer(CatalogueStore catalogue)
    {
        var hot = catalogue.Hot.Select(g => new HotGoods(g.Id, g.Name, g.FaceImg, Money.Fen(g.Money), g.CategoryTwoId.ToString(), Unmarked)).ToList();
        return new MarkedFragment(new HomeIndex(hot, catalogue.Tree.Select(Node).ToList()), catalogue.Hot.Select(g => g.Id));
    }

    private static CategoryNode Node(Category c) =>
        new(c.Id, c.Name, c.Pid.ToString(), c.Sort.ToString(), c.Icon, c.Status == 1 ? "正常" : "停用", c.Sons.Select(Node).ToList());

    private static GoodsEntry Entry(GoodsItem g) =>
        new(g.Id, g.Name, g.FaceImg, Money.Fen(g.Money), g.CategoryId.ToString(), g.CategoryTwoId.ToString(), Unmarked);

    /// <summary>Every answer is kept unmarked; the caller's favourites are marked when it is written.</summary>
    private const string Unmarked = "0";
}
