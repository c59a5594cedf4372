using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.UI;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>The home page against the real server: menus, goods, search, favourites, the banner.</summary>
public sealed class HomePageTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public HomePageTests(ShopServerFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_page_lists_the_categories_selects_the_first_and_shows_its_goods_with_pictures()
    {
        _app.ShopperOnHomePage();
        var page = _app.HomePage();
        Assert.Equal(Messmanager.Instance.Alldata.goods_type.Count, page.oneMenus.Count);
        Assert.True(page.oneMenus[0].tog.IsOn);
        Assert.Equal(page.oneMenus[0].goodstype.id, UIHomePage.oneMenuId);
        Assert.True(page.secondMenus[0].tog.IsOn);
        Assert.Equal(page.oneMenus[0].goodstype.son[0].id, UIHomePage.secondMenuId);
        Assert.NotEmpty(page.homeTypegoodsItems);
        Assert.All(page.homeTypegoodsItems, c => Assert.NotNull(c.RamImage.Texture));
        Assert.StartsWith("￥", page.homeTypegoodsItems[0].Typegoodsmoney.Text);
        _app.Screenshot("catalogue-home");
    }
}
