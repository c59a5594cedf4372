/*
 * Exercises the home page's category menus, search, favourite switches and banner, along with the
 * rule that reads a favourite's stored status. The chosen category and sub-category live in static
 * fields of UIHomePage, where -1 means none, and the tests use them to see which list the page is
 * showing. Answers can arrive after the choice has changed, so several steps start requests
 * without waiting and only then check which goods are left.
 */
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>The home page against the real server: menus, goods, search, favourites, the banner.</summary>
public sealed class HomePageTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    /// <summary>
    /// Stops after the splash without logging in. Tests that need the page call ShopperOnHomePage
    /// themselves, and the plain rule test at the end goes without an account.
    /// </summary>
    public HomePageTests(ShopServerFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose() => _app.Dispose();

    private UIHomePage Page => _app.HomePage();

    [Fact]
    public void The_page_lists_the_categories_selects_the_first_and_shows_its_goods_with_pictures_again_after_hiding()
    {
        _app.ShopperOnHomePage();
        Assert.Equal(Messmanager.Instance.Alldata.goods_type.Count, Page.oneMenus.Count);
        Assert.True(Page.oneMenus[0].tog.IsOn);
        Assert.True(Page.oneMenus[0].text.Bold);
        Assert.Equal(OneMenuItem.OnColour, Page.oneMenus[0].text.Color);
        Assert.Equal(OneMenuItem.OffColour, Page.oneMenus[1].text.Color);
        Assert.Equal(Page.oneMenus[0].goodstype.son[0].id, UIHomePage.secondMenuId);
        Assert.True(Page.secondMenus[0].rawImage.ActiveSelf);
        Assert.NotEmpty(Page.homeTypegoodsItems);
        Assert.All(Page.homeTypegoodsItems, c => Assert.NotNull(c.RamImage.Texture));
        Assert.All(Page.homeTypegoodsItems, c => Assert.StartsWith("￥", c.Typegoodsmoney.Text));
        _app.Screenshot("catalogue-home");

        // Another category, then away and back: the first category and sub-category again.
        _app.TapNode(Page.oneMenus[2].Node);
        _app.WaitForRequests();
        Assert.Equal(Page.oneMenus[2].goodstype.id, UIHomePage.oneMenuId);
        Assert.Equal(Page.oneMenus[2].goodstype.son[0].id, UIHomePage.secondMenuId);
        _app.Tap($"{UIName.UINavigation}/m_tog_collect");
        // Leaving the page resets the choice and drops the cells, which is why coming back starts
        // at the first category and not at the one tapped before.
        Assert.Equal(-1, UIHomePage.oneMenuId);
        Assert.Empty(Page.homeTypegoodsItems);
        _app.Tap($"{UIName.UINavigation}/m_tog_homePage");
        _app.WaitForRequests();
        Assert.Equal(Page.oneMenus[0].goodstype.id, UIHomePage.oneMenuId);
        Assert.NotEmpty(Page.homeTypegoodsItems);
    }

    [Fact]
    public void A_search_lists_several_goods_an_empty_one_asks_nothing_and_a_stale_category_answer_never_empties_the_list()
    {
        _app.ShopperOnHomePage();
        // A sub-category answer still on its way when the search answer lands.
        _app.TapNode(Page.secondMenus[1].Node);
        _app.Enter($"{CatalogueSteps.Home}/m_input_search", "沙发");
        _app.WaitForRequests();
        // A search belongs to no sub-category, so the id is -1 even though the menu keeps its
        // highlight.
        Assert.Equal(-1, UIHomePage.secondMenuId);
        Assert.True(Page.homeTypegoodsItems.Count >= 3, "the demo has several sofas");
        Assert.True(Page.homeTypegoodsItems.Count(c => c.goods.name.Contains("沙发")) >= 3);
        Assert.True(Page.secondMenus[1].tog.IsOn, "the menus keep their highlight");
        int found = Page.homeTypegoodsItems.Count;

        // A sub-category answer that lands after the search answer is dropped too (both in flight at once).
        UIHomePage.secondMenuId = Page.secondMenus[0].homeData.id;
        Page.InitialConcentCell();
        // Sets the text without raising the change event, so the only search sent is the one
        // BtnSearch starts while the category request is still out.
        _app.Get<InputField>($"{CatalogueSteps.Home}/m_input_search").SetTextWithoutNotify("沙发");
        Page.BtnSearch();
        _app.WaitForRequests();
        Assert.Equal(found, Page.homeTypegoodsItems.Count);

        _app.Screenshot("catalogue-search");
        _app.Get<InputField>($"{CatalogueSteps.Home}/m_input_search").Text = string.Empty;
        // Read after the text was emptied, so any difference could come only from BtnSearch. No
        // wait follows, because a request that had already finished would go unnoticed.
        int before = HttpApiBase.InFlight;
        Page.BtnSearch();
        Assert.Equal(before, HttpApiBase.InFlight);

        _app.Enter($"{CatalogueSteps.Home}/m_input_search", "不存在的东西");
        _app.WaitForRequests();
        Assert.Empty(Page.homeTypegoodsItems);
        Assert.Equal(UIHomePage.NoResults, _app.Text($"{CatalogueSteps.Home}/m_text_goodsEmpty"));
    }

    [Fact]
    public void The_favourite_switch_of_a_cell_sends_its_id_and_remembers_the_outcome()
    {
        _app.ShopperOnHomePage();
        var cell = Page.homeTypegoodsItems[0];
        Assert.False(cell.toggle.IsOn);
        _app.TapNode(cell.toggle.Node);
        _app.WaitForRequests();
        Assert.Equal("1", cell.goods.is_collect);
        _app.Advance(0.6);
        _app.TapNode(cell.toggle.Node);
        _app.WaitForRequests();
        // Switching off leaves "2" and not an empty status, so code that reads is_collect must not
        // take any non-empty value for a favourite.
        Assert.Equal("2", cell.goods.is_collect);
        Assert.False(cell.toggle.IsOn);
    }

    [Fact]
    public void The_banner_turns_to_the_next_hot_goods_after_30_seconds_shown_and_opens_the_one_shown()
    {
        _app.ShopperOnHomePage();
        var banner = Page.homePageRe;
        Assert.True(banner.goodshots.Count >= 3);
        // Loading the page has already used up some of the banner's time, so the clock is set back
        // to 0. After 29.5 seconds the first goods still show, and at 30.5 the second do.
        banner.time = 0;
        _app.Advance(29.5);
        Assert.Equal(0, banner.index);
        _app.Advance(1);
        Assert.Equal(1, banner.index);
        Assert.Equal(banner.goodshots[1].name, banner.bannerName.Text);

        _app.Tap($"{CatalogueSteps.Home}/m_btn_rawImage");
        _app.WaitForRequests();
        Assert.Equal(banner.goodshots[1].id, Messmanager.Instance.typegoods.id);
        Assert.Equal(banner.goodshots[1].name, _app.DetailsScreen().m_text_goodsname.Text);
    }

    /// <summary>
    /// Only "1" and "3" count as a favourite; "0", "2", an empty string and null do not.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("3", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void One_favourite_rule(string isCollect, bool favourite) => Assert.Equal(favourite, Favourites.IsFavourite(isCollect));
}
