using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Rendering;

namespace HomeShop.App.Tests.Feel;

/// <summary>Emoji in names draw as emoji from the bundled font, on a machine with no fonts of its own.</summary>
[Collection(ProcessFontsCollection.Name)] // turns the system fallback off for the whole process meanwhile
public sealed class EmojiTests : IDisposable
{
    private readonly AppHarness _app = new AppHarness().PassSplash();

    public EmojiTests() => FontManager.UseSystemFallback = false;

    public void Dispose()
    {
        FontManager.UseSystemFallback = true;
        _app.Dispose();
    }

    [Theory]
    [InlineData(0x1F600)]   // 😀
    [InlineData(0x1F6CB)]   // 🛋
    [InlineData(0x2764)]    // ❤
    public void The_bundled_fonts_draw_common_emoji(int codepoint)
    {
        var face = FontManager.ResolveTypeface(codepoint);
        Assert.True(FontManager.HasGlyph(face, codepoint), $"U+{codepoint:X} has no glyph in {face.FamilyName}");
        Assert.NotEqual(FontManager.PrimaryTypeface, face);
    }

    [Fact]
    public void A_nickname_with_emoji_and_a_variation_selector_draws_the_emoji_and_no_box()
    {
        var label = _app.Get<Label>("UIScene_Userinfo/m_UserName");
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIUserinfo, true);
        _app.Tick();

        // This string is U+1F6CB followed by the selector U+FE0F; the next one is U+1F6CB alone.
        label.Text = "🛋️";
        float withSelector = label.TextWidth;
        label.Text = "🛋";
        float without = label.TextWidth;
        // The selector adds nothing: no missing-glyph box after the sofa.
        Assert.Equal(without, withSelector, 2);
        // Rules out the case where neither string has any width, which would satisfy the equality
        // above.
        Assert.True(without > label.FontSize * 0.5f);

        label.Text = "小王😀🛋️";
        _app.Screenshot("emoji-nickname");
    }
}
