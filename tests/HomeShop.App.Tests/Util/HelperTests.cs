/*
 * Tests the small extension helpers of the app: text, colours, search fields, node lookup,
 * particles and labels. Tests that need nodes build them in a fresh TestScene, which is made for
 * each case and disposed after it, so nodes with the same name in different cases never meet.
 */
using HomeShop.App.Tests.Support;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using SkiaSharp;

namespace HomeShop.App.Tests.Util;

public sealed class HelperTests : IDisposable
{
    /// <summary>
    /// No toast is needed, since nothing here shows or reads one.
    /// </summary>
    private readonly TestScene _scene = new(withToast: false);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The second call would give "abcd" if text were carried over from the first.
    /// </summary>
    [Fact]
    public void ConcatExample_joins_and_forgets_the_previous_call()
    {
        Assert.Equal("abc", StringExtension.ConcatExample("a", "b", "c"));
        Assert.Equal("d", StringExtension.ConcatExample("d"));
    }

    /// <summary>
    /// Three digits are doubled, so #f00 equals #ff0000. With eight digits the last two are the
    /// alpha: #ff000080 has alpha 0x80. Text that is no colour gives fully transparent black
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("ff0000", 255, 0, 0, 255)]
    [InlineData("#ff0000", 255, 0, 0, 255)]
    [InlineData("#9A322F", 0x9A, 0x32, 0x2F, 255)]
    [InlineData("#f00", 255, 0, 0, 255)]
    [InlineData("#ff000080", 255, 0, 0, 0x80)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("not a colour", 0, 0, 0, 0)]
    public void GetColor_reads_html_colours(string text, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new SKColor(r, g, b, a), StringExtension.GetColor(text));

    [Theory]
    [InlineData("沙发", false, true)]
    [InlineData("沙发", true, false)]     // the not-found marker is up
    [InlineData("", false, false)]
    public void IsSearch_wants_text_and_no_not_found_marker(string text, bool markerUp, bool expected)
    {
        var field = _scene.Scene.CreateNode("search").AddComponent<InputField>();
        field.Text = text;
        var marker = _scene.Scene.CreateNode("notFound");
        marker.SetActive(markerUp);
        Assert.Equal(expected, field.IsSearch(marker));
    }

    /// <summary>
    /// The result is true only with both a search and some text, so the last case answers false
    /// although isSearch is true.
    /// </summary>
    [Theory]
    [InlineData("沙发", true, true, "沙发")]
    [InlineData("沙发", false, false, "")]   // no search: the text is cleared
    [InlineData("", true, false, "")]
    public void IsClearSearch_keeps_the_text_of_a_search_and_clears_the_rest(string text, bool isSearch, bool expected, string after)
    {
        var field = _scene.Scene.CreateNode("search").AddComponent<InputField>();
        field.Text = text;
        Assert.Equal(expected, field.IsClearSearch(isSearch));
        Assert.Equal(after, field.Text);
    }

    /// <summary>
    /// SetCursor only arms the move and returns the field for chaining. The first text change puts
    /// the caret at (50, -15, 0); the test then moves it back to zero, and the second change must
    /// leave it there.
    /// </summary>
    [Fact]
    public void SetCursor_moves_the_first_child_once_on_the_first_change()
    {
        var fieldNode = _scene.Scene.CreateNode("field");
        var caret = _scene.Scene.CreateNode("caret", fieldNode);
        var field = fieldNode.AddComponent<InputField>();
        Assert.Same(field, field.SetCursor());
        Assert.NotEqual(new System.Numerics.Vector3(50, -15, 0), caret.LocalPosition);
        field.Text = "a";
        Assert.Equal(new System.Numerics.Vector3(50, -15, 0), caret.LocalPosition);
        caret.LocalPosition = System.Numerics.Vector3.Zero;
        field.Text = "ab";
        Assert.Equal(System.Numerics.Vector3.Zero, caret.LocalPosition);
    }

    [Fact]
    public void FindDeepChild_prefers_a_direct_child_over_a_deeper_one()
    {
        var root = _scene.Scene.CreateNode("root");
        // The deeper x is created first and sits under the earlier child, so a plain depth-first
        // search would meet it before the direct one. The path a/x still reaches it.
        var deep = _scene.Scene.CreateNode("x", _scene.Scene.CreateNode("a", root));
        var direct = _scene.Scene.CreateNode("x", root);

        Assert.Same(direct, root.FindDeepChild("x"));
        Assert.Same(deep, root.FindDeepChild("a/x"));
        Assert.Null(root.FindDeepChild("missing"));
    }

    [Fact]
    public void CustomSetActive_changes_only_an_existing_node_whose_flag_differs()
    {
        // A missing node is accepted and ignored, so callers need no null check.
        NodeExtension.CustomSetActive(null, true);
        var node = _scene.Scene.CreateNode("cell");
        node.CustomSetActive(false);
        Assert.False(node.ActiveSelf);
        node.CustomSetActive(true);
        Assert.True(node.ActiveSelf);
    }

    [Fact]
    public void GetOrAddComponent_keeps_an_existing_component()
    {
        var node = _scene.Scene.CreateNode("runner");
        var first = node.GetOrAddComponent<ParticleEmitter>();
        Assert.Same(first, node.GetOrAddComponent<ParticleEmitter>());
        Assert.Null(NodeExtension.GetOrAddComponent<ParticleEmitter>(null));
    }

    /// <summary>
    /// The child counts 2 + 0.5 = 2.5 seconds, more than the root's 1. The looping emitter would
    /// give 10 but never ends, so it is left out.
    /// </summary>
    [Fact]
    public void Particle_duration_is_the_longest_non_looping_emitter_with_its_delay()
    {
        var root = _scene.Scene.CreateNode("fx");
        root.AddComponent<ParticleEmitter>().Duration = 1;
        var child = _scene.Scene.CreateNode("spark", root).AddComponent<ParticleEmitter>();
        child.Duration = 2; child.StartDelay = 0.5f;
        var looping = _scene.Scene.CreateNode("smoke", root).AddComponent<ParticleEmitter>();
        looping.Duration = 10; looping.Loop = true;

        Assert.Equal(2.5f, root.GetParticleSystemDuration());
    }

    /// <summary>
    /// The subscript becomes a plain 2 in a smaller size, 18 for a font of 30. The size tag works
    /// only as rich text, so the helper has to switch that on. The second call shows that the text
    /// is replaced, not appended, and that a unit without a subscript gets no tag.
    /// </summary>
    [Fact]
    public void GetSpecialUnit_writes_the_small_subscript()
    {
        var label = _scene.Scene.CreateNode("value").AddComponent<Label>();
        label.FontSize = 30;
        label.RichText = false;

        label.GetSpecialUnit("mH₂O", "3.2");
        Assert.Equal("3.2mH<size=18>2</size>O", label.Text);
        Assert.True(label.RichText);

        label.GetSpecialUnit("kPa", "1");
        Assert.Equal("1kPa", label.Text);
    }

    /// <summary>
    /// A name without a slash comes back whole, and an empty one stays empty.
    /// </summary>
    [Fact]
    public void GetAssetName_takes_the_last_path_segment()
    {
        Assert.Equal("sofa.png", ObjectExtension.GetAssetName("goods/12/sofa.png"));
        Assert.Equal("sofa.png", ObjectExtension.GetAssetName("sofa.png"));
        Assert.Equal("", ObjectExtension.GetAssetName(""));
    }
}
