using System.Numerics;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Tree;
using static HomeShop.Engine.Tests.Layout.LayoutTestKit;

namespace HomeShop.Engine.Tests.Layout;

/// <summary>The scene lays out again only the layout a change belongs to.</summary>
public class DirtyLayoutTests
{
    /// <summary>A column that counts how often it places its children.</summary>
    private sealed class CountingColumn : ColumnLayout
    {
        public int Placements;
        public override void SetLayout(int axis)
        {
            Placements++;
            base.SetLayout(axis);
        }
    }

    /// <summary>A page with two separate layouts: a list (a column of row cards, fitted to its
    /// height) and a tab bar (a column of tabs), under a plain page node.</summary>
    private sealed class Page
    {
        public readonly HomeShop.Engine.Tree.Scene Scene = NewScene();
        public readonly CountingColumn List, Card, TabBar;
        public readonly MonoLabel Title;
        public readonly Node Tab;

        public Page()
        {
            var page = Add(Scene.Root, "page", new Vector2(540, 960));
            var list = Add(page, "list", new Vector2(300, 10));
            List = list.AddComponent<CountingColumn>();
            List.ChildControlWidth = List.ChildForceExpandWidth = List.ChildControlHeight = true;
            list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var card = Add(list, "card");
            Card = card.AddComponent<CountingColumn>();
            Card.ChildControlWidth = Card.ChildForceExpandWidth = Card.ChildControlHeight = true;
            Title = Add(card, "title").AddComponent<MonoLabel>();
            Title.Text = "沙发";
            Fixed(list, "other card", 300, 40);

            var bar = Add(page, "tab bar", new Vector2(100, 300));
            TabBar = bar.AddComponent<CountingColumn>();
            Tab = Fixed(bar, "tab", 100, 50).Node;
            Scene.EnsureLayoutNow();
        }

        public void ResetCounts() => List.Placements = Card.Placements = TabBar.Placements = 0;
    }

    [Fact]
    public void A_change_lays_out_its_own_chain_of_groups_and_leaves_other_layouts_alone()
    {
        var page = new Page();
        Assert.Equal(20 + 40, page.List.Node.Size.Y);

        // Wrapped over two lines, the title makes its card and the fitted list taller.
        page.ResetCounts();
        page.Title.Wrap = true;
        page.Title.Text = new string('椅', 45);
        page.Scene.EnsureLayout();
        Assert.Equal(40 + 40, page.List.Node.Size.Y);
        Assert.Equal((0f, 40f, 300f, 40f), Box(page.List.Node.Find("other card")!));
        Assert.True(page.Card.Placements > 0);
        Assert.True(page.List.Placements > 0);
        Assert.Equal(0, page.TabBar.Placements);
        Assert.False(page.Scene.LayoutDirty);

        // A tab shown or hidden lays out the tab bar and not the list.
        page.ResetCounts();
        page.Tab.SetActive(false);
        page.Scene.EnsureLayout();
        Assert.True(page.TabBar.Placements > 0);
        Assert.Equal(0, page.List.Placements + page.Card.Placements);

        // A resize lays out everything.
        page.ResetCounts();
        page.Scene.Resize(540, 900);
        page.Scene.EnsureLayout();
        Assert.True(page.TabBar.Placements > 0 && page.List.Placements > 0 && page.Card.Placements > 0);
    }

    [Fact]
    public void A_group_added_to_a_settled_scene_places_its_children()
    {
        var page = new Page();
        var box = Add(page.Scene.Root, "box", new Vector2(200, 200));
        var a = Fixed(box, "a", 50, 30).Node;
        var b = Fixed(box, "b", 50, 30).Node;
        page.Scene.EnsureLayout();
        page.ResetCounts();

        box.AddComponent<ColumnLayout>();
        page.Scene.EnsureLayout();
        Assert.Equal((0f, 0f, 50f, 30f), Box(a));
        Assert.Equal((0f, 30f, 50f, 30f), Box(b));
        Assert.Equal(0, page.TabBar.Placements + page.List.Placements);

        // Taken off again, it no longer places them: b stays where the group left it.
        box.RemoveComponent(box.GetComponent<ColumnLayout>()!);
        b.SizeDelta = new Vector2(60, 30);
        page.Scene.EnsureLayout();
        Assert.Equal((0f, 30f, 60f, 30f), Box(b));
    }
}
