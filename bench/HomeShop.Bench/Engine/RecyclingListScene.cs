/*
 * Builds the scene that the scrolling benchmarks draw, and is itself the data source of the list
 * in it. The constructor does the work in a fixed order: font, loop and scene, pictures, the two
 * bars, the viewport with its content and row template, and last the list, which is wired up
 * completely before RefillCells. After that a caller moves the list with ScrollTo, advances Clock
 * and ticks Loop, and rows get their contents through ProvideData. The pictures are shared by the
 * rows and belong to this object, so Dispose comes after the last drawing.
 */
using System.Numerics;
using System;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Bench.Engine;

/// <summary>
/// A 540×960 catalogue page: a title bar and a tab bar laid out by row and column groups, and
/// between them a <see cref="RecyclingList"/> of goods rows (a rounded card with a picture, a
/// name and a price stacked by a column group, and a toggle), filled from the record's index.
/// </summary>
public sealed class RecyclingListScene : IDisposable, IDataSource
{
    public const float Width = 540, Height = 960;
    /// <summary>
    /// RowHeight sizes both the template and the list's CellSize, which have to agree, and
    /// RecyclingListBenchmarks works out the length of its scrolling lap from it.
    /// </summary>
    public const float RowHeight = 72, TitleHeight = 88, TabBarHeight = 100;

    private readonly SKImage[] _pictures;

    /// <summary>
    /// Time is manual: it moves only when the caller advances this clock, and the loop is then
    /// ticked to act on the new time.
    /// </summary>
    public ManualClock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public Scene Scene { get; }
    public ScrolledList List { get; }

    /// <summary>Cells made from the template so far: the list's pool never grows past what one view needs.</summary>
    public int CellsMade => List.Node.ChildCount - 2 + List.Content.ChildCount;   // the viewport's children: content, template, idle cells

    public RecyclingListScene(int records)
    {
        // Registered before the first label is created, so the labels find a typeface that has the
        // Chinese glyphs used here.
        FontManager.Register(CellGridScene.FindFont());
        Loop = new FrameLoop(Clock);
        Scene = SceneHost.Create(Loop, Width, Height);
        // Made before BuildCellTemplate, which puts the first picture into the template.
        _pictures = new SKImage[8];
        for (int i = 0; i < _pictures.Length; i++) _pictures[i] = CellGridScene.MakePicture(i);

        var page = Scene.CreateNode("Page");
        page.StretchToParent();
        page.AddComponent<Panel>().Color = new SKColor(0xF5, 0xF5, 0xF5);

        BuildTitleBar(page);
        BuildTabBar(page);

        var viewport = Scene.CreateNode("List", page);
        // The view fills the page less both bars: 960 - (88 + 100) = 772 high. The bars differ in
        // height, so its centre moves up by (100 - 88) / 2 = 6, from 480 to 486, and it spans 100
        // to 872, exactly between the tab bar and the title bar.
        viewport.SetRect(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, (TabBarHeight - TitleHeight) / 2),
            new Vector2(0, -(TitleHeight + TabBarHeight)));
        viewport.AddComponent<RectMask>();
        var content = Scene.CreateNode("Content", viewport);
        // The template is a child of the viewport beside the content, not inside it; CellsMade
        // subtracts 2 for these two nodes, so another fixed child here would throw its count off.
        var template = BuildCellTemplate(viewport);

