/*
 * Checks the positions and sizes that rows and columns give their children, with numbers that can
 * be worked out by hand. Each test builds a small tree with LayoutTestKit, runs a layout pass and
 * compares Box results, which are measured from the scene's top-left corner with y downwards.
 * FixedSize and MonoLabel supply known sizes, so no real font affects the outcome. Tests that
 * change something after the first pass call EnsureLayout again before reading sizes, because the
 * new values appear only after that pass.
 */
using System.Numerics;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Tree;
using static HomeShop.Engine.Tests.Layout.LayoutTestKit;

namespace HomeShop.Engine.Tests.Layout;

public class LinearLayoutTests
{
    [Fact]
    public void Column_of_rows_is_sized_bottom_up_and_placed_top_down()
    {
        var scene = NewScene();
        var column = Add(scene.Root, "column", new Vector2(300, 400));
        var col = column.AddComponent<ColumnLayout>();
        col.Padding = new Padding(10);
        col.Spacing = 5;
        // Controlling the width and expanding it makes each row as wide as the column minus its
        // padding, 300 - 2 * 10 = 280. Controlling the height gives each row its preferred height,
        // that of its tallest child: 40.
        col.ChildControlWidth = col.ChildForceExpandWidth = col.ChildControlHeight = true;
        var fitter = column.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var rows = new List<Node>();
        for (int i = 0; i < 2; i++)
        {
            var row = Add(column, "row" + i);
            var r = row.AddComponent<RowLayout>();
            r.Spacing = 4;
            r.ChildControlWidth = r.ChildControlHeight = true;
            r.ChildAlignment = TextAnchor.MiddleLeft;
            Fixed(row, "a", 50, 20);
            Fixed(row, "b", 30, 40);
            rows.Add(row);
        }
        scene.EnsureLayoutNow();

        Assert.Equal((10f, 10f, 280f, 40f), Box(rows[0]));
        // The second row starts at 10 of padding + 40 for the first row + 5 of spacing = 55.
        Assert.Equal((10f, 55f, 280f, 40f), Box(rows[1]));
        Assert.Equal((10f, 65f, 50f, 20f), Box(rows[1].Find("a")!));   // centred in the 40-high row
        // Child b follows a across the row: 10 of padding + 50 for a + 4 of row spacing = 64.
        Assert.Equal((64f, 55f, 30f, 40f), Box(rows[1].Find("b")!));
        Assert.Equal(10 + 40 + 5 + 40 + 10, column.Size.Y);             // the fitter took the column's preferred height
        Assert.Equal((0f, 0f, 300f, 105f), Box(column));                // pivot at the top: it grew downwards

        // A settled layout writes nothing on the next rebuild, so it does not dirty itself.
        scene.MarkDrawn();
        LayoutRebuilder.Rebuild(scene.Root);
        Assert.False(scene.LayoutDirty);
        Assert.False(scene.NeedsRedraw);
    }

    [Fact]
    public void Margins_keep_room_around_a_child_on_both_axes_and_count_towards_the_total()
    {
        var scene = NewScene();
        var column = Add(scene.Root, "column", new Vector2(300, 400));
        var col = column.AddComponent<ColumnLayout>();
        col.Padding = new Padding(10);
        col.Spacing = 5;
        col.ChildControlWidth = col.ChildForceExpandWidth = col.ChildControlHeight = true;
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var card = Fixed(column, "card", 50, 100).Node;
        var button = Fixed(column, "button", 50, 40).Node;
        // The margin's sides run top, right, bottom, left: 20 above, 8 on the right, 6 below and
        // 12 on the left.
        button.AddComponent<LayoutElement>().Margin = new Padding(20, 8, 6, 12);
        var after = Fixed(column, "after", 50, 10).Node;
        scene.EnsureLayoutNow();

        Assert.Equal((10f, 10f, 280f, 100f), Box(card));
        // The width is the column's inner 280 less the side margins, 280 - 12 - 8 = 260. The
        // height stays 40, as the margins lie outside the child.
        Assert.Equal((22f, 135f, 260f, 40f), Box(button));      // 10 + 100 + 5 + 20 down, 10 + 12 in, 8 short of the right
        // Only the button has a margin, so this child gets the full 280 again. Its top is 135 + 40
        // + 6 + 5 = 186.
        Assert.Equal((10f, 186f, 280f, 10f), Box(after));       // 6 below the button, then the spacing
        Assert.Equal(10 + 100 + 5 + 20 + 40 + 6 + 5 + 10 + 10, column.Size.Y);
    }

    /// <summary>
    /// The children take 50 + 10 + 50 = 110 of the 200 height and 100 of the 300 width, which
    /// leaves 90 down and 200 across. The middle anchor puts half of that before the children (100,
    /// 45), the lower right one all of it (200, 90).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 100f, 45f)]
    [InlineData(TextAnchor.LowerRight, 200f, 90f)]
    public void Uncontrolled_children_keep_their_size_and_follow_the_alignment(TextAnchor anchor, float x, float y)
    {
        var scene = NewScene();
        var column = Add(scene.Root, "column", new Vector2(300, 200));
        var col = column.AddComponent<ColumnLayout>();
        col.Spacing = 10;
        col.ChildAlignment = anchor;
        var first = Add(column, "first", new Vector2(100, 50));
        var second = Add(column, "second", new Vector2(100, 50));
        scene.EnsureLayoutNow();
        Assert.Equal((x, y, 100f, 50f), Box(first));
        // The children move as one block, so the second is 50 + 10 = 60 below the first whatever
        // the anchor.
        Assert.Equal((x, y + 60, 100f, 50f), Box(second));
    }

