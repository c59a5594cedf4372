/*
 * Loads small scenes written as markup and checks the nodes, components and converted attribute
 * values that come out. Each test first requires an empty diagnostics list, so an attribute or
 * name the loader complains about fails there and not in a later, less clear assertion. After that
 * it looks nodes up by path and reads their components. Most tests read the values as set, such as
 * SizeDelta, and need no layout pass; the scroll strip test runs one because it checks computed
 * sizes.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;
using static HomeShop.Engine.Tests.Loading.LoadingTestKit;

namespace HomeShop.Engine.Tests.Loading;

public class SceneBuildTests
{
    [Fact]
    public void Builds_the_tree_with_kinds_components_rects_and_converted_properties()
    {
        // Probe has an attribute for each type of value to convert: numbers, a flag, a colour, a
        // vector, a padding, enums and references to other nodes.
        var result = Build("""
            <Scene>
              <Panel name="Page" anchor="stretch" color="#F5F5F5" radius="8">
                <Column name="List" anchor="top-stretch" left="10" right="20" height="300" y="-5"
                        padding="4,8,12,16" spacing="6" controlWidth="true" childAlignment="middle-center"/>
                <Label name="Title" text="登录" fontSize="32" bold="true" align="center" color="#9A322F80"
                       anchor="top-left" pos="30,-40" size="200,50"/>
                <Probe name="P" amount="1.5" count="3" flag="true" tint="#abc" offset="2,3" inset="5"
                       where="bottom-right" mode="fixed-column-count" target="Title" partner="Q" minHeight="44"/>
                <Probe name="Q" active="false" target="Page/List"/>
              </Panel>
            </Scene>
            """);
        Assert.Empty(result.Diagnostics);
        var page = result.Find("Page")!;
        // Stretch means anchors at opposite corners of the parent, (0, 0) and (1, 1).
        Assert.Equal((Vector2.Zero, Vector2.One), (page.AnchorMin, page.AnchorMax));
        var panel = page.GetComponent<Panel>()!;
        Assert.Equal(new SKColor(0xF5, 0xF5, 0xF5), panel.Color);
        Assert.Equal(8, panel.CornerRadius);

        var list = result.Find("Page/List")!;
        // Top-stretch anchors both ends to the parent's top edge, with the pivot in the middle of
        // that edge.
        Assert.Equal((new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1)), (list.AnchorMin, list.AnchorMax, list.Pivot));
        // On a stretched axis the size is a difference from the parent's width, so margins make it
        // negative.
        Assert.Equal(new Vector2(-30, 300), list.SizeDelta);                  // 10 + 20 of margins, fixed height
        // With the pivot in the middle, unequal margins shift the centre by half their difference:
        // (10 - 20) / 2 = -5. The y of -5 is the attribute as given.
        Assert.Equal(new Vector2(-5, -5), list.AnchoredPosition);             // left edge at 10, right at -20
        var column = list.GetComponent<ColumnLayout>()!;
        Assert.Equal(new Padding(4, 8, 12, 16), column.Padding);
        Assert.Equal((6f, true, TextAnchor.MiddleCenter), (column.Spacing, column.ChildControlWidth, column.ChildAlignment));

        var title = result.Find("Page/Title")!.GetComponent<Label>()!;
        Assert.Equal(("登录", 32f, true, TextAnchor.MiddleCenter), (title.Text, title.FontSize, title.Bold, title.Alignment));
        // In an eight-digit colour the last pair is the alpha, here 80.
        Assert.Equal(new SKColor(0x9A, 0x32, 0x2F, 0x80), title.Color);
        Assert.Equal((new Vector2(30, -40), new Vector2(200, 50)), (title.Node.AnchoredPosition, title.Node.SizeDelta));

        var p = result.Find("Page/P")!;
        var probe = p.GetComponent<Probe>()!;
        Assert.Equal((1.5f, 3, true), (probe.Amount, probe.Count, probe.Flag));
        // A three-digit colour doubles each digit: #abc becomes AA BB CC.
        Assert.Equal(new SKColor(0xAA, 0xBB, 0xCC), probe.Tint);
        // One number for a padding fills all four sides. Enum names are written with hyphens, and
        // bottom-right stands for LowerRight.
        Assert.Equal((new Vector2(2, 3), new Padding(5), TextAnchor.LowerRight, GridConstraint.FixedColumnCount),
            (probe.Offset, probe.Inset, probe.Where, probe.Mode));
        // Target is a node and is found by the bare name of a sibling.
        Assert.Same(title.Node, probe.Target);
        // Q comes after P in the markup, so references can only be resolved once the later nodes
        // exist. The property holds a Probe, so the name leads to that component on the node and
        // not to the node itself.
        Assert.Same(result.Find("Page/Q")!.GetComponent<Probe>(), probe.Partner);
        Assert.Equal(44, p.GetComponent<LayoutElement>()!.MinHeight);         // added on demand
        Assert.False(result.Find("Page/Q")!.ActiveSelf);
        // A reference may also be a path, here from the page down to the list.
        Assert.Same(list, result.Find("Page/Q")!.GetComponent<Probe>()!.Target);
    }

    [Fact]
    public void A_template_may_be_a_use_of_another_and_both_uses_lay_their_attributes_and_children_over_it()
    {
        var result = Build("""
            <Scene>
              <Template name="Bar"><Panel name="Bar" height="112" color="#FFFFFF"><Node name="Rule"/></Panel></Template>
              <Template name="BackBar"><Use template="Bar"><Node name="Back"/></Use></Template>
              <Use template="BackBar" name="Top" height="96"><Node name="Title"/></Use>
            </Scene>
            """);
        Assert.Empty(result.Diagnostics);
        var top = result.Find("Top")!;
        Assert.NotNull(top.GetComponent<Panel>());
        // Three heights could apply in principle, but only two are given: Bar's 112 and the 96 on
        // the outermost use. The outermost wins.
        Assert.Equal(96, top.SizeDelta.Y);
        // Children are added from the inside out: Rule from Bar, Back from BackBar's use of it,
        // and Title from the use in the scene.
        Assert.Equal(new[] { "Rule", "Back", "Title" }, top.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_scroll_kind_with_a_row_content_lays_its_cells_side_by_side_and_is_as_wide_as_they_are()
    {
        // Strip is registered by this test itself, so it creates its own registry and loader. The
        // kind has to be registered before the text is loaded, or the element name would mean
        // nothing to the loader.
        var registry = Registry();
        registry.RegisterScrollKind<ScrollView>("Strip", ScrollContent.Row);
        var scene = NewScene();
        var result = new SceneLoader(registry).LoadText("""
            <Scene>
              <Strip name="Menu" anchor="top-left" size="300,116" spacing="4">
                <Node name="A" size="88,112"/>
                <Node name="B" size="88,112"/>
                <Node name="C" size="88,60"/>
              </Strip>
            </Scene>
            """, scene.Root);
        Assert.Empty(result.Diagnostics);
        // The content's size comes from its cells, so it can be read only after a layout pass.
        scene.EnsureLayoutNow();
        var content = result.Find("Menu/Viewport/Content")!;
        // The content is as wide as its three cells and two gaps, 264 + 8 = 272; it does not take
        // the strip's width of 300.
        Assert.Equal(88 * 3 + 4 * 2, content.Size.X);                     // wider than the 300 it shows: it scrolls
        Assert.Equal(116, content.Size.Y);
        // B starts after A and one gap, 88 + 4 = 92, and is centred in the height: (116 - 112) / 2
        // = 2.
        Assert.Equal((92f, 2f, 88f, 112f), Layout.LayoutTestKit.Box(result.Find("Menu/Viewport/Content/B")!));
        // Two cells and two gaps come before C, 2 * 92 = 184, and (116 - 60) / 2 = 28.
        Assert.Equal((184f, 28f, 88f, 60f), Layout.LayoutTestKit.Box(result.Find("Menu/Viewport/Content/C")!));   // centred in the height
    }

    [Fact]
    public void A_column_given_a_fill_is_a_card_and_its_children_take_margins()
    {
        var result = Build("""
            <Scene>
              <Column name="Card" color="#FFFFFF" radius="8" controlWidth="true" expandWidth="true">
                <Node name="Row" height="104" margin="0,24"/>
              </Column>
              <Column name="Plain"/>
            </Scene>
            """);
        Assert.Empty(result.Diagnostics);
        var card = result.Find("Card")!;
        // A column has no fill or corners of its own; the colour makes the loader add a Panel to
        // the same node, and the radius goes to that Panel.
        Assert.Equal(8, card.GetComponent<Panel>()!.CornerRadius);
        Assert.NotNull(card.GetComponent<ColumnLayout>());
        Assert.Null(result.Find("Plain")!.GetComponent<Panel>());   // no fill, no panel
        // Two numbers stand for vertical and then horizontal, so 0,24 leaves 0 above and below and
        // 24 on both sides. The margin is kept in a LayoutElement on the child.
        Assert.Equal(new Padding(0, 24, 0, 24), result.Find("Card/Row")!.GetComponent<LayoutElement>()!.Margin);
    }

    [Fact]
    public void Compound_kinds_build_their_inner_parts()
    {
        var result = Build("""
            <Scene>
              <Node name="Screen">
                <ToggleGroup name="Tabs"/>
                <Toggle name="TabA" group="Tabs" isOn="true" text="首页" checkColor="#9A322F"/>
                <Button name="Ok" text="确定" fontSize="28" color="#9A322F"/>
                <Button name="Icon" color="#FFFFFF"/>
                <Input name="Phone" placeholder="请输入手机号" password="true" fontSize="26"/>
                <Scroll name="Feed" spacing="12" anchor="stretch">
                  <Panel name="Card" height="80"/>
                </Scroll>
              </Node>
            </Scene>
            """);
        Assert.Empty(result.Diagnostics);
        var screen = result.Find("Screen")!;
        var toggle = screen.Find("TabA")!.GetComponent<Toggle>()!;
        // The group attribute names a sibling node, and the toggle gets the ToggleGroup component
        // on it.
        Assert.Same(screen.Find("Tabs")!.GetComponent<ToggleGroup>(), toggle.Group);
        Assert.True(toggle.IsOn);
        Assert.Equal("首页", screen.Find("TabA/Text")!.GetComponent<Label>()!.Text);
        // The checkmark is a child the loader makes, and the toggle must point at that very panel
        // to be able to show its state.
        Assert.Same(screen.Find("TabA/Checkmark")!.GetComponent<Panel>(), toggle.Checkmark);

        var ok = screen.Find("Ok")!;
        Assert.Equal(new SKColor(0x9A, 0x32, 0x2F), ok.GetComponent<Panel>()!.Color);
        // The button's text and font size end up on a child label named Text, while its colour
        // goes to its own panel.
        Assert.Equal(("确定", 28f), (ok.Find("Text")!.GetComponent<Label>()!.Text, ok.Find("Text")!.GetComponent<Label>()!.FontSize));
        Assert.Equal(0, screen.Find("Icon")!.ChildCount);                     // no text asked for, no label made

        var input = screen.Find("Phone")!.GetComponent<InputField>()!;
        Assert.Equal(InputContentType.Password, input.ContentType);
        Assert.Equal("请输入手机号", ((Label)input.Placeholder!).Text);
        // The font size on the input element is passed on to the label that shows the typed text.
        Assert.Equal(26, input.TextComponent!.FontSize);

        var scroll = screen.Find("Feed")!.GetComponent<ScrollView>()!;
        // A scroll element becomes three nested nodes: the view, a masked viewport and the
        // content. Paths to its children therefore run through Viewport/Content.
        Assert.Same(screen.Find("Feed/Viewport"), scroll.Viewport);
        Assert.Same(screen.Find("Feed/Viewport/Content"), scroll.Content);
        Assert.NotNull(scroll.Viewport!.GetComponent<RectMask>());
        // Spacing is written on the scroll element but belongs to the column inside the content.
        Assert.Equal(12, scroll.Content!.GetComponent<ColumnLayout>()!.Spacing);
        Assert.NotNull(screen.Find("Feed/Viewport/Content/Card"));            // children go into the content
    }

    [Fact]
    public void Styles_apply_in_order_and_the_elements_own_attributes_win()
    {
        var result = Build("""
            <Scene>
              <Style name="text" fontSize="24" color="#333333" bold="false"/>
              <Style name="title" fontSize="32" bold="true"/>
              <Label name="A" style="text title"/>
              <Label name="B" style="title text"/>
              <Label name="C" style="text title" fontSize="40"/>
              <Style name="button" width="200" height="88" y="10"/>
              <Panel name="D" style="button" size="180,80" pos="5,6"/>
              <Panel name="E" style="button" height="60"/>
            </Scene>
            """);
        Assert.Empty(result.Diagnostics);
        Label L(string n) => result.Find(n)!.GetComponent<Label>()!;
        // Both styles set the size and weight, and title, listed last, wins with 32 and bold. The
        // colour comes from text alone and survives, so styles merge attribute by attribute.
        Assert.Equal((32f, true, new SKColor(0x33, 0x33, 0x33)), (L("A").FontSize, L("A").Bold, L("A").Color));
        Assert.Equal((24f, false), (L("B").FontSize, L("B").Bold));
        // Only the font size is overridden on the element; bold still comes from title.
        Assert.Equal((40f, true), (L("C").FontSize, L("C").Bold));
        // An element's whole size or position beats the style's single axes of it.
        Assert.Equal((new Vector2(180, 80), new Vector2(5, 6)), (result.Find("D")!.SizeDelta, result.Find("D")!.AnchoredPosition));
        // The element's height replaces the style's 88, and the style's width of 200 stays.
        Assert.Equal(new Vector2(200, 60), result.Find("E")!.SizeDelta);
    }

    [Fact]
    public void Templates_are_expanded_with_the_uses_attributes_and_children()
    {
        var result = Build("""
            <Scene>
              <Template name="Cell">
                <Panel name="cell" color="#FFFFFF" height="120">
                  <Label name="m_text_name" text="名称"/>
                </Panel>
              </Template>
              <Column name="List">
                <Use template="Cell" name="Template" active="false"/>
                <Use template="Cell" name="Second" color="#000000">
                  <Label name="Extra"/>
                </Use>
              </Column>
            </Scene>
            """);
        Assert.Empty(result.Diagnostics);
        var first = result.Find("List/Template")!;
        var second = result.Find("List/Second")!;
        // The use's own name and active flag replace those of the template root, while the height
        // and colour it leaves out stay as the template has them. An inactive node can still be
        // found by path.
        Assert.False(first.ActiveSelf);
        Assert.Equal(120, first.SizeDelta.Y);
        Assert.Equal(SKColors.White, first.GetComponent<Panel>()!.Color);
        Assert.Equal(SKColors.Black, second.GetComponent<Panel>()!.Color);
        Assert.Equal(["m_text_name", "Extra"], second.Children.Select(c => c.Name));
        // Every use builds nodes of its own, so changing one cell's label leaves the other cell
        // alone.
        Assert.NotSame(first.Find("m_text_name"), second.Find("m_text_name"));
    }
}