        List = viewport.AddComponent<ScrolledList>();
        List.Viewport = viewport;
        List.Content = content;
        List.CellTemplate = template;
        // The zero width goes with the template's anchors, which stretch a row across its parent;
        // only the height is fixed.
        List.CellSize = new Vector2(0, RowHeight);
        List.DataSource = this;
        List.TotalCount = records;
        // Last, because filling needs the viewport, content, template, cell size, source and count
        // set above.
        List.RefillCells();
    }

    /// <summary>Fills a row with record <paramref name="index"/>.</summary>
    public void ProvideData(Node cell, int index)
    {
        // A recycled cell still shows its previous record, so whatever varies by record must be
        // overwritten here. The paths must match the node names in BuildCellTemplate, or the
        // lookup ends in a null reference. Record 1234 gets picture 1234 % 8 = 2.
        cell.Find("Picture")!.GetComponent<Image>()!.Texture = _pictures[index % _pictures.Length];
        cell.Find("Texts/Name")!.GetComponent<Label>()!.Text = $"实木餐椅 {index} 号";
        // The remainder is taken first, then multiplied: record 1234 costs 99 + 234 * 7 = 1737.
        // Prices run from 99 to 7092 and repeat every 1000 records.
        cell.Find("Texts/Price")!.GetComponent<Label>()!.Text = $"￥{99 + index % 1000 * 7}";
        // Every third record is on, starting with 0, so recycling also has to switch checkmarks.
        cell.Find("Toggle")!.GetComponent<Toggle>()!.SetIsOnWithoutNotify(index % 3 == 0);
    }

    private static void BuildTitleBar(Node page)
    {
        var bar = Place(page, "TitleBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TitleHeight));
        bar.AddComponent<Panel>().Color = SKColors.White;
        var row = bar.AddComponent<RowLayout>();
        row.Padding = new Padding(16);
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = row.ChildControlHeight = true;
        var back = Place(bar, "Back", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(32, 32));
        back.AddComponent<Panel>().Color = new SKColor(0xDD, 0xDD, 0xDD);
        var backSize = back.AddComponent<LayoutElement>();
        // The row controls its children's sizes, so the square states its 32 units as a preferred
        // size.
        backSize.PreferredWidth = backSize.PreferredHeight = 32;
        var title = Place(bar, "Title", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40)).AddComponent<Label>();
        title.Text = "餐厅家具";
        title.FontSize = 20;
        title.Bold = true;
        // The flexible width lets the title take up the room left in the row.
        title.Node.AddComponent<LayoutElement>().FlexibleWidth = 1;
    }

    private static void BuildTabBar(Node page)
    {
        var bar = Place(page, "TabBar", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, TabBarHeight));
        bar.AddComponent<Panel>().Color = SKColors.White;
        var row = bar.AddComponent<RowLayout>();
        // The row sizes and stretches the tabs to fill the bar, so the 100×100 passed to Place
        // below is only a starting size.
        row.ChildControlWidth = row.ChildControlHeight = row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        string[] names = { "首页", "分类", "发现", "购物车", "我的" };
        foreach (var name in names)
        {
            var tab = Place(bar, "Tab" + name, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
            var column = tab.AddComponent<ColumnLayout>();
            column.Padding = new Padding(10);
            column.Spacing = 6;
            column.ChildAlignment = TextAnchor.MiddleCenter;
            var icon = Place(tab, "Icon", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(36, 36)).AddComponent<Panel>();
            icon.Color = new SKColor(0x9A, 0x32, 0x2F);
            icon.CornerRadius = 8;
            var label = Place(tab, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(80, 20)).AddComponent<Label>();
            label.Text = name;
            label.FontSize = 13;
            label.Alignment = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>One goods row, kept inactive under the viewport; the list copies it into its pool.</summary>
    private Node BuildCellTemplate(Node viewport)
    {
        var cell = Place(viewport, "CellTemplate", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, RowHeight));
        // Negative sizes on stretched anchors are insets: the card is 16 narrower and 8 lower than
        // its row, which leaves 8 at each side and 4 above and below.
        var card = Place(cell, "Card", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-16, -8)).AddComponent<Panel>();
        card.Color = SKColors.White;
        card.CornerRadius = 8;

        var picture = Place(cell, "Picture", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(56, 56)).AddComponent<Image>();
        picture.Texture = _pictures[0];
        picture.Fit = ImageFit.Cover;
        picture.CornerRadius = 6;

        // The texts start at 84, 12 past the picture's right edge (16 + 56 = 72). In a 540-wide
        // row they are 540 - 140 = 400 wide and end at 484, clear of the toggle, which covers 498
        // to 520.
        var texts = Place(cell, "Texts", Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(-84 - 56, -12));
        var column = texts.AddComponent<ColumnLayout>();
        column.Spacing = 4;
        column.ChildAlignment = TextAnchor.MiddleLeft;
        column.ChildControlWidth = column.ChildControlHeight = column.ChildForceExpandWidth = true;
        var name = Place(texts, "Name", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 20)).AddComponent<Label>();
        name.Text = "实木餐椅";
        name.FontSize = 15;
        name.Wrap = false;
        var price = Place(texts, "Price", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 20)).AddComponent<Label>();
        price.Text = "￥99";
        price.FontSize = 14;
        price.Color = new SKColor(0x9A, 0x32, 0x2F);

        var toggleNode = Place(cell, "Toggle", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(22, 22));
        var box = toggleNode.AddComponent<Panel>();
        box.Color = SKColors.White;
        box.BorderColor = new SKColor(0x99, 0x99, 0x99);
        box.BorderWidth = 1;
        // Half of the 22-unit side, which makes the box a circle; the checkmark does the same with
        // 6 of 12.
        box.CornerRadius = 11;
        var check = Place(toggleNode, "Check", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 12)).AddComponent<Panel>();
        check.Color = new SKColor(0x9A, 0x32, 0x2F);
        check.CornerRadius = 6;
        var toggle = toggleNode.AddComponent<Toggle>();
        toggle.Checkmark = check;

        // Left active, the template would show as an extra row at the top of the view.
        cell.SetActive(false);
        return cell;
    }

    /// <summary>
    /// Creates a named node under the parent and sets its rect. Where the two anchors differ on an
    /// axis, size is added to the parent's extent on it: (0, 88) with x anchors 0 and 1 gives the
    /// full width and a height of 88.
    /// </summary>
    private static Node Place(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.SetRect(anchorMin, anchorMax, pivot, position, size);
        return n;
    }

    /// <summary>
    /// Image components in the rows still refer to these pictures, so the scene must not be drawn
    /// afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _pictures) p.Dispose();
    }
}

/// <summary>A recycling list that can be put at an exact scroll offset, as a drag or a fling would leave it.</summary>
public sealed class ScrolledList : RecyclingList
{
    /// <summary>Scrolls so that <paramref name="offset"/> units of content lie above the view.</summary>
    public void ScrollTo(float offset)
        => SetContentPosition(Content!.AnchoredPosition with { Y = offset });
}
