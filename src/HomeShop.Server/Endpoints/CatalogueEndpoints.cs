using System.Runtime.CompilerServices;
using HomeShop.Server.Catalogue;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Endpoints;

/// <summary>Home page, category goods, search and product details; open to everyone, with favourite marks for a logged-in caller.</summary>
public static class CatalogueEndpoints
{
    private const int MaxSearchKey = 50;
    private const int MaxSearchHits = 100;

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        var catalogue = shop.Catalogue;
        var tree = new JsonFragment(catalogue.Tree.Select(Node).ToList());
        // The hot list differs between callers only by their favourite marks, and a caller's set
        // of favourites is one shared object until it changes: serialise the list once per set.
        var hotBySet = new ConditionalWeakTable<IReadOnlySet<int>, JsonFragment>();

        routes.Post("/home/index", Access.Public, request =>
        {
            var favourites = FavouriteEndpoints.Ids(shop, request.UserId);
            var hot = hotBySet.GetValue(favourites, marks => new JsonFragment(catalogue.Hot.Select(g => new HotGoods(
                g.Id, g.Name, g.FaceImg, Money.Fen(g.Money), g.CategoryTwoId.ToString(), Mark(marks, g.Id))).ToList()));
            return new HomeIndex(hot, tree);
        });

        routes.Post("/home/typegoods", Access.Public, request =>
        {
            var id = (int)Math.Min(request.Id("id", "分类不存在"), int.MaxValue);
            if (!catalogue.Categories.TryGetValue(id, out var category)) throw new ShopException("分类不存在");
            var favourites = FavouriteEndpoints.Ids(shop, request.UserId);
            var goods = catalogue.Goods.Where(g => category.Pid == 0 ? g.CategoryId == id : g.CategoryTwoId == id);
            return new CategoryGoods(id, goods.Select(g => Entry(g, favourites)).ToList());
        });

        routes.Post("/home/search", Access.Public, request =>
        {
            var key = request.Text("key", "搜索内容", MaxSearchKey);
            var favourites = FavouriteEndpoints.Ids(shop, request.UserId);
            return catalogue.Search(key).Take(MaxSearchHits).Select(g => Entry(g, favourites)).ToList();
        });

        routes.Post("/goods/info", Access.Public, request =>
        {
            var id = request.Id("id", "商品不存在");
            if (id > int.MaxValue || !catalogue.GoodsById.TryGetValue((int)id, out var goods)) throw new ShopException("商品不存在");
            return new GoodsDetails(goods.Id.ToString(), goods.Name, goods.FaceImg, Money.Fen(goods.Money), goods.Remark,
                goods.Images, goods.Materials.Select(m => new MaterialOption(m.Name, Money.Yuan(m.Surcharge))).ToList());
        });
    }

    private static CategoryNode Node(Category c) =>
        new(c.Id, c.Name, c.Pid.ToString(), c.Sort.ToString(), c.Icon, c.Status == 1 ? "正常" : "停用", c.Sons.Select(Node).ToList());

    private static GoodsEntry Entry(GoodsItem g, IReadOnlySet<int> favourites) =>
        new(g.Id, g.Name, g.FaceImg, Money.Fen(g.Money), g.CategoryId.ToString(), g.CategoryTwoId.ToString(), Mark(favourites, g.Id));

    private static string Mark(IReadOnlySet<int> favourites, int id) => favourites.Contains(id) ? "1" : "0";
}
