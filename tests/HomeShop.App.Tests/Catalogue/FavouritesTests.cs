/*
 * Takes favourites from the home page's switches to the favourites tab and on to its editor,
 * against the fixture's server. Each test starts with a fresh account, so the lists hold just what
 * Favourite has added. Favourite waits for the server's answers before it returns, because the tab
 * and the editor fill their cells from what the server has stored. For the same reason the tests
 * wait for requests after opening either screen or removing something.
 */
using System.Globalization;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>The favourites tab and its editor against the real server.</summary>
public sealed class FavouritesTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string Collect = UIName.UICollect;
    private const string Editor = UIName.UIEditCollect;
    private readonly AppHarness _app;

    public FavouritesTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.ShopperOnHomePage();
    }

    public void Dispose() => _app.Dispose();

    private UICollect List => _app.Find(Collect).GetComponent<UICollect>();
    private UIEditCollect EditorScreen => _app.Find(Editor).GetComponent<UIEditCollect>();

    /// <summary>Favourites the first <paramref name="count"/> goods of the home page.</summary>
    private List<HomeTypegoods> Favourite(int count)
    {
        var cells = _app.GoodsCells().Take(count).ToList();
        // Take returns fewer cells without complaint when the page is short of goods, so the
        // number is checked here.
        Assert.Equal(count, cells.Count);
        foreach (var cell in cells) cell.toggle.IsOn = true; // as a tap does; some cells lie below the fold
        _app.WaitForRequests();
        _app.NextTap();
        return cells.Select(c => c.goods).ToList();
    }

    /// <summary>
    /// Child 0 of the container is not a listed favourite and is skipped. The list is built anew at
    /// each call, so call it again after a removal to see what is left.
    /// </summary>
    private List<EditCollectItem> EditorCells() =>
        EditorScreen.m_trf_fuwuti.Children.Skip(1).Select(c => c.GetComponent<EditCollectItem>()).ToList();

    [Fact]
    public void Favourites_from_the_home_page_are_listed_with_their_count_and_price_and_open_the_details()
    {
        var goods = Favourite(2);
        _app.Tap($"{UIName.UINavigation}/m_tog_collect");
        _app.WaitForRequests();
        Assert.Equal(2, List.Searchdatas.Count);
        Assert.False(List.defaultpage.ActiveSelf);
        var cells = List.scrollView.ls.Cells.Select(c => c.GetComponent<CollectItem>()).ToList();
        Assert.Equal(2, cells.Count);
        var first = cells[0];
        Assert.EndsWith("+人收藏", first.CollectNumber.Text);
        Assert.Equal(Messmanager.Converttoyuan(first.goods.money), first.Collectmoney.Text);
        Assert.NotNull(first.RamImage.Texture);
        // The order of the favourites is not assumed: the first cell may be either of the two.
        Assert.Contains(first.goods.name, goods.Select(g => g.name));
        _app.Screenshot("catalogue-favourites");

        _app.TapNode(first.Btn_AddShopping.Node);
        _app.WaitForRequests();
        var details = _app.DetailsScreen();
        Assert.Equal(first.goods.id, details.info.id);
        Assert.True(details.m_tog_isColl.IsOn, "a favourite opened from the list shows its switch on");
    }

    [Fact]
    public void The_editor_removes_the_selected_ones_with_the_tapped_one_in_one_request_and_select_all_removes_the_rest()
    {
        Favourite(3);
        _app.Tap($"{UIName.UINavigation}/m_tog_collect");
        _app.WaitForRequests();
        _app.Tap($"{Collect}/Btn_Collectmanage");
        _app.WaitForRequests();
        Assert.Equal(new[] { Editor }, _app.VisibleScreens);
        var cells = EditorCells();
        Assert.Equal(3, cells.Count);
        Assert.Equal(cells[0].goods.collect_num, cells[0].CollectNumber.Text);

        // Only cell 0 is selected, and the remove button is then pressed on cell 1. Both must go,
        // which leaves one of the three.
        _app.TapNode(cells[0].m_tog_edit.Node);
        // The ids are read before the removal, while both cells are still in the editor.
        var removed = new[] { cells[0], cells[1] }.Select(c => c.goods.id).ToList();
        _app.TapNode(cells[1].m_btn_des.Node);
        _app.WaitForRequests();
        Assert.Equal(UIEditCollect.Removed, _app.Toast);
        Assert.Single(EditorCells());
        Assert.DoesNotContain(EditorCells()[0].goods.id, removed);
        _app.Screenshot("catalogue-favourites-editor");
        _app.NextTap();

        // Select-all marks the goods through IsTog, and the button below removes the marked ones,
        // here the last that remains.
        _app.Tap($"{Editor}/m_tog_EditCollect");
        Assert.True(EditorCells()[0].goods.IsTog);
        _app.Tap($"{Editor}/m_Btn_purchase");
        _app.WaitForRequests();
        Assert.Empty(EditorCells());
        Assert.True(EditorScreen.image.ActiveSelf);

        _app.Back();
        _app.WaitForRequests();
        // Both sides are sorted, so the order in which the screens are reported does not matter.
        Assert.Equal(new[] { Collect, UIName.UINavigation }.OrderBy(s => s), _app.VisibleScreens.OrderBy(s => s));
        Assert.True(List.defaultpage.ActiveSelf);
        Assert.Empty(List.scrollView.ls.Cells);
    }

    [Fact]
    public void Removing_with_nothing_selected_sends_an_empty_list_and_still_reloads()
    {
        Favourite(1);
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(Editor, true);
        _app.WaitForRequests();
        Assert.Single(EditorCells());
        // The toast is the same as after a real removal, so the cell that is still there is what
        // proves that nothing was removed.
        _app.Tap($"{Editor}/m_Btn_purchase");
        _app.WaitForRequests();
        Assert.Equal(UIEditCollect.Removed, _app.Toast);
        Assert.Single(EditorCells());
    }
}
