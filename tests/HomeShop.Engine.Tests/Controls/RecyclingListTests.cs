/*
 * Checks that a recycling list keeps alive just the cells near the view, hands the others back to
 * their source, and keeps index, position and data in step as it scrolls, refills or shrinks.
 * Screen builds a full-height list over an Adapter, which is both cell pool and data source and
 * counts what it does; the nested-page test wires its own. The tests move the list and compare its
 * live cells with row arithmetic. Pointer input is queued, so a tick must follow it before an
 * assertion, while a normalized position takes effect at once.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tests.Core;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Controls;

public sealed class RecyclingListTests
{
    /// <summary>Pools cells made from a template, like the app's list adapter, and records what it fills.</summary>
    private sealed class Adapter(TestWorld world, Node template, Node home) : ICellSource, IDataSource
    {
        /// <summary>
        /// Holds returned cells, inactive and parented to home; the last one returned is the first
        /// reused.
        /// </summary>
        public readonly Stack<Node> Pool = new();
        /// <summary>
        /// Maps a cell to the index it was last filled with. ReturnObject drops the entry, so
        /// looking up a live cell that was never filled throws instead of passing with a stale
        /// index.
        /// </summary>
        public readonly Dictionary<Node, int> Shown = new();
        /// <summary>
        /// Created rises only when the pool is empty, so a steady value means scrolling ran on
        /// reused cells. Fills counts calls to ProvideData, including repeats for the same index.
        /// </summary>
        public int Created, Fills;

        /// <summary>
        /// Ignores the index, since any pooled cell can serve any row; ProvideData gives it its
        /// content later. Only the pooled branch activates the cell, to undo what ReturnObject did.
        /// </summary>
        public Node GetObject(int index)
        {
            if (Pool.Count == 0) { Created++; return world.Scene.Instantiate(template); }
            var cell = Pool.Pop();
            cell.SetActive(true);
            return cell;
        }

        /// <summary>
        /// Moves the cell out of the list's content as well as hiding it, so it no longer counts as
        /// a child there.
        /// </summary>
        public void ReturnObject(Node cell)
        {
            cell.SetActive(false);
            cell.SetParent(home);
            Shown.Remove(cell);
            Pool.Push(cell);
        }

        public void ProvideData(Node cell, int index) { Shown[cell] = index; Fills++; }
    }

    /// <summary>A full-screen list of 100-unit rows.</summary>
    private sealed class Screen
    {
        public readonly TestWorld World = new();
        public readonly RecyclingList List;
        public readonly Node Content;
        public readonly Adapter Adapter;

        /// <summary>
        /// The template is hidden so that it does not show as a row itself. Sources and count are
        /// set before RefillCells, which creates and fills the first cells. With cellSize left at
        /// zero, rows come out at the template's height of 100.
        /// </summary>
        public Screen(int count, int perLine = 1, Vector2 cellSize = default)
        {
            var node = World.Add(null, "list", 0, 0, 540, 960);
            node.AddComponent<RectMask>();
            Content = World.Add(node, "content", 0, 0, 540, 0, hit: false);
            var template = World.Add(node, "cell", 0, 0, 540, 100);
            template.SetActive(false);
            List = node.AddComponent<RecyclingList>();
            List.Viewport = node;
            List.Content = Content;
            List.CellsPerLine = perLine;
            List.CellSize = cellSize;
            Adapter = new Adapter(World, template, node);
            List.CellSource = Adapter;
            List.DataSource = Adapter;
            List.TotalCount = count;
            List.RefillCells();
        }

        /// <summary>
        /// Follows the order of List.Cells, so comparing it with a range checks the order as well
        /// as the set.
        /// </summary>
        public int[] LiveIndices => List.Cells.Select(c => Adapter.Shown[c]).ToArray();
        public int ActiveCellsInContent => Content.Children.Count(c => c.ActiveSelf);

        /// <summary>Every live cell sits where its index says and shows that index.</summary>
        public void AssertCellsInPlace()
        {
            // Holds for one cell per line and 100-unit rows only: with FirstIndex 44, the cell at
            // i = 2 must show index 46 and sit at -4600.
            for (int i = 0; i < List.Cells.Count; i++)
            {
                var cell = List.Cells[i];
                Assert.Equal(List.FirstIndex + i, Adapter.Shown[cell]);
                Assert.Same(Content, cell.Parent);
                Assert.Equal(-100f * (List.FirstIndex + i), cell.AnchoredPosition.Y);
            }
        }
    }

    [Fact]
    public void A_list_inside_a_longer_page_keeps_the_cells_the_page_shows_and_lets_the_page_scroll()
    {
        // A page scrolled as a whole: a 500-unit header, then a list of 1,000 rows of 100.
        var w = new TestWorld();
        var pageNode = w.Add(null, "page", 0, 0, 540, 960);
        pageNode.AddComponent<RectMask>();
        var pageContent = w.Add(pageNode, "pageContent", 0, 0, 540, 0, hit: false);
        // Hung from the page's top edge with its pivot there, so added height extends downwards
        // and AnchoredPosition.Y is the distance scrolled.
        pageContent.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var page = pageNode.AddComponent<ScrollView>();
        page.Viewport = pageNode;
        page.Content = pageContent;
        page.Horizontal = false;

        var node = w.Add(pageContent, "list", 0, 0, 540, 0, hit: false);
        node.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -500), new Vector2(540, 0));
        var content = w.Add(node, "content", 0, 0, 540, 0, hit: false);
        var template = w.Add(node, "cell", 0, 0, 540, 100);
        template.SetActive(false);
        var list = node.AddComponent<RecyclingList>();
        list.Viewport = node;
        list.Content = content;
        // With a host set, the page's window decides which rows live; the list's own viewport is
        // as tall as its rows and would hide none of them.
        list.ScrollHost = page;
        var adapter = new Adapter(w, template, node);
        list.CellSource = adapter;
        list.DataSource = adapter;
        list.TotalCount = 1000;
        list.RefillCells();
        // The list's height is known only after RefillCells, so the page gets its length here, 500
        // + 100,000, and the visible cells are then worked out again.
        pageContent.SizeDelta = new Vector2(0, 500 + node.Size.Y);
        list.UpdateVisibleCells();
        int[] Live() => list.Cells.Select(c => adapter.Shown[c]).ToArray();

        Assert.Equal(100_000f, node.Size.Y);                         // as long as its rows
        Assert.Equal(100_000f, LayoutUtility.GetPreferredSize(node, 1));
        // The header leaves 960 - 500 = 460 units for the list, which reach into row 4.
        Assert.Equal(Enumerable.Range(0, 6), Live());                 // rows 0–4 under the header, one beyond

        // The wheel over a row moves the page, not the list, and the rows follow the page.
        for (int i = 0; i < 10; i++)
        {
            // In y-up coordinates, 300 lies 660 below the page's top, so 160 into the list: over
            // row 1.
            w.Scene.Events.Wheel(new Vector2(270, 300), new Vector2(0, -1));
            w.Tick();
        }
        Assert.Equal(1000f, pageContent.AnchoredPosition.Y);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        // Scrolled by 1000, the window starts 500 into the list and shows rows 5 to 14; one more
        // on either side gives 4 to 15.
        Assert.Equal(Enumerable.Range(4, 12), Live());

        page.VerticalNormalizedPosition = 0;                          // the page's end: the last rows
        Assert.Equal(999, Live()[^1]);
        Assert.InRange(list.Cells.Count, 10, 12);
        Assert.InRange(adapter.Created, 6, 24);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(100_000)]
    public void Only_the_cells_in_view_and_one_row_beyond_are_alive(int count)
    {
        // Both counts expect the same number of cells, so the work depends on the view and not on
        // the list's length.
        var s = new Screen(count);
        Assert.Equal(Enumerable.Range(0, 11), s.LiveIndices);   // ten rows in view, one beyond
        Assert.Equal(11, s.ActiveCellsInContent);
        Assert.Equal(count * 100f, s.Content.Size.Y);
        s.AssertCellsInPlace();

        s.List.VerticalNormalizedPosition = 0.5f;
        // For 100 rows the offset is (10,000 - 960) / 2 = 4520, so row 45 is the first in view and
        // 54 the last. One spare on either side makes 44 to 55, twelve cells.
        int middle = (int)((count * 100 - 960) / 2 / 100);
        Assert.Equal(Enumerable.Range(middle - 1, 12), s.LiveIndices);
        Assert.Equal(12, s.ActiveCellsInContent);
        s.AssertCellsInPlace();
        Assert.InRange(s.Adapter.Created, 11, 13);
    }

    [Fact]
    public void Scrolling_reuses_cells_instead_of_making_new_ones()
    {
        var s = new Screen(1000);
        s.World.Drag(new Vector2(270, 300), new Vector2(270, 900), steps: 10);
        s.World.TickUntil(() => !s.List.IsMoving);
        // Read only after the list has left the top and come to rest, when spare cells on both
        // sides have already been needed.
        int created = s.Adapter.Created;
        for (int i = 0; i < 60; i++)
        {
            s.World.Scene.Events.Wheel(new Vector2(270, 480), new Vector2(0, -3));
            s.World.Tick();
        }
        // Proves the list really travelled; otherwise an unchanged Created would mean nothing.
        Assert.True(s.List.FirstIndex > 50);
        Assert.Equal(created, s.Adapter.Created);
        s.AssertCellsInPlace();

        for (int i = 0; i < 30; i++)                  // and back up: cells are added before the first
        {
            s.World.Scene.Events.Wheel(new Vector2(270, 480), new Vector2(0, 2));
            s.World.Tick();
        }
        Assert.Equal(created, s.Adapter.Created);
        Assert.InRange(s.Adapter.Created, 11, 13);
        s.AssertCellsInPlace();
        Assert.Equal(s.List.Cells.Count, s.ActiveCellsInContent);
    }

    [Fact]
    public void Refill_returns_to_item_zero_and_an_empty_list_gives_every_cell_back()
    {
        var s = new Screen(100_000);
        s.List.VerticalNormalizedPosition = 0.3f;
        s.Adapter.Fills = 0;

        s.List.RefillCells();
        Assert.Equal(0, s.Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(0, 11), s.LiveIndices);
        Assert.Equal(11, s.Adapter.Fills);                     // refilled even though the count is the same
        s.AssertCellsInPlace();

        s.List.TotalCount = 0;
        s.List.RefillCells();
        Assert.Empty(s.List.Cells);
        Assert.Equal(0, s.ActiveCellsInContent);
        Assert.All(s.Adapter.Pool, c => Assert.False(c.ActiveSelf));

        s.List.TotalCount = 3;
        // Three rows take 300 of 960 units, so starting at item 1 would leave room unused;
        // fillViewRect brings item 0 back into view.
        s.List.RefillCells(startItem: 1, fillViewRect: true);
        Assert.Equal([0, 1, 2], s.LiveIndices);                // three rows fit the view: it stays at the top
        Assert.Equal(0, s.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void RefreshCells_refills_the_live_cells_and_follows_a_shorter_count()
    {
        var s = new Screen(50);
        s.Adapter.Fills = 0;
        s.List.RefreshCells();
        Assert.Equal(11, s.Adapter.Fills);
        s.List.TotalCount = 4;
        // The shorter count ends the live range at index 3, and the seven surplus cells leave the
        // content.
        s.List.RefreshCells();
        Assert.Equal([0, 1, 2, 3], s.LiveIndices);
        Assert.Equal(4, s.ActiveCellsInContent);
    }

    [Fact]
    public void A_grid_places_cells_side_by_side()
    {
        var s = new Screen(9, perLine: 2, cellSize: new Vector2(270, 300));
        // Nine cells at two per line make five lines. The view covers 960 / 300 = 3.2 of them, so
        // four are in view and the fifth is the one beyond.
        Assert.Equal(Enumerable.Range(0, 9), s.LiveIndices);    // five rows of 300 fill less than 960 + one row
        var fourth = s.List.GetCell(3)!;
        Assert.Equal(new Vector2(270, -300), fourth.AnchoredPosition);
        Assert.Equal(new Vector2(270, 300), fourth.Size);
        Assert.Equal(1500f, s.Content.Size.Y);
    }
}
