/*
 * Checks where GridLayout places its cells, with a fixed column count and with as many columns as
 * fit. Each test sets up a grid, adds its children, runs the layout once and compares rectangles
 * from the Box helper. The grid sits at the scene's top-left corner, so those rectangles equal
 * offsets inside the grid, with y pointing down.
 */
using System.Numerics;
using HomeShop.Engine.Layout;
using static HomeShop.Engine.Tests.Layout.LayoutTestKit;

namespace HomeShop.Engine.Tests.Layout;

public class GridLayoutTests
{
    [Fact]
    public void Fixed_columns_fill_rows_from_the_top_left_and_the_fitter_takes_the_rows_height()
    {
        var scene = NewScene();
        var grid = Add(scene.Root, "grid", new Vector2(300, 10));
        var g = grid.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 20);
        g.Padding = new Padding(5);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        grid.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The 7 by 7 size must be overridden by CellSize. Five cells in two columns make three
        // rows, the last one half full.
        for (int i = 0; i < 5; i++) Add(grid, "cell" + i, new Vector2(7, 7));
        scene.EnsureLayoutNow();

        Assert.Equal(5 + 3 * 50 + 2 * 20 + 5, grid.Size.Y);
        Assert.Equal((5f, 5f, 100f, 50f), Box(grid.Find("cell0")!));
        // x = 5 + 100 + 10 = 115. The rows start at y = 5, 75 and 145, a step of 50 + 20.
        Assert.Equal((115f, 5f, 100f, 50f), Box(grid.Find("cell1")!));
        Assert.Equal((5f, 75f, 100f, 50f), Box(grid.Find("cell2")!));
        Assert.Equal((5f, 145f, 100f, 50f), Box(grid.Find("cell4")!));
    }

    [Fact]
    public void Flexible_grid_fits_as_many_columns_as_the_width_allows_and_centres_them()
    {
        var scene = NewScene();
        // A fourth column would need 430, more than 350.
        var grid = Add(scene.Root, "grid", new Vector2(350, 200));
        var g = grid.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.ChildAlignment = TextAnchor.UpperCenter;
        for (int i = 0; i < 4; i++) Add(grid, "cell" + i);
        scene.EnsureLayoutNow();
        // three columns of 100 with two gaps of 10 = 320, centred in 350
        Assert.Equal((15f, 0f, 100f, 50f), Box(grid.Find("cell0")!));
        Assert.Equal((235f, 0f, 100f, 50f), Box(grid.Find("cell2")!));
        // The lone cell of the second row starts at 15 like the first row; it is not centred by
        // itself.
        Assert.Equal((15f, 60f, 100f, 50f), Box(grid.Find("cell3")!));
    }
}
