/*
 * Fills the shared cart in Messmanager with lines, shows the cart screen or its editor through
 * UIManager, and checks texts, toggles and cells after simulated taps and drags. The lines a test
 * adds are the same objects the screens change, so a check can compare what is shown with what the
 * cart holds. Lines have to be added before Show, which hides all screens and then opens the
 * wanted one. Prices go in as whole fen and come out as yuan with two decimals.
 */
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;
using static HomeShop.App.Tests.Buying.BuyingSteps;

namespace HomeShop.App.Tests.Buying;

/// <summary>The cart and its editor: local to the app, so no server is needed.</summary>
public sealed class CartScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so no harness is shared between tests. The tests
    /// count on starting with an empty cart.
    /// </summary>
    private readonly AppHarness _app = new AppHarness().PassSplash();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Returns the very object put in the cart, so a test can watch a tap change it. The money is
    /// in fen: 990 is shown as 9.90.
    /// </summary>
    private static ShoppingItem Line(string id, long fen, int count, bool check = true, string quality = "")
    {
        var line = new ShoppingItem { goods_id = id, goods_name = "商品" + id, goods_face_img = "", goods_money = fen, goods_num = count, _ischeck = check, quality = quality };
        Messmanager.Instance.ADDShoppingItem(line);
        return line;
    }

    /// <summary>
    /// Hiding everything first makes a repeated call a fresh showing, which is how a cart already
    /// open picks up lines added or removed since. The tick runs before any check reads the screen.
    /// </summary>
    private void Show(string screen)
    {
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(screen, true);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
        _app.Tick();
    }

    /// <summary>
    /// Read again on each use, because scrolling and deleting change which cells exist. Index 0 is
    /// the first cell in use, not necessarily the first line of the cart.
    /// </summary>
    private List<Node> CartCells => _app.Get<RecyclingList>(Cart + "/scrollView").Cells.ToList();
    private List<Node> EditorCells => _app.CellsOf(Editor + "/m_trf_fuwuti");

    [Fact]
    public void The_total_counts_checked_lines_and_follows_checks_and_counts()
    {
        Line("1", 990, 2);
        var second = Line("2", 500, 1, quality: "实木");
        Show(Cart);
        // 2 × 990 + 1 × 500 = 2480 fen.
        Assert.Equal("24.80", _app.Text(Cart + "/Totalmoney"));
        Assert.Equal(("9.90", ""), (TextIn(CartCells[0], "Shoppingmoney"), TextIn(CartCells[0], "MaterialInfo")));
        Assert.Equal("商品材质：实木", TextIn(CartCells[1], "MaterialInfo"));

        _app.TapIn(CartCells[1], "_IsCheckToggle");
        Assert.False(second._ischeck);
        // Without the second line, 2 × 990 = 1980 fen remain.
        Assert.Equal("19.80", _app.Text(Cart + "/Totalmoney"));

        // An unchecked line's count changes its label only; checking it adds price × new count.
        _app.TapIn(CartCells[1], "Btn_AddCount");
        Assert.Equal(("2", "19.80"), (TextIn(CartCells[1], "ShoppingNumber"), _app.Text(Cart + "/Totalmoney")));
        _app.TapIn(CartCells[1], "_IsCheckToggle");
        // 1980 + 2 × 500 = 2980 fen: the count raised while the line was unchecked now takes
        // effect.
        Assert.Equal("29.80", _app.Text(Cart + "/Totalmoney"));

        // Minus stops at 1.
        _app.TapIn(CartCells[0], "Btn_ReduceCount");
        // The count goes from 2 to 1 and then stays, so the total is 990 + 2 × 500 = 1990 fen.
        _app.TapIn(CartCells[0], "Btn_ReduceCount");
        Assert.Equal(("1", 1), (TextIn(CartCells[0], "ShoppingNumber"), Messmanager.Instance.homeTypegoods[0].goods_num));
        Assert.Equal("19.90", _app.Text(Cart + "/Totalmoney"));
    }

    [Fact]
    public void Recycled_cells_show_their_own_lines_and_leave_the_other_lines_checks_alone()
    {
        var lines = Enumerable.Range(0, 40).Select(i => Line(i.ToString(), 100, 1, check: i % 3 == 0)).ToList();
        Show(Cart);
        string total = _app.Text(Cart + "/Totalmoney");
        _app.Drag(Cart + "/scrollView", new System.Numerics.Vector2(0, 1500), steps: 20);
        _app.Advance(1);

        // At most eight cells serve forty lines, so scrolling has to reuse them.
        Assert.InRange(CartCells.Count, 1, 8);
        var list = _app.Get<RecyclingList>(Cart + "/scrollView");
        // Without real scrolling the cells would still hold their first lines and the loop below
        // would prove nothing about reuse.
        Assert.True(list.FirstIndex > 3, "the list did not scroll");
        for (int i = 0; i < CartCells.Count; i++)
        {
            var line = lines[list.FirstIndex + i];
            Assert.Equal(line.goods_name, TextIn(CartCells[i], "ShoppingName"));
            Assert.Equal(line._ischeck, CartCells[i].FindDeep("_IsCheckToggle")!.GetComponent<Toggle>()!.IsOn);
        }
        // Giving a cell another line sets its toggle; that must not be written back to the cart as
        // if the shopper had tapped it.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i % 3 == 0), lines.Select(l => l._ischeck));
        Assert.Equal(total, _app.Text(Cart + "/Totalmoney"));
    }

    [Fact]
    public void An_empty_or_unchecked_cart_cannot_check_out_and_a_reopened_cart_shows_what_is_left()
    {
        Show(Cart);
        Assert.True(_app.IsShown(Cart + "/image"));
        Assert.Equal("0.00", _app.Text(Cart + "/Totalmoney"));

        Line("1", 990, 1, check: false);
        Line("2", 500, 1, check: true);
        Show(Cart);
        Assert.False(_app.IsShown(Cart + "/image"));
        // Unchecks the one checked line, so the purchase tap finds nothing to order.
        _app.TapIn(CartCells[1], "_IsCheckToggle");
        _app.Tap(Cart + "/Btn_purchase");
        Assert.Equal(UIShopping.NothingChecked, _app.Toast);
        Assert.True(_app.IsVisible(Cart));

        // Lines leaving the cart elsewhere (an order) are gone on the next show.
        _app.TapIn(CartCells[0], "_IsCheckToggle");
        Messmanager.Instance.RodemoShop();
        Show(Cart);
        Assert.Equal("商品2", TextIn(Assert.Single(CartCells), "ShoppingName"));
        Assert.Equal("0.00", _app.Text(Cart + "/Totalmoney"));
    }

    [Fact]
    public void A_lines_own_delete_takes_every_marked_line_and_their_cells_with_it()
    {
        Line("A", 100, 1);
        Line("B", 100, 1);
        Line("C", 100, 1);
        Line("D", 100, 1);
        Show(Cart);
        _app.Tap(Cart + "/Btn_Manage");
        Assert.True(_app.IsVisible(Editor));
        Assert.Equal(4, EditorCells.Count);

        _app.TapIn(EditorCells[0], "_IsCheckToggle");
        // A is marked, C is not; C's own delete button removes both of them.
        _app.TapIn(EditorCells[2], "m_btn_des");
        Assert.Equal(new[] { "B", "D" }, Messmanager.Instance.homeTypegoods.Select(l => l.goods_id));
        Assert.Equal(new[] { "商品B", "商品D" }, EditorCells.Select(c => TextIn(c, "ShoppingName")));
        Assert.Null(_app.Toast);

        // Marks survive closing and reopening the editor.
        _app.TapIn(EditorCells[1], "_IsCheckToggle");
        _app.Tap(Editor + "/m_btn_complete");
        Assert.True(_app.IsVisible(Cart));
        _app.Tap(Cart + "/Btn_Manage");
        Assert.True(EditorCells[1].FindDeep("_IsCheckToggle")!.GetComponent<Toggle>()!.IsOn);

        _app.Back();
        Assert.True(_app.IsVisible(Cart));
        Assert.False(_app.IsVisible(Editor));
    }

    [Fact]
    public void Select_all_and_bulk_delete_empty_the_cart_and_nothing_marked_deletes_nothing()
    {
        Line("A", 100, 1);
        Line("B", 100, 1);
        Show(Editor);

        _app.Tap(Editor + "/m_btn_Des");
        Assert.Equal(UIEditShopping.Deleted, _app.Toast);
        Assert.Equal(2, Messmanager.Instance.homeTypegoods.Count);

        // The toggle writes the mark into the cart lines themselves, where the bulk delete then
        // finds it.
        _app.Tap(Editor + "/toggle");
        Assert.All(Messmanager.Instance.homeTypegoods, l => Assert.True(l.isDes));
        _app.Tap(Editor + "/m_btn_Des");
        Assert.Empty(Messmanager.Instance.homeTypegoods);
        Assert.Empty(EditorCells);
        Assert.True(_app.IsShown(Editor + "/image"));
        // The select-all toggle falls back to off once the list is empty.
        Assert.False(_app.Get<Toggle>(Editor + "/toggle").IsOn);
    }
}
