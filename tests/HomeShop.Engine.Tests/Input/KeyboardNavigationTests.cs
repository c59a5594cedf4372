/*
 * Drives a scene with taps and key presses through a TestWorld and checks which control gets the
 * focus, in what order, and where the focus frame shows. xUnit constructs the class anew for each
 * test, so the world and its 540 by 960 screen node are not shared between tests. Positions have y
 * growing upwards, so a control with a higher y comes earlier in the round. Within a test each key
 * press starts from the focus the previous one left, so the steps cannot be reordered.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tests.Core;
using HomeShop.Engine.Tests.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Tests.Input;

/// <summary>Tab, Shift+Tab, Enter and Space over what a tap could reach; the focus frame.</summary>
public sealed class KeyboardNavigationTests
{
    private readonly TestWorld _world = new();
    private readonly Node _screen;

    public KeyboardNavigationTests()
    {
        _ = RenderTestKit.BundledFont;
        _screen = _world.Add(null, "screen", 0, 0, 540, 960);
    }

    /// <summary>
    /// Read from the scene's event system at each use, so the assertions see the same navigation
    /// state that the key presses change.
    /// </summary>
    private KeyboardNavigation Nav => _world.Scene.Events.Navigation;

    /// <summary>
    /// Builds an editable field by hand: the label is inset by 10 on the left and, being 20
    /// narrower than the field, by 10 on the right. The field edits the label it is given through
    /// TextComponent, so that link has to be set.
    /// </summary>
    private InputField AddField(string name, float x, float y, float width = 400, Node? parent = null)
    {
        var node = _world.Add(parent ?? _screen, name, x, y, width, 80);
        node.AddComponent<Panel>();
        var text = _world.Add(node, "Text", 10, 0, width - 20, 80, hit: false).AddComponent<Label>();
        text.FontSize = 28;
        var field = node.AddComponent<InputField>();
        field.TextComponent = text;
        return field;
    }

    /// <summary>
    /// The radius goes on the button's own Panel, which is where FocusFrame.RadiusOf finds it for
    /// the pill in the last test.
    /// </summary>
    private Button AddButton(string name, float x, float y, float w = 200, float h = 80, Node? parent = null, float radius = 0)
    {
        var node = _world.Add(parent ?? _screen, name, x, y, w, h, hit: false);
        node.AddComponent<Panel>().CornerRadius = radius;
        return node.AddComponent<Button>();
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_fields_buttons_and_toggles_in_reading_order()
    {
        // Added out of order; two share a row. A hidden field and a disabled button are skipped.
        var code = AddField("code", 20, 600, width: 250);
        var mobile = AddField("mobile", 20, 800);
        // At y 605 this sits 5 higher than the code field at 600, yet it must come after it: the
        // two count as one row, and within a row the smaller x goes first.
        var send = AddButton("send", 300, 605);
        var hidden = AddField("hidden", 20, 400);
        hidden.Node.SetActive(false);
        var off = AddButton("off", 20, 200);
        off.Interactable = false;
        var remember = _world.Add(_screen, "remember", 20, 300, 60, 60, hit: false);
        remember.AddComponent<Panel>();
        var toggle = remember.AddComponent<Toggle>();
        var login = AddButton("login", 20, 100, 500);

        // By y this reads 800, then the shared row at 600 and 605, then 300 and 100. The hidden
        // field at 400 and the disabled button at 200 would stand in between if they were not
        // skipped.
        Assert.Equal(new[] { mobile.Node, code.Node, send.Node, remember, login.Node }, Nav.Order());

        var ends = new List<string>();
        mobile.onEndEdit.AddListener(ends.Add);
        // The centre of the local rect is carried through the world matrix because the tap takes a
        // point in the scene. The tap also sets where the round starts: the next Tab goes on from
        // mobile to code.
        _world.Tap(Vector2.Transform(mobile.Node.LocalRect.Center, mobile.Node.WorldMatrix));
        Assert.False(Nav.FrameVisible);    // a tap shows no frame
        _world.Key(Key.Tab);
        Assert.True(code.IsFocused);       // a field starts editing when Tab reaches it
        Assert.Single(ends);               // and the field left ends its editing
        Assert.Same(code.Node, Nav.FramedControl);
        _world.Key(Key.Tab);
        Assert.Same(send.Node, Nav.Focused);
        Assert.False(code.IsFocused);
        // Enter and Space must each press the framed button exactly once, hence two clicks for two
        // keys.
        int clicks = 0;
        send.onClick.AddListener(() => clicks++);
        _world.Key(Key.Enter);
        _world.Key(Key.Space);
        Assert.Equal(2, clicks);

        // One Tab moves from send to the toggle, and Space switches it on. Two more pass login,
        // the last in the order, and wrap to mobile.
        _world.Key(Key.Tab);
        _world.Key(Key.Space);
        Assert.True(toggle.IsOn);
        _world.Key(Key.Tab);
        _world.Key(Key.Tab);
        Assert.True(mobile.IsFocused);     // round again
        _world.Key(Key.Tab, KeyModifiers.Shift);
        Assert.Same(login.Node, Nav.Focused);
        // Login is a button, so navigation has a focus while the event system's own Focused, which
        // is about text editing, is null.
        Assert.Null(_world.Scene.Events.Focused);
        // Space while a field is being edited is typing, not a press.
        _world.Key(Key.Tab);
        // The typed character and the key press arrive as separate events. The text must end up as
        // one space, so the key adds no second one, and it must not end the editing either.
        _world.Scene.Events.TextInput(" ");
        _world.Key(Key.Space);
        _world.Tick();
        Assert.Equal(" ", mobile.Text);
        Assert.True(mobile.IsFocused);
        _world.Key(Key.Enter);             // Enter ends the editing
        Assert.False(mobile.IsFocused);
    }

    [Fact]
    public void A_popup_over_the_screen_keeps_the_screen_out_of_the_round_and_the_frame_goes_with_what_it_covers()
    {
        var below = AddButton("below", 20, 600);
        _world.Key(Key.Tab);
        Assert.Same(below.Node, Nav.FramedControl);

        var scrim = _world.Add(null, "popup", 0, 0, 540, 960);   // later sibling: drawn and hit above
        var ok = AddButton("ok", 170, 400, parent: scrim, radius: 36);
        // The popup has the size of the whole screen, so no point of the button below can be
        // tapped and only ok is left in the order.
        Assert.Equal(new[] { ok.Node }, Nav.Order());
        Assert.Null(Nav.FramedControl);    // covered: no frame floats over the popup
        _world.Key(Key.Tab);
        Assert.Same(ok.Node, Nav.FramedControl);

        // Hiding the popup takes the focused ok button with it. The next Tab must then find the
        // button below, which is reachable again.
        scrim.SetActive(false);
        _world.Key(Key.Tab);
        Assert.Same(below.Node, Nav.Focused);
    }

    [Fact]
    public void Tab_scrolls_a_control_out_of_sight_into_its_list()
    {
        var view = _world.Add(_screen, "list", 0, 200, 540, 400, hit: false);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        // The content is 1000 high and starts 600 below the view's bottom, so its top meets the
        // top of the 400 high view. Rows 0 to 3 are in sight; row 4, at 500 to 590 in the content,
        // is already below the edge at 600.
        var content = _world.Add(view, "content", 0, -600, 540, 1000, hit: false);
        scroll.Content = content;
        var rows = Enumerable.Range(0, 10).Select(i => AddButton("row" + i, 20, 900 - i * 100, 500, 90, content)).ToList();

        Assert.Equal(rows.Select(r => r.Node), Nav.Order());   // the rows out of sight too: the list could show them
        // The first Tab lands on row 0, so eight of them reach row 7, which starts 400 below the
        // view's bottom and has to be scrolled in.
        for (int i = 0; i < 8; i++) _world.Key(Key.Tab);
        Assert.Same(rows[7].Node, Nav.Focused);
        var rect = rows[7].Node.WorldBounds;
        var viewRect = view.WorldBounds;
        // Half a unit of tolerance on both edges absorbs rounding in the scroll position.
        Assert.True(rect.Y >= viewRect.Y - 0.5f && rect.YMax <= viewRect.YMax + 0.5f, $"row 7 at {rect}, view {viewRect}");
        Assert.Same(rows[7].Node, Nav.FramedControl);
    }

    [Fact]
    public void The_frame_bends_with_the_controls_corners_or_the_card_it_covers()
    {
        var pill = AddButton("pill", 20, 700, 300, 80, radius: 40);
        var card = _world.Add(_screen, "card", 20, 300, 500, 200, hit: false);
        card.AddComponent<Panel>().CornerRadius = 8;
        // This button has radius 0 itself but fills its 500 by 200 card exactly, so the frame
        // takes the card's 8. The square button below fills no such parent and keeps its own 0.
        var stretched = AddButton("cardButton", 0, 0, 500, 200, parent: card);
        var square = AddButton("square", 20, 100);

        Assert.Equal(40, FocusFrame.RadiusOf(pill.Node));
        Assert.Equal(8, FocusFrame.RadiusOf(stretched.Node));
        Assert.Equal(0, FocusFrame.RadiusOf(square.Node));

        // Drawn: the pixel just inside the frame's bounding corner stays clear on the pill
        // (rounded), while the frame's top edge is drawn.
        _world.Key(Key.Tab);
        Assert.Same(pill.Node, Nav.FramedControl);
        using var bitmap = new SKBitmap(540, 960);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            SceneRenderer.Draw(_world.Scene, canvas);
        }
        // The frame's line runs outside the control by the gap plus half its own width, so this is
        // the distance from the control's edge to the middle of the line.
        float outset = FocusFrame.Gap + FocusFrame.Width / 2;
        // The pill's top edge is at 700 + 80 = 780 with y upwards, while bitmap rows count
        // downwards from 960: the edge is row 180 and the frame lies above it.
        int top = (int)MathF.Round(960 - 780 - outset);
        Assert.Equal(SKColors.White, bitmap.GetPixel((int)(20 - outset + 1), top + 1));
        // Column 170 is the middle of the pill, 20 + 300 / 2, well away from the rounded ends.
        Assert.NotEqual(SKColors.White, bitmap.GetPixel(170, top));
    }
}
