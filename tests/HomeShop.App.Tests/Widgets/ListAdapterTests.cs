/*
 * Tests how InitOnStartBase drives a RecyclingList: it fills rows from index 0, passes cells and
 * their indexes to a callback, and keeps unused cells in a pool. The constructor loads a small
 * scene, runs a frame before looking up the components, and installs a callback that logs into
 * _filled. The tests then call ShowList with different counts and compare the list's cells, the
 * pool and that log.
 */
using HomeShop.App.Tests.Support;
using HomeShop.App.Widgets;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Widgets;

/// <summary>The recycling list's adapter: its pool, its refills from the top, its callback.</summary>
public sealed class ListAdapterTests : IDisposable
{
    private readonly TestScene _scene = new(withToast: false);
    private readonly InitOnStartBase _adapter;
    private readonly RecyclingList _list;
    private readonly List<(Node cell, int index)> _filled = new();

    public ListAdapterTests()
    {
        // Three rows of 100 in a 300-high view, one margin row: four cells alive at the top.
        ShopApp.CreateLoader().LoadText("""
            <Scene>
              <RecyclingList name="List" class="InitOnStartBase" size="300,300" cellSize="300,100" cellTemplate="Cell">
                <Panel name="Cell" active="false"/>
              </RecyclingList>
            </Scene>
            """, _scene.Scene.Root);
        _scene.Tick();
        _list = _scene.Scene.Find("List")!.GetComponent<RecyclingList>()!;
        _adapter = _list.Node.GetComponent<InitOnStartBase>()!;
        _adapter.Init((cell, index) => _filled.Add((cell, index)));
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Emptying_pools_every_cell_and_the_next_fill_reuses_the_most_recently_returned_first()
    {
        Assert.Equal(-1, _adapter.totalCount);
        _adapter.ShowList(20);
        var shown = _list.Cells.ToList();
        Assert.Equal(4, shown.Count);

        _adapter.ShowList(0);
        Assert.Empty(_list.Cells);
        Assert.Equal(4, _adapter.pool.Count);
        Assert.All(shown, c => { Assert.False(c.ActiveSelf); Assert.Same(_adapter.Node, c.Parent); });
        // Peek names the cell the next fill must take, so it is read before ShowList(2) takes two
        // of the four pooled cells and leaves two.
        var mostRecent = _adapter.pool.Peek();

        _adapter.ShowList(2);
        Assert.Same(mostRecent, _list.Cells[0]);
        Assert.True(_list.Cells[0].ActiveSelf);
        Assert.Equal(2, _adapter.pool.Count);

        _adapter.ShowList(20);
        Assert.Empty(_adapter.pool);
        Assert.Equal(4, _list.Cells.Count);
        // Counts over the whole tree, so a cell left active outside the list would show up; the
        // template is inactive and is not counted.
        Assert.Equal(4, _scene.Scene.Root.SelfAndDescendants().Count(n => n.Name.StartsWith("Cell") && n.ActiveSelf));
    }

    [Fact]
    public void The_same_count_again_refills_from_the_first_record_and_asks_for_each_visible_one()
    {
        _adapter.ShowList(20);
        _list.VerticalNormalizedPosition = 0.5f;
        _scene.Tick();
        Assert.NotEqual(0, _list.FirstIndex);

        // Drops the calls from the first fill and the scroll, so the indexes below come from the
        // second ShowList alone.
        _filled.Clear();
        _adapter.ShowList(20);
        Assert.Equal(0, _list.FirstIndex);
        Assert.Equal(new[] { 0, 1, 2, 3 }, _filled.Select(f => f.index));
    }

    [Fact]
    public void Without_a_callback_a_cell_is_left_as_it_is()
    {
        // DisposeAll takes away the callback set in the constructor; the three rows still get
        // cells, but nothing is logged.
        _adapter.DisposeAll();
        _adapter.ShowList(3);
        Assert.Empty(_filled);
        Assert.Equal(3, _list.Cells.Count);
    }
}
