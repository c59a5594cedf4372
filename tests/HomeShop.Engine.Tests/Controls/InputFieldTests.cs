/*
 * Drives an InputField with simulated taps, keys and typed text, then checks the text, the label
 * that shows it, the placeholder, the caret and the two events. Each test builds its own Form,
 * whose lists record the arguments of onValueChanged and onEndEdit in the order they arrive. Tests
 * tap the field through Focus before sending keys or typed text, while text set from code needs no
 * focus. The recorded lists are compared as whole sequences, so a duplicate event fails a test
 * just as a missing one does.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tests.Core;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Controls;

public sealed class InputFieldTests
{
    private sealed class Form
    {
        public readonly TestWorld World = new();
        public readonly InputField Field;
        public readonly Label Text, Placeholder;
        public readonly List<string> Changes = new(), Ends = new();
        /// <summary>
        /// The field spans x 0 to 400 and y 500 to 580, so Inside hits it and Outside hits only the
        /// page.
        /// </summary>
        public static readonly Vector2 Inside = new(200, 540), Outside = new(200, 100);

        public Form(InputContentType type = InputContentType.Standard, int limit = 0)
        {
            World.Add(null, "page", 0, 0, 540, 960);
            var node = World.Add(null, "field", 0, 500, 400, 80);
            Text = World.Add(node, "Text", 10, 0, 380, 80, hit: false).AddComponent<Label>();
            Placeholder = World.Add(node, "Placeholder", 10, 0, 380, 80, hit: false).AddComponent<Label>();
            Placeholder.Text = "请输入手机号";
            Field = node.AddComponent<InputField>();
            Field.TextComponent = Text;
            Field.Placeholder = Placeholder;
            Field.ContentType = type;
            Field.CharacterLimit = limit;
            // Listeners are added after the type and limit are set, so the lists hold only what a
            // test does later.
            Field.onValueChanged.AddListener(Changes.Add);
            Field.onEndEdit.AddListener(Ends.Add);
        }

        public void Focus() => World.Tap(Inside);
    }

    [Fact]
    public void Typing_editing_keys_and_paste_work_on_Chinese_text()
    {
        var f = new Form();
        f.World.Scene.Events.ClipboardText = () => "北京\n市";
        f.Focus();
        Assert.True(f.Field.IsFocused);
        f.World.Type("你好");
        // Home, End and Left only move the caret and add nothing to Changes. Backspace at the end
        // turns 说你好 into 说你, then Left and Delete leave 说.
        f.World.Key(Key.Home);
        f.World.Type("说");
        f.World.Key(Key.End);
        f.World.Key(Key.Backspace);
        f.World.Key(Key.Left);
        f.World.Key(Key.Delete);
        f.World.Key(Key.V, KeyModifiers.Control);
        f.World.Type("😀");
        f.World.Key(Key.Backspace);   // a character outside the basic plane goes in one step

        Assert.Equal("说北京市", f.Field.Text);
        Assert.Equal(["你好", "说你好", "说你", "说", "说北京市", "说北京市😀", "说北京市"], f.Changes); // the pasted line break is dropped
        Assert.Equal("说北京市", f.Text.Text);
        Assert.False(f.Placeholder.Enabled);
        Assert.Empty(f.Ends);
    }

    /// <summary>
    /// Pin drops the letter, the dash and the digits past the sixth, so 12a34-5678 keeps 123456.
    /// IntegerNumber accepts a minus only at the start, so -12-3 keeps -123. Password keeps letters
    /// and the space, and shows one bullet per character.
    /// </summary>
    public static TheoryData<InputContentType, int, string, string, string> Filters => new()
    {
        // type, limit, typed, kept, shown
        { InputContentType.Password, 0, "ab 12", "ab 12", "•••••" },
        { InputContentType.Pin, 6, "12a34-5678", "123456", "••••••" },
        { InputContentType.IntegerNumber, 0, "-12-3", "-123", "-123" },
        { InputContentType.Standard, 3, "中文输入法", "中文输", "中文输" },
    };

    [Theory, MemberData(nameof(Filters))]
    public void Content_types_filter_and_mask_what_is_typed(InputContentType type, int limit, string typed, string kept, string shown)
    {
        var f = new Form(type, limit);
        f.Focus();
        // Sending one char at a time works because none of the rows holds a surrogate pair, which
        // this loop would split.
        foreach (var ch in typed) f.World.Type(ch.ToString());
        Assert.Equal(kept, f.Field.Text);
        Assert.Equal(shown, f.Text.Text);
    }

    [Fact]
    public void Setting_text_from_code_raises_a_change_only_when_it_differs_and_never_ends_editing()
    {
        var f = new Form(InputContentType.Pin, 4);
        // The limit of 4 cuts this to 1234, so the next assignment equals the current text and
        // raises nothing.
        f.Field.Text = "12345";
        f.Field.Text = "1234";
        f.Field.SetTextWithoutNotify("");
        Assert.Equal(["1234"], f.Changes);
        Assert.True(f.Placeholder.Enabled);

        f.Focus();
        f.Field.Text = "99";
        Assert.Equal(["1234", "99"], f.Changes);
        Assert.Empty(f.Ends);
        Assert.True(f.Field.IsFocused);
    }

    public static TheoryData<string> WaysToLeave => new() { "enter", "escape", "tap outside", "hidden", "deactivate" };

    [Theory, MemberData(nameof(WaysToLeave))]
    public void Leaving_the_field_ends_editing_once(string how)
    {
        var f = new Form();
        bool backPressed = false;
        f.World.Scene.Events.BackPressed += () => backPressed = true;
        f.Focus();
        f.World.Type("张三");
        switch (how)
        {
            case "enter": f.World.Key(Key.Enter); break;
            case "escape": f.World.Key(Key.Escape); break;
            case "tap outside": f.World.Tap(Form.Outside); break;
            case "hidden": f.Field.Node.SetActive(false); f.World.Tick(); break;
            case "deactivate": f.Field.DeactivateInputField(); break;
        }
        f.World.Tick();
        // The field has already been left here, so this Enter and the tap after it must not add a
        // second entry to Ends.
        f.World.Key(Key.Enter);
        f.World.Tap(Form.Outside);

        Assert.Equal(["张三"], f.Ends);
        Assert.False(f.Field.IsFocused);
        Assert.Null(f.World.Scene.Events.Focused);
        Assert.False(backPressed);                     // the field took the key that closed it
        Assert.Equal(0, f.Field.RunningRoutineCount);  // the caret stopped blinking
        Assert.Null(f.Text.Node.FindChild("Caret"));
    }

    [Fact]
    public void The_caret_shows_while_focused_and_blinks()
    {
        var f = new Form();
        f.Focus();
        var caret = f.Text.Node.FindChild("Caret")!.GetComponent<Graphic>()!;
        Assert.True(caret.Enabled);
        // A single tick as long as the blink interval is enough to switch the caret off.
        f.World.Tick(1, f.Field.CaretBlinkInterval);
        Assert.False(caret.Enabled);
        f.World.Type("a");
        Assert.True(caret.Enabled);                    // typing shows it at once
        Assert.False(caret.RaycastTarget);
    }
}
