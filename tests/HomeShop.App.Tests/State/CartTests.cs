/*
 * Covers the cart held by the Messmanager singleton: merging lines, totals, removal and survival
 * of a login, plus the singleton's own timer and lifetime. Each case runs in a fresh TestScene
 * that is disposed afterwards, and the cases rely on starting with an empty cart.
 */
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.App.Tests.Support;

namespace HomeShop.App.Tests.State;

public sealed class CartTests : IDisposable
{
    private readonly TestScene _scene = new(withToast: false);
    /// <summary>
    /// Resolved anew on each read, so it follows a re-created singleton; cases that compare
    /// instances keep one in a local.
    /// </summary>
    private Messmanager State => Messmanager.Instance;

    public void Dispose() => _scene.Dispose();

    private static ShoppingItem Line(string id, string quality, int num, long money = 100, bool check = false, bool des = false) =>
        new() { goods_id = id, quality = quality, goods_num = num, goods_money = money, _ischeck = check, isDes = des };

    /// <summary>
    /// Lines merge only when id and quality match exactly, case included, so "M", "" and "m" stay
    /// apart. The merge adds quantities, 1 + 2 = 3, and keeps the first line's price and selection:
    /// the 999 is dropped.
    /// </summary>
    [Fact]
    public void The_same_goods_and_material_merge_and_another_material_is_a_new_line()
    {
        var first = Line("7", "M", 1, money: 300, check: true);
        State.ADDShoppingItem(first);
        State.ADDShoppingItem(Line("7", "M", 2, money: 999));
        State.ADDShoppingItem(Line("7", "", 1));
        State.ADDShoppingItem(Line("7", "m", 1));

        Assert.Equal(3, State.homeTypegoods.Count);
        Assert.Same(first, State.homeTypegoods[0]);
        Assert.Equal(3, first.goods_num);
        Assert.Equal(300, first.goods_money);
        Assert.True(first._ischeck);
        Assert.Equal(new[] { "M", "", "m" }, State.homeTypegoods.Select(l => l.quality));
    }

    [Fact]
    public void Totals_count_only_the_selected_lines()
    {
        Assert.Equal(0, State.GetMoney());
        Assert.False(State.GetShopping());

        State.ADDShoppingItem(Line("1", "", 1, money: 345, check: true));
        State.ADDShoppingItem(Line("2", "", 3, money: 50, check: true));
        State.ADDShoppingItem(Line("3", "", 9, money: 1000));

        // 1 × 345 + 3 × 50 = 495; the unselected 9 × 1000 stays out.
        Assert.Equal(495, State.GetMoney());
        Assert.True(State.GetShopping());
    }

    [Fact]
    public void Removal_keeps_the_other_lines_in_order_in_a_new_list()
    {
        State.ADDShoppingItem(Line("1", "", 1, check: true));
        State.ADDShoppingItem(Line("2", "", 1, des: true));
        State.ADDShoppingItem(Line("3", "", 1));
        State.ADDShoppingItem(Line("4", "", 1, check: true, des: true));
        // Holds the old list: it still counts 4 after the removal, which shows that a new list was
        // put in its place.
        var before = State.homeTypegoods;

        State.RodemoShop();
        Assert.Equal(new[] { "2", "3" }, State.homeTypegoods.Select(l => l.goods_id));
        Assert.Equal(4, before.Count);

        State.RemodeShopping();
        Assert.Equal(new[] { "3" }, State.homeTypegoods.Select(l => l.goods_id));
    }

    [Fact]
    public void The_cart_survives_a_new_login()
    {
        State.ADDShoppingItem(Line("1", "", 2));
        State.ApplyLogin(new HomeShop.App.Net.LoginLogin { id = "8", token = "t2", nickname = "新" });

        Assert.Single(State.homeTypegoods);
        Assert.Equal("新", State.BasePlayer.Nickname);
    }

    [Fact]
    public void IsHttp_turns_true_one_second_after_setup()
    {
        // The first read creates the singleton and so starts its one-second wait; the steps below
        // stop just short of that second, then pass it.
        var state = State;
        Assert.False(state.IsHttp);
        _scene.Tick();
        Assert.False(Debuger.isShowLog);

        _scene.Advance(0.95);
        Assert.False(state.IsHttp);
        _scene.Advance(0.1);
        Assert.True(state.IsHttp);
    }

    [Fact]
    public void The_singleton_is_created_once_on_its_own_node_and_resolved_again_once_destroyed()
    {
        var state = State;
        Assert.Equal("Singleton of Messmanager", state.Node.Name);
        Assert.Same(state, Messmanager.Instance);
        HomeShop.Engine.Tree.Scene.Destroy(state.Node);
        Assert.NotSame(state, Messmanager.Instance);
    }
}
