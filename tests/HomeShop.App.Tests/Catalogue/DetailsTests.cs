/*
 * Drives the product details screen, and the material sheet and big picture that open from it,
 * mostly by taps, drags and wheel turns on the real controls. Each test starts on the home page
 * with a fresh account, opens a goods cell and compares what the screen shows with the product
 * data it loaded. Where an answer must not arrive in between, the handlers are called directly
 * instead of tapped. Requests and animations need time, so the tests wait for requests or advance
 * the clock before they read a result.
 */
using System.Globalization;
using System.Numerics;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>The product details against the real server: pictures, paging, count, cart, favourite, back.</summary>
public sealed class DetailsTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    /// <summary>
    /// xUnit builds the class anew for each test case, so each gets its own app and account, while
    /// the fixture's server is shared by them.
    /// </summary>
    public DetailsTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.ShopperOnHomePage();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looks the screen up at each use, so no test keeps a component from an earlier lookup.
    /// </summary>
    private UICommodityDetails Details => _app.DetailsScreen();

    /// <summary>Scrolls the details to their end, where the count and the material button are.</summary>
    private void ScrollToEnd()
    {
        // Position 0 is the end of the page and larger values lie nearer its start; the tick runs
        // a frame before anything there is tapped.
        Details.Node.Find("DetailScroll").GetComponent<ScrollView>().VerticalNormalizedPosition = 0;
        _app.Tick();
    }

    /// <summary>
    /// Formats with two decimals and a point whatever the machine's culture: 12.5 gives "￥12.50".
    /// </summary>
    private static string Yuan(decimal value) => "￥" + value.ToString("F2", CultureInfo.InvariantCulture);

    [Fact]
    public void A_cell_opens_the_details_with_every_picture_a_dot_each_and_the_price_for_the_count()
    {
        var cell = _app.OpenGoods(0);
        Assert.True(_app.IsShown(CatalogueSteps.Details));
        Assert.Equal(cell.goods.name, Details.m_text_goodsname.Text);
        Assert.False(string.IsNullOrEmpty(Details.m_text_goodsinfo.Text));
        Assert.True(Details.togs.Count >= 4, "the demo's first product has several pictures");
        Assert.Equal(Details.info.moreImg.Length, Details.togs.Count);
        // The container holds one child besides the dots, so four pictures mean five children.
        Assert.Equal(Details.togs.Count + 1, Details.CurrentOptionsParent.ChildCount);
        Assert.True(Details.togs[0].IsOn);
        // There may be more slots than pictures, so only as many as there are dots must hold a
        // texture.
        var slots = Details.m_trf_fuwuti.Children.Select(c => c.GetComponent<RawImage>()).ToList();
        Assert.All(slots.Take(Details.togs.Count), s => Assert.NotNull(s.Texture));

        decimal unit = UICommodityDetails.UnitYuan(Details.info);
        Assert.Equal(Yuan(unit), Details.m_text_money.Text);
        ScrollToEnd();
        // The count starts at 1 and does not go below it, so the two adds that follow end at 3 and
        // the price at three units.
        _app.Tap($"{CatalogueSteps.Details}/m_btn_reduce");
        Assert.Equal("1", Details.m_text_number.Text);
        _app.Tap($"{CatalogueSteps.Details}/m_btn_add");
        _app.Advance(0.6); // the buttons' click throttle
        _app.Tap($"{CatalogueSteps.Details}/m_btn_add");
        Assert.Equal("3", Details.m_text_number.Text);
        Assert.Equal(Yuan(unit * 3), Details.m_text_money.Text);
        _app.Screenshot("catalogue-details");
    }

    [Fact]
    public void Adding_twice_gives_one_line_with_the_unit_price_in_fen_and_the_summed_count()
    {
        var cell = _app.OpenGoods(0);
        // Raises the count from 1 to 2 without scrolling to the button. Each of the two presses
        // below then adds 2, which makes the 4 expected on the single line.
        Details.AddOnClcik();
        _app.Tap($"{CatalogueSteps.Details}/m_btn_shopshopping");
        Assert.True(_app.ImageToastVisible);
        _app.Advance(0.6);
        _app.Tap($"{CatalogueSteps.Details}/m_btn_shopshopping");

        var line = Assert.Single(Messmanager.Instance.homeTypegoods);
        Assert.Equal(Details.info.id, line.goods_id);
        Assert.Equal(cell.goods.name, line.goods_name);
        // Without a material the line takes the product's money string as it is, in whole fen;
        // only the display converts it to yuan.
        Assert.Equal(long.Parse(Details.info.money, CultureInfo.InvariantCulture), line.goods_money);
        Assert.Equal(4, line.goods_num);
        Assert.Equal(string.Empty, line.quality);
        Assert.True(_app.IsShown(CatalogueSteps.Details), "the details stay open");
    }

    [Fact]
    public void Until_the_shown_products_details_arrive_the_buttons_do_nothing_and_a_late_answer_is_dropped()
    {
        var first = _app.GoodsCells()[0];
        var second = _app.GoodsCells()[1];

        // Opened and left again before the answer: it is not applied. Both happen in one frame,
        // so the answer cannot have been handled in between however quickly the shop answers.
        first.PostGoodinfo();
        Details.BackOnClick();
        _app.WaitForRequests();
        // The wait above lets the answer arrive, so a null here means it was dropped and not that
        // it was still on its way.
        Assert.Null(Details.info);

        // Another product: before its answer nothing can be bought or counted.
        second.PostGoodinfo();
        // No frame is run between the request and these three calls, so they meet a screen whose
        // product is still unknown.
        Details.AddOnClcik();
        Details.shopshoppingOnClck();
        Details.MatselOnClick();
        Assert.Equal("1", Details.m_text_number.Text);
        Assert.Empty(Messmanager.Instance.homeTypegoods);
        Assert.False(_app.IsVisible(CatalogueSteps.Sheet));

        _app.WaitForRequests();
        // The home page's id has to be turned into text to be compared with the string id of the
        // details.
        Assert.Equal(second.goods.id.ToString(CultureInfo.InvariantCulture), Details.info.id);
        Assert.Equal(second.goods.name, Details.m_text_goodsname.Text);
    }

    [Fact]
    public void Pictures_page_by_drag_and_by_swipe_with_the_dots_in_step_and_the_big_picture_opens_on_the_page_shown()
    {
        _app.OpenGoods(0);
        var pager = Details.scrollRectBase;
        // A drag to the left goes to the next page; -200 in 10 moves is 20 units a frame. The
        // second that follows lets the pager come to rest before its page is read.
        _app.DragFrom(_app.CentreOf(pager.Node), new Vector2(-200, 0), steps: 10);
        _app.Advance(1);
        Assert.Equal(1, pager.currentPage);
        Assert.True(Details.togs[1].IsOn);

        // A sideways swipe over the description (outside the pager) steps on.
        var below = new Vector2(270, 250);
        // Half the length of the drag above, four moves of 25 units, still steps a whole page from
        // 1 to 2. The opposite swipe further down returns to 1, the page the big picture must open
        // on.
        _app.DragFrom(below, new Vector2(-100, 0), steps: 4);
        _app.Advance(1);
        Assert.Equal(2, pager.currentPage);
        Assert.True(Details.togs[2].IsOn);
        Assert.Equal(pager.PagePosition(2), pager.HorizontalNormalizedPosition, 3);
        _app.DragFrom(below, new Vector2(100, 0), steps: 4);
        _app.Advance(1);
        Assert.Equal(1, pager.currentPage);

        // A tap on the picture opens it big; the wheel zooms it; back closes it, then the details.
        _app.TapAt(_app.CentreOf(pager.Node));
        var big = Details.gamedatu.GetComponent<ConInfoHuadong>();
        Assert.True(Details.gamedatu.ActiveSelf);
        _app.WaitForRequests();
        // Page 1 is showing, so the big picture must hold the very texture cached for moreImg[1],
        // whose key is the base address followed by the picture's path.
        Assert.Same(DownLoadHelper.TextureDic[HomeShop.App.Net.HttpPath.BaseUrl + Details.info.moreImg[1]], big.rawImage.Texture);
        _app.Scene.Events.Wheel(_app.CentreOf(big.zoom.Node), new Vector2(0, 1));
        _app.Tick();
        Assert.True(big.zoom.IsZoomed);
        _app.Screenshot("catalogue-big-picture");

        _app.Back();
        Assert.False(Details.gamedatu.ActiveSelf);
        Assert.True(_app.IsShown(CatalogueSteps.Details));
        _app.Back();
        Assert.False(_app.IsVisible(CatalogueSteps.Details));
        Assert.True(_app.IsVisible(UIName.UINavigation));
    }

    [Fact]
    public void The_first_view_shows_price_name_and_a_two_line_description_above_the_buying_bar()
    {
        _app.OpenGoods(0);
        var buyBar = ToastPlacement.SceneRect(Details.Node.Find("BuyBar"));
        var description = ToastPlacement.SceneRect(Details.m_text_goodsinfo.Node);
        // A condition on the demo data: a longer text could take more lines, and the check below
        // would then no longer be about a two-line description.
        Assert.True(Details.m_text_goodsinfo.Text.Length <= 34, "the demo's first product has a short description");
        // Scene y grows upwards, so Y is a rect's bottom and YMax its top. With the bar's top at
        // 120, a description bottom of 130 passes and one of 110 is hidden in part.
        Assert.True(description.Y >= buyBar.YMax, $"description bottom {description.Y} under the bar's top {buyBar.YMax}");
    }

    [Fact]
    public void The_wheel_over_the_pictures_scrolls_the_page_and_a_sideways_turn_steps_a_whole_page()
    {
        _app.OpenGoods(0);
        var pager = Details.scrollRectBase;
        var page = Details.Node.Find("DetailScroll").GetComponent<ScrollView>();
        float before = page.VerticalNormalizedPosition;
        // A vertical turn over the pictures has to reach the page's scroll view and leave the
        // pager resting on page 0.
        _app.Scene.Events.Wheel(_app.CentreOf(pager.Node), new Vector2(0, -3));
        _app.Advance(1);
        Assert.True(page.VerticalNormalizedPosition < before, "the page scrolled towards its end");
        Assert.Equal(0, pager.currentPage);
        Assert.Equal(pager.PagePosition(0), pager.HorizontalNormalizedPosition, 3);

        // One sideways step must end exactly on page 1, not somewhere between two pages, hence the
        // check of the position as well as the page number.
        _app.Scene.Events.Wheel(_app.CentreOf(pager.Node), new Vector2(-1, 0));
        _app.Advance(1);
        Assert.Equal(1, pager.currentPage);
        Assert.True(Details.togs[1].IsOn);
        Assert.Equal(pager.PagePosition(1), pager.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void The_favourite_switch_follows_the_one_rule_and_its_change_reaches_the_home_page_cell()
    {
        var cell = _app.OpenGoods(0);
        Assert.True(Details.m_tog_isColl.Node.ActiveInHierarchy);
        Assert.Equal(Favourites.IsFavourite(cell.goods.is_collect), Details.m_tog_isColl.IsOn);
        // Taken from the current state, so the test holds whether or not the product starts as a
        // favourite.
        bool wanted = !Details.m_tog_isColl.IsOn;

        _app.Tap($"{CatalogueSteps.Details}/m_tog_isColl");
        _app.WaitForRequests();
        Assert.Equal(wanted ? UICommodityDetails.FavouriteAdded : UICommodityDetails.FavouriteRemoved, _app.Toast);
        // The cell's goods carry "1" for a favourite and "2" for none, and have changed before the
        // home page is shown again.
        Assert.Equal(wanted ? "1" : "2", cell.goods.is_collect);

        _app.Back();
        Assert.Equal(wanted, cell.toggle.IsOn);
    }

    /// <summary>
    /// Both taps at the same moment, and a tenth of a second apart.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    public void A_double_tap_on_add_to_cart_adds_the_count_once_and_a_later_tap_adds_again(double secondsApart)
    {
        _app.OpenGoods(0);
        _app.DoubleTap($"{CatalogueSteps.Details}/m_btn_shopshopping", secondsApart);
        Assert.Equal(1, Assert.Single(Messmanager.Instance.homeTypegoods).goods_num);

        _app.NextTap();
        _app.Tap($"{CatalogueSteps.Details}/m_btn_shopshopping");
        Assert.Equal(2, Assert.Single(Messmanager.Instance.homeTypegoods).goods_num);

        _app.NextTap();
        ScrollToEnd();
        _app.Tap($"{CatalogueSteps.Details}/Matsel");
        _app.Tap($"{CatalogueSteps.Sheet}/m_btn_add");
        _app.DoubleTap($"{CatalogueSteps.Sheet}/addShoP", secondsApart);
        var sheet = _app.Find(CatalogueSteps.Sheet).GetComponent<UIMaterialSelection>();
        // The earlier line without a material is still in the cart, so this one is picked by its
        // quality. The sheet's count was raised to 2; a total of 4 would mean that both taps had
        // counted.
        var withMaterial = Assert.Single(Messmanager.Instance.homeTypegoods, l => l.quality == sheet.Tog_name);
        Assert.Equal(2, withMaterial.goods_num);
    }

    [Fact]
    public void The_material_sheet_preselects_the_first_material_and_adds_the_chosen_variant_in_whole_fen()
    {
        _app.OpenGoods(0);
        var info = Details.info;
        Assert.True(info.quality.Length >= 2);
        ScrollToEnd();
        _app.Tap($"{CatalogueSteps.Details}/Matsel");
        var sheet = _app.Find(CatalogueSteps.Sheet).GetComponent<UIMaterialSelection>();
        Assert.True(_app.IsVisible(CatalogueSteps.Sheet));

        decimal unit = UICommodityDetails.UnitYuan(info);
        // A material's money is a surcharge in yuan on top of the unit price: 199 with a surcharge
        // of 20 shows ￥219.00.
        decimal first = unit + decimal.Parse(info.quality[0].money, CultureInfo.InvariantCulture);
        Assert.Equal(info.quality[0].name, sheet.Tog_name);
        Assert.Equal(Yuan(first), sheet.m_text_temon.Text);

        // With child 0 left out, child 2 is the second option and belongs to quality[1].
        var second = sheet.obj.GetChild(2).GetChild(0); // child 0 of the container is not an option
        _app.TapNode(second);
        decimal chosen = unit + decimal.Parse(info.quality[1].money, CultureInfo.InvariantCulture);
        Assert.Equal(Yuan(chosen), sheet.m_text_temon.Text);
        _app.Tap($"{CatalogueSteps.Sheet}/m_btn_add");
        Assert.Equal(Yuan(chosen * 2), sheet.m_text_money.Text);
        _app.Screenshot("catalogue-material-sheet");
        _app.Tap($"{CatalogueSteps.Sheet}/addShoP");

        var line = Assert.Single(Messmanager.Instance.homeTypegoods);
        Assert.Equal(info.quality[1].name, line.quality);
        Assert.Equal(2, line.goods_num);
        // The line keeps the price of one piece in fen, surcharge included, whatever the count:
        // 219.50 yuan is stored as 21950.
        Assert.Equal((long)(chosen * 100), line.goods_money);

        // One press closes the sheet only, the next the details.
        _app.Back();
        Assert.False(_app.IsVisible(CatalogueSteps.Sheet));
        Assert.True(_app.IsVisible(CatalogueSteps.Details));
    }
}
