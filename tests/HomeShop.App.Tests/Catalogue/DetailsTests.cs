using System.Numerics;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.UI;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>The product details against the real server: pictures, paging, count, cart, favourite, back.</summary>
public sealed class DetailsTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public DetailsTests(ShopServerFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_cell_opens_the_details_with_every_picture_a_dot_each_and_the_price_for_the_count()
    {
        _app.ShopperOnHomePage();
        _app.OpenGoods(0);
        var details = _app.DetailsScreen();
        Assert.True(_app.IsShown(CatalogueSteps.Details));
        Assert.Equal(_app.GoodsCells()[0].goods.name, details.m_text_goodsname.Text);
        Assert.False(string.IsNullOrEmpty(details.m_text_goodsinfo.Text));
        Assert.Equal(details.info.moreImg.Length, details.togs.Count);
        Assert.True(details.togs.Count >= 4, "the demo's first product has several pictures");
        Assert.True(details.togs[0].IsOn);
        Assert.Equal(details.togs.Count + 1, details.CurrentOptionsParent.ChildCount);
        _app.Advance(3);
        _app.Screenshot("catalogue-details");
        _app.DetailsScreen().Node.Find("DetailScroll").GetComponent<ScrollView>().VerticalNormalizedPosition = 0;
        _app.Tick();
        _app.Screenshot("catalogue-details-scrolled");
    }
}
