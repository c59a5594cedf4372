using HomeShop.Server.Catalogue;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;

namespace HomeShop.Server.Endpoints;

/// <summary>Home page, category goods, search and product details; open to everyone, with favourite marks for a logged-in caller.</summary>
/// <remarks>
/// The answers are serialised once per catalogue and kept with the places of their favourite
/// marks (<see cref="CatalogueAnswers"/>); a caller's favourites only turn marks on
/// (<see cref="MarkedFragment"/>). A change of the caller's favourites gives them a new set,
/// which the next answer reads: nothing cached is stale (a change made through another server
/// instance is read within a second, see <see cref="FavouriteEndpoints.Ids"/>), and a catalogue
/// import replaces the answers whole (<see cref="LiveCatalogue"/>).
/// </remarks>
public static class CatalogueEndpoints
{
    private const int MaxSearchKey = 50;

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        routes.Post("/home/index", Access.Public, request => shop.Answers.Home.For(FavouriteEndpoints.Ids(shop, request.UserId)));

        routes.Post("/home/typegoods", Access.Public, request =>
        {
            var id = (int)Math.Min(request.Id("id", "分类不存在"), int.MaxValue);
            var answer = shop.Answers.CategoryGoods(id) ?? throw new ShopException("分类不存在");
            return answer.For(FavouriteEndpoints.Ids(shop, request.UserId));
        });

        routes.Post("/home/search", Access.Public, request =>
        {
            var key = request.Text("key", "搜索内容", MaxSearchKey);
            return shop.Answers.Search(key).For(FavouriteEndpoints.Ids(shop, request.UserId));
        });

        routes.Post("/goods/info", Access.Public, request =>
        {
            var id = request.Id("id", "商品不存在");
            return (id > int.MaxValue ? null : shop.Answers.Details((int)id)) ?? throw new ShopException("商品不存在");
        });
    }
}
