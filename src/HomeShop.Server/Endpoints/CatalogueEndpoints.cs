using HomeShop.Server.Catalogue;
using HomeShop.Server.Http;
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Endpoints;

/// <summary>
/// Home page, category goods, search and product details; open to everyone, with favourite marks
/// for a logged-in caller. The answers are serialised once per catalogue and kept
/// (<see cref="CatalogueAnswers"/>); each request takes those of the catalogue on sale as it starts
/// (<see cref="LiveCatalogue"/>).
/// </summary>
public static class CatalogueEndpoints
{
    private const int MaxSearchKey = 50;

    public static void Map(IEndpointRouteBuilder routes)
    {
        var catalogue = routes.MapArea();
        catalogue.MapPost("/home/index", Home);
        catalogue.MapPost("/home/typegoods", CategoryGoods);
        catalogue.MapPost("/home/search", Search);
        catalogue.MapPost("/goods/info", Details);
    }

    public static async Task<Answer<MarkedFragment.Marked>> Home(ShopRequest request, CatalogueAnswers answers, FavouriteStore favourites) =>
        Answer.With(answers.Home.For(await favourites.MarksAsync(request.UserId)));

    public static async Task<Answer<MarkedFragment.Marked>> CategoryGoods(ShopRequest request, CatalogueAnswers answers, FavouriteStore favourites)
    {
        var id = (int)Math.Min(request.Id("id", "分类不存在"), int.MaxValue);
        var answer = answers.Category(id) ?? throw new ShopException("分类不存在");
        return Answer.With(answer.For(await favourites.MarksAsync(request.UserId)));
    }

    public static async Task<Answer<MarkedFragment.Marked>> Search(ShopRequest request, CatalogueAnswers answers, FavouriteStore favourites)
    {
        var key = request.Text("key", "搜索内容", MaxSearchKey);
        var marks = await favourites.MarksAsync(request.UserId);
        return Answer.With(answers.Search(key).For(marks));
    }

    public static Answer<JsonFragment> Details(ShopRequest request, CatalogueAnswers answers)
    {
        var id = request.Id("id", "商品不存在");
        return Answer.With(answers.Details(id) ?? throw new ShopException("商品不存在"));
    }
}
