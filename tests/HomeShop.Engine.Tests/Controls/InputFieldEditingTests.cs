/*
 * Drives input fields with simulated taps, keys and typing, and checks the text, caret, selection,
 * scroll offset and border that result. Each test builds a field with AddField under one 540 by
 * 960 screen, gives it focus with a tap, then sends input through the test world. The scene's
 * clipboard callbacks read and write a string held here, so a test can seed the clipboard and
 * inspect it afterwards.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tests.Core;
using HomeShop.Engine.Tests.Rendering;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Controls;

/// <summary>Sideways scrolling, the caret by tap, selection with the clipboard and the focus mark (Tab: KeyboardNavigationTests).</summary>
public sealed class InputFieldEditingTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the world and the clipboard text start fresh
    /// every time.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly Node _screen;
    private string _clipboard = "";

    public InputFieldEditingTests()
    {
        // The value is discarded: only the effect of reading it matters, and that comes before any
        // label is made.
        _ = RenderTestKit.BundledFont;
        _screen = _world.Add(null, "screen", 0, 0, 540, 960);
        _world.Scene.Events.ClipboardText = () => _clipboard;
        _world.Scene.Events.SetClipboardText = text => _clipboard = text;
    }

    /// <summary>
    /// The label is inset by 10 on both sides, so a field 400 wide leaves 380 for text. Wrapping is
    /// off, so longer text runs past the edge and has to scroll.
    /// </summary>
    private InputField AddField(string name, float x, float y, float width = 400, InputContentType type = InputContentType.Standard, Node? parent = null)
    {
        var node = _world.Add(parent ?? _screen, name, x, y, width, 80);
        node.AddComponent<Panel>();
        var text = _world.Add(node, "Text", 10, 0, width - 20, 80, hit: false).AddComponent<Label>();
        text.Wrap = false;
        text.FontSize = 28;
        var field = node.AddComponent<InputField>();
        field.TextComponent = text;
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// Taps are given in scene coordinates, so the centre of the node's own rect goes through its
    /// world matrix first.
    /// </summary>
    private static Vector2 CentreOf(Node node) =>
        Vector2.Transform(node.LocalRect.Center, node.WorldMatrix);

    /// <summary>The caret's x in the text label's rect: it must lie inside for the caret to be seen.</summary>
    private static float CaretX(InputField f) => f.TextComponent!.GetCaretPosition(f.CaretPosition).X - f.TextComponent.Node.LocalRect.X;

    [Fact]
    public void Text_wider_than_the_field_scrolls_so_the_caret_and_what_is_typed_stay_in_sight()
    {
        var field = AddField("nickname", 20, 500);
        float width = field.TextComponent!.Node.LocalRect.Width;
        _world.Tap(CentreOf(field.Node));
        // Four characters repeated 50 times are pasted in one step. The character typed next is
        // the 201st, so it lies between caret positions 200 and 201.
        _clipboard = string.Concat(Enumerable.Repeat("沙发ab", 50));   // 200 characters
        _world.Key(Key.V, KeyModifiers.Control);
        _world.Type("椅");

        Assert.Equal(201, field.Text.Length);
        Assert.InRange(CaretX(field), 0, width);
        Assert.True(field.TextComponent.ScrollX > 0);
        // The character just typed ends at the caret, inside the field.
        float typedLeft = field.TextComponent.GetCaretPosition(200).X - field.TextComponent.Node.LocalRect.X;
        Assert.InRange(typedLeft, 0, width);

        _world.Key(Key.Home);
        Assert.Equal(0, field.TextComponent.ScrollX);
        Assert.InRange(CaretX(field), 0, width);

        // A shortened text shows no blank tail; leaving the field shows its start.
        _world.Key(Key.End);
        // 201 less 190 leaves 11 characters. Even at a full 28 units each they take 308 of the
        // label's 380, so no scroll offset may remain.
        for (int i = 0; i < 190; i++) _world.Key(Key.Backspace);
        Assert.Equal(0, field.TextComponent.ScrollX);
        _world.Key(Key.End);
        // Sixty characters at about 28 units each overflow the label again, so a zero offset after
        // leaving the field can't come from the text fitting.
        field.Text = string.Concat(Enumerable.Repeat("长", 60));
        field.DeactivateInputField();
        Assert.Equal(0, field.TextComponent.ScrollX);
    }

    [Fact]
    public void A_tap_puts_the_caret_where_it_was_also_when_it_starts_editing()
    {
        var field = AddField("address", 20, 500);
        field.Text = "上海市浦东新区";
        var label = field.TextComponent!;
        Vector2 LocalToScene(Vector2 p) => Vector2.Transform(p, label.Node.WorldMatrix);
        // The caret position is in the label's own space, so it is converted to scene space to tap
        // exactly on the boundary after the second character.
        var betweenSecondAndThird = LocalToScene(new Vector2(label.GetCaretPosition(2).X, label.Node.LocalRect.Center.Y));

        // This one tap both focuses the field and places the caret. With seven characters, 2 can't
        // be confused with a caret put at the start or the end.
        _world.Tap(betweenSecondAndThird);
        Assert.True(field.IsFocused);
        Assert.Equal(2, field.CaretPosition);
        _world.Type("的");
        Assert.Equal("上海的市浦东新区", field.Text);

        _world.Tap(LocalToScene(new Vector2(label.GetCaretPosition(0).X, label.Node.LocalRect.Center.Y)));
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_use_the_clipboard_and_typing_replaces_the_selection()
    {
        var field = AddField("name", 20, 500);
        _world.Tap(CentreOf(field.Node));
        _world.Type("北京市朝阳区");

        // Typing left the caret at 6, so two steps left with Shift select characters 4 to 6.
        _world.Key(Key.Left, KeyModifiers.Shift);
        _world.Key(Key.Left, KeyModifiers.Shift);
        Assert.Equal("阳区", field.SelectedText);
        _world.Key(Key.C, KeyModifiers.Control);
        Assert.Equal("阳区", _clipboard);

        _world.Key(Key.Left);   // collapses to the selection's start
        Assert.False(field.HasSelection);
        // The caret now stands at 4, so Shift with Home selects the first four characters.
        _world.Key(Key.Home, KeyModifiers.Shift);
        Assert.Equal("北京市朝", field.SelectedText);
        _world.Key(Key.X, KeyModifiers.Control);
        Assert.Equal("北京市朝", _clipboard);
        Assert.Equal("阳区", field.Text);

        _world.Key(Key.A, KeyModifiers.Control);
        _world.Type("海淀");
        Assert.Equal("海淀", field.Text);

        _world.Key(Key.A, KeyModifiers.Control);
        // The clipboard still holds the four characters cut earlier, since typing over a selection
        // doesn't go through it.
        _world.Key(Key.V, KeyModifiers.Control);
        Assert.Equal("北京市朝", field.Text);
        _world.Key(Key.A, KeyModifiers.Control);
        _world.Key(Key.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_masked_password_is_never_copied_or_cut()
    {
        var field = AddField("password", 20, 500, type: InputContentType.Password);
        _world.Tap(CentreOf(field.Node));
        _world.Type("secret123");
        // A known value is put in first, so any write by copy or cut would show, even an empty
        // one.
        _clipboard = "before";

        _world.Key(Key.A, KeyModifiers.Control);
        _world.Key(Key.C, KeyModifiers.Control);
        _world.Key(Key.X, KeyModifiers.Control);

        Assert.Equal("before", _clipboard);
        Assert.Equal("secret123", field.Text);
    }

    [Fact]
    public void The_focused_field_shows_its_focus_border_and_gets_its_own_back_after()
    {
        var field = AddField("mobile", 20, 500);
        var panel = field.Node.GetComponent<Panel>()!;
        panel.BorderColor = new SkiaSharp.SKColor(0xC8, 0xC8, 0xC8);
        panel.BorderWidth = 1;
        field.FocusBorderColor = new SkiaSharp.SKColor(0x9A, 0x32, 0x2F);

        _world.Tap(CentreOf(field.Node));
        Assert.Equal(field.FocusBorderColor, panel.BorderColor);
        Assert.Equal(2, panel.BorderWidth);

        // The border must return to the colour and width set above, not stay at the focused width
        // of 2.
        field.DeactivateInputField();
        Assert.Equal(new SkiaSharp.SKColor(0xC8, 0xC8, 0xC8), panel.BorderColor);
        Assert.Equal(1, panel.BorderWidth);
    }
}