    [Fact]
    public void Spare_room_goes_to_flexible_children_and_shortage_shrinks_towards_minimum()
    {
        var scene = NewScene();
        var row = Add(scene.Root, "row", new Vector2(300, 40));
        var r = row.AddComponent<RowLayout>();
        r.ChildControlWidth = r.ChildControlHeight = true;
        var grow = Fixed(row, "grow", 50, 40, flexW: 1);
        var keep = Fixed(row, "keep", 50, 40);
        scene.EnsureLayoutNow();
        // Both preferred widths take 100 of the 300. The other 200 goes to grow, which has the
        // only flexible width: 50 + 200 = 250.
        Assert.Equal(250, grow.Node.Size.X);
        Assert.Equal((250f, 0f, 50f, 40f), Box(keep.Node));

        // Too narrow for both preferred widths: each goes from its minimum towards its preferred.
        grow.Min = keep.Min = new Vector2(20, 40);
        // Min is a plain field and tells nobody that it changed, so it is set before the row is
        // resized, and the resize is what leads to a new layout.
        row.SizeDelta = new Vector2(70, 40);
        scene.EnsureLayout();
        // The minimums add up to 40 and the preferred widths to 100, so a width of 70 is halfway
        // between: 20 + 0.5 * (50 - 20) = 35 for each child.
        Assert.Equal(35, grow.Node.Size.X);
        Assert.Equal(35, keep.Node.Size.X);
    }

    [Fact]
    public void Inactive_and_ignored_children_are_left_out()
    {
        var scene = NewScene();
        var column = Add(scene.Root, "column", new Vector2(100, 300));
        column.AddComponent<ColumnLayout>();
        var hidden = Add(column, "hidden", new Vector2(100, 50));
        hidden.SetActive(false);
        var floating = Add(column, "floating", new Vector2(100, 50));
        floating.AddComponent<LayoutElement>().IgnoreLayout = true;
        // A child that ignores the layout keeps the position set here. The y of -9 goes down from
        // the parent's top, so Box reports it as 9.
        floating.AnchoredPosition = new Vector2(7, -9);
        var shown = Add(column, "shown", new Vector2(100, 50));
        scene.EnsureLayoutNow();
        // This is the third child, yet it is placed at the top, since neither child before it
        // takes up room.
        Assert.Equal((0f, 0f, 100f, 50f), Box(shown));
        Assert.Equal((7f, 9f, 100f, 50f), Box(floating));

        hidden.SetActive(true);
        scene.EnsureLayout();
        // Once active, the hidden child takes its 50 at the top again, while the floating one
        // still adds nothing.
        Assert.Equal((0f, 50f, 100f, 50f), Box(shown));
    }

    [Fact]
    public void Wrapped_text_height_follows_the_width_its_column_gave_it()
    {
        var scene = NewScene();
        var content = Add(scene.Root, "content", new Vector2(100, 10));
        var col = content.AddComponent<ColumnLayout>();
        // The label's height depends on its width, so the width has to be settled first: at 100 it
        // holds ten characters a line, and 25 characters need three lines of 20.
        col.ChildControlWidth = col.ChildForceExpandWidth = col.ChildControlHeight = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = Add(content, "label").AddComponent<MonoLabel>();
        label.Text = new string('字', 25);                                // 250 wide: three lines at 100
        var fixedHeight = Add(content, "panel");
        // The panel node was added at 100 high. The preferred height of 30 overrides that because
        // the column controls heights.
        fixedHeight.AddComponent<LayoutElement>().PreferredHeight = 30;
        scene.EnsureLayoutNow();
        Assert.Equal((0f, 0f, 100f, 60f), Box(label.Node));
        Assert.Equal((0f, 60f, 100f, 30f), Box(fixedHeight));
        Assert.Equal(90, content.Size.Y);

        label.Text = "短";
        scene.EnsureLayout();
        // One character fits on one line of 20, so the fitted content must also shrink again, from
        // 90 to 50.
        Assert.Equal(20 + 30, content.Size.Y);
    }

    [Fact]
    public void Force_rebuild_lays_out_a_filled_list_in_the_same_call()
    {
        var scene = NewScene();
        var content = Add(scene.Root, "content", new Vector2(200, 0));
        var col = content.AddComponent<ColumnLayout>();
        col.Spacing = 2;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Add(content, "cell" + i, new Vector2(200, 40));
        // The call is made on the last cell, not on the content, so it has to work upwards to the
        // column that places the cell and the fitter beside it. No EnsureLayout follows; the sizes
        // must be right on return.
        LayoutRebuilder.ForceRebuildImmediate(content.Find("cell2")!);
        Assert.Equal(3 * 40 + 2 * 2, content.Size.Y);
        // Two cells with their spacing lie above it: 2 * (40 + 2) = 84.
        Assert.Equal((0f, 84f, 200f, 40f), Box(content.Find("cell2")!));
    }
}
