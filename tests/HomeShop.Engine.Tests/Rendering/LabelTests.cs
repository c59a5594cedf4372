/*
 * Draws small labels offscreen and checks fonts, markup, mesh effects, wrapping, alignment and
 * carets by what can be measured from outside. A test sets up a label in a scene of its own, then
 * either asks it for sizes, line counts and caret positions or renders the scene and counts ink,
 * meaning pixels above an alpha threshold. Nested components attached to the label's node record
 * or change its vertices while the mesh is built, so they have to be added before the render that
 * should show them. Bitmap coordinates run downwards, while carets, quads and offsets run upwards,
 * so vertical comparisons flip between the two.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;
using static HomeShop.Engine.Tests.Rendering.RenderTestKit;

namespace HomeShop.Engine.Tests.Rendering;

public class LabelTests
{
    /// <summary>
    /// Each call creates a separate scene, so two labels in one test never share pixels or cached
    /// layout. With the defaults the label fills the whole 200 × 100 scene, and a test that checks
    /// placement or clipping passes a smaller rect.
    /// </summary>
    private static Label NewLabel(string text, float x = 0, float y = 0, float width = 200, float height = 100,
        float sceneWidth = 200, float sceneHeight = 100)
    {
        var scene = NewScene(sceneWidth, sceneHeight);
        var label = Place<Label>(scene.Root, x, y, width, height);
        label.Text = text;
        label.Color = SKColors.Black;
        return label;
    }

    /// <summary>
    /// The caller owns the bitmap and disposes it. Ink is judged by alpha, so this only works while
    /// the scene's background stays transparent.
    /// </summary>
    private static SKBitmap Render(Label label) => OffscreenRenderer.RenderToBitmap(label.Scene!);

    // ---- Chinese text is really drawn ------------------------------------------------------

    [Fact]
    public void Chinese_text_is_drawn_inside_the_label_with_the_bundled_font()
    {
        var label = NewLabel("首页", 20, 20, 160, 60);
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleCenter;

        using var bmp = Render(label);

        var ink = InkPixels(bmp);
        // The count comes first because Assert.All passes on an empty list: a label that drew
        // nothing would otherwise satisfy the bounds check.
        Assert.True(ink.Count > 200, $"only {ink.Count} dark pixels");
        // the label's rect in bitmap coordinates: x 20…180, y 20…80 (the scene is 100 high)
        Assert.All(ink, p => Assert.True(p.X >= 20 && p.X < 180 && p.Y >= 20 && p.Y < 80, $"ink at {p}"));
        // A missing-glyph box leaves ink too, so the pixels alone don't prove that the right font
        // was used.
        Assert.Same(BundledFont, FontManager.ResolveTypeface('首'));
        Assert.True(FontManager.HasGlyph(BundledFont, '页'));
    }

    [Fact]
    public void Different_characters_draw_different_glyphs_not_missing_glyph_boxes()
    {
        var first = NewLabel("首", width: 100, sceneWidth: 100);
        var second = NewLabel("页", width: 100, sceneWidth: 100);
        first.FontSize = second.FontSize = 60;
        using var a = Render(first);
        using var b = Render(second);

        var inkA = InkPixels(a).ToHashSet();
        var inkB = InkPixels(b).ToHashSet();
        // Counts the pixels inked in just one of the two images. With 100 and 120 ink pixels of
        // which 90 are shared, that is 100 + 120 - 180 = 40, which fails the limit of 50: two
        // identical missing-glyph boxes would give about 0.
        int differing = inkA.Count + inkB.Count - 2 * inkA.Intersect(inkB).Count();
        Assert.True(differing > inkA.Count / 2, $"glyph images nearly identical ({differing} differing of {inkA.Count})");
    }

    [Fact]
    public void Characters_the_bundled_font_lacks_come_from_a_system_font()
    {
        const int hebrewAlef = 0x05D0;
        // The test rests on this: if the bundled font covered the character, no fallback would
        // take place and the checks below would prove nothing.
        Assert.False(FontManager.HasGlyph(BundledFont, hebrewAlef));
        var system = SKFontManager.Default.MatchCharacter(hebrewAlef);
        if (system == null) return;   // no system font covers it on this machine: nothing to fall back to
        var used = FontManager.ResolveTypeface(hebrewAlef);
        Assert.NotSame(BundledFont, used);
        Assert.True(FontManager.HasGlyph(used, hebrewAlef));
    }

    [Fact]
    public void Bold_draws_heavier_strokes()
    {
        var regular = NewLabel("商品详情");
        var bold = NewLabel("商品详情");
        bold.Bold = true;
        using var r = Render(regular);
        using var b = Render(bold);
        Assert.True(InkPixels(b).Count > InkPixels(r).Count * 1.15);
    }

    // 艺 has a contour wound against the others (its grass radical), 居 and 商 small counters:
    // bold keeps every stroke of the regular glyph at full ink and keeps the counters open.
    [Theory]
    [InlineData("艺", 30)]
    [InlineData("布艺沙发", 30)]
    [InlineData("家居商城", 40)]
    [InlineData("私", 28)]
    [InlineData("去结算", 32)]
    [InlineData("加入购物车 Bold 123", 30)]
    public void Bold_covers_every_stroke_of_the_regular_glyph(string text, float size)
    {
        var regular = NewLabel(text);
        var bold = NewLabel(text);
        regular.FontSize = bold.FontSize = size;
        bold.Bold = true;
        using var r = Render(regular);
        using var b = Render(bold);
        // The threshold of 230 keeps the solid core of the strokes and leaves out their soft
        // edges, which may differ between the two renders. Bold then needs an alpha of only 160 at
        // those pixels, and one pixel in a hundred may fall short.
        var strokes = InkPixels(r, 230);
        var pale = strokes.Where(p => b.GetPixel(p.X, p.Y).Alpha < 160).ToList();
        // A pixel or two may differ where the bold advances move a glyph by a fraction.
        Assert.True(pale.Count <= strokes.Count / 100, $"{pale.Count} of {strokes.Count} pixels of the regular strokes are pale in bold, first at {pale.FirstOrDefault()}");
        // The check above would also pass if bold filled the glyph completely, so the total ink is
        // limited as well.
        int boldInk = InkPixels(b).Count, regularInk = InkPixels(r).Count;
        Assert.True(boldInk < regularInk * 1.8, $"bold fills {boldInk} pixels against {regularInk}: counters closed");
    }

    [Fact]
    public void Markup_colour_draws_in_that_colour_and_the_rest_in_the_label_colour()
    {
        var label = NewLabel("<color=#ff0000>红</color>黑");
        label.FontSize = 48;
        using var bmp = Render(label);
        var ink = InkPixels(bmp, 250);
        // No pixel can meet both this condition and the next, since red must be above 200 in one
        // and below 40 in the other. Both colours therefore have to be present.
        Assert.Contains(ink, p => { var c = bmp.GetPixel(p.X, p.Y); return c.Red > 200 && c.Green < 40; });
        Assert.Contains(ink, p => { var c = bmp.GetPixel(p.X, p.Y); return c.Red < 40 && c.Green < 40; });
    }

    /// <summary>
    /// The blanks and the minus sign are things a lenient number parser might let through. Each tag
    /// must leave the character in the label's black.
    /// </summary>
    [Theory]
    [InlineData("<color=# ff>红</color>")]
    [InlineData("<color=#ff >红</color>")]
    [InlineData("<color=#-ff>红</color>")]
    public void A_markup_colour_that_is_not_plain_hex_has_no_effect(string text)
    {
        var label = NewLabel(text);
        label.FontSize = 48;
        using var bmp = Render(label);
        var ink = InkPixels(bmp, 250);
        Assert.NotEmpty(ink);
        // Green and blue are checked because ff read as the number 255 in an RRGGBB value would
        // come out as blue.
        Assert.All(ink, p => { var c = bmp.GetPixel(p.X, p.Y); Assert.True(c.Green < 40 && c.Blue < 40, $"{c} at {p}"); });
    }

    // ---- quads and mesh effects ------------------------------------------------------------

    [Fact]
    public void Every_character_is_one_quad_of_six_stream_vertices_line_feeds_included()
    {
        var label = NewLabel("ab\ncd");
        var capture = label.Node.AddComponent<CaptureMesh>();
        // The bitmap isn't needed; rendering is what builds the mesh and calls ModifyMesh.
        using (Render(label)) { }

        // The text has five characters, counting the line feed: 5 × 6 = 30 stream vertices, made
        // from 5 × 4 = 20 quad corners.
        Assert.Equal(30, capture.Stream.Count);
        Assert.Equal(20, capture.VertCount);
        var quad = Quads(capture.Stream);
        Assert.Equal(0, quad[2].Width, 3);                 // the line feed: a zero-width quad
        Assert.True(quad[0].Width > 0 && quad[4].Width > 0);
        // Quad positions are y-up, so the lower line has the smaller values; 0.01 allows for
        // rounding.
        Assert.True(quad[3].Top <= quad[0].Bottom + 0.01f); // "c" sits on the line below "a"
        Assert.Equal(quad[0].Left, quad[3].Left, 2);
        // the stream repeats corners 2 and 0 as the second triangle
        Assert.Equal(capture.Stream[2].Position, capture.Stream[3].Position);
        Assert.Equal(capture.Stream[0].Position, capture.Stream[5].Position);
    }

    [Fact]
    public void Markup_characters_are_zero_width_quads_and_size_markup_enlarges_its_characters()
    {
        // By index: "a" is 0, the opening tag 1 to 9, "b" 10, the closing tag 11 to 17 and "c" 18.
        // Hidden characters keep their quads, so an index into the text is also an index into the
        // quads.
        var label = NewLabel("a<size=48>b</size>c");
        label.FontSize = 24;
        var capture = label.Node.AddComponent<CaptureMesh>();
        var size = label.GetPreferredSize();

        using (Render(label)) { }

        var quad = Quads(capture.Stream);
        Assert.Equal(label.Text.Length, quad.Count);
        for (int i = 1; i <= 9; i++) Assert.Equal(0, quad[i].Width, 3);   // "<size=48>"
        for (int i = 11; i <= 17; i++) Assert.Equal(0, quad[i].Width, 3); // "</size>"
        Assert.Equal(2 * quad[0].Height, quad[10].Height, 1);
        // The tallest character sets the height of its line: 48 against the label's 24 gives two
        // line heights.
        Assert.Equal(label.LineHeight * 2, size.Y, 1);

        var plain = NewLabel("abc");
        plain.FontSize = 24;
        Assert.True(size.X > plain.GetPreferredSize().X);
        // With tags shown, 19 characters take up width instead of 3, hence more than three times
        // the earlier size.
        label.RichText = false;   // tags are text again
        Assert.True(label.GetPreferredSize().X > size.X * 3);
    }

    [Fact]
    public void Unknown_tags_are_hidden_and_text_that_only_looks_odd_is_kept()
    {
        var withTag = NewLabel("<u>价格</u>");
        var plain = NewLabel("价格");
        Assert.Equal(plain.GetPreferredSize().X, withTag.GetPreferredSize().X, 2);
        // If the "<" were swallowed as the start of a tag, the width would drop towards that of
        // "ab" or less; the factor of 1.5 shows that the sign and its spaces take up room.
        var comparison = NewLabel("a < b");
        Assert.True(comparison.GetPreferredSize().X > NewLabel("ab").GetPreferredSize().X * 1.5);
    }

    [Fact]
    public void A_mesh_effect_that_moves_quads_moves_the_drawn_glyphs()
    {
        var label = NewLabel("中文", 0, 0, 200, 100);
        label.FontSize = 30;
        // Two characters at size 30 are 60 wide, so starting at the left edge and mid-height they
        // stay inside the 200 × 100 bitmap after the shift. Clipped ink would falsify the bounds.
        label.Alignment = TextAnchor.MiddleLeft;
        using var before = Render(label);
        var shift = label.Node.AddComponent<ShiftMesh>();
        shift.Offset = new Vector2(40, 10);
        // The same label is rendered again, so a modifier added after the first layout must still
        // take effect.
        using var after = Render(label);

        var b = InkBounds(before);
        var a = InkBounds(after);
        Assert.InRange(a.Left - b.Left, 39, 41);
        Assert.InRange(b.Top - a.Top, 9, 11);   // y-up offset: the glyphs move up on screen
    }

    [Fact]
    public void A_spacing_effect_writing_quad_vertices_from_the_stream_spreads_the_characters()
    {
        // The way a letter-spacing effect works: read the stream, offset every vertex by
        // spacing × its character's place in the line, write the quad vertices back.
        var label = NewLabel("abc");
        label.Alignment = TextAnchor.UpperLeft;
        var original = label.Node.AddComponent<CaptureMesh>();
        using (Render(label)) { }
        var before = Quads(original.Stream);
        // Quads has already copied the positions out, so the first recorder can go before the
        // second pass.
        label.Node.RemoveComponent(original);

        label.Node.AddComponent<LetterSpacing>().Spacing = 2;
        var after = label.Node.AddComponent<CaptureMesh>();   // runs after the spacing effect
        using (Render(label)) { }
        var moved = Quads(after.Stream);

        // The characters move by 0, 2 and 4 units: the first stays put and each later one gains
        // one more spacing.
        for (int i = 0; i < 3; i++) Assert.Equal(before[i].Left + 2 * i, moved[i].Left, 3);
    }

    [Fact]
    public void The_layout_is_rebuilt_only_when_something_that_shapes_it_changes()
    {
        // Calls counts the passes through ModifyMesh, which stand for layout rebuilds. It goes 1,
        // 1, 1, 2, 3, 4: a repeated render, an equal text and a moved node add nothing, while new
        // text, a new size and a new colour add one each.
        var label = NewLabel("缓存");
        var capture = label.Node.AddComponent<CaptureMesh>();
        var scene = label.Scene!;

        using (Render(label)) { }
        using (Render(label)) { }
        Assert.Equal(1, capture.Calls);

        label.Text = "缓存";                                      // same text
        label.Node.AnchoredPosition = new Vector2(5, 5);         // moves the node, not the text in it
        using (Render(label)) { }
        Assert.Equal(1, capture.Calls);

        label.Text = "重新排版";
        using (Render(label)) { }
        Assert.Equal(2, capture.Calls);

        label.Node.SizeDelta = new Vector2(150, 100);
        using (Render(label)) { }
        Assert.Equal(3, capture.Calls);

        label.Color = SKColors.Red;
        using (Render(label)) { }
        Assert.Equal(4, capture.Calls);
        // Rendering has to clear the redraw flag; otherwise an unchanged scene would keep asking
        // to be drawn.
        Assert.False(scene.NeedsRedraw);
    }

    // ---- wrapping, alignment, carets -------------------------------------------------------

    [Fact]
    public void Chinese_wraps_at_any_character()
    {
        var label = NewLabel("一二三四五六", width: 70);   // 20 units per character: three fit
        label.FontSize = 20;
        Assert.Equal(2, label.LineCount);
        // Index 3 is the fourth character: the same X as index 0 and a lower Y show that it opens
        // the second line.
        Assert.Equal(label.GetCaretPosition(0).X, label.GetCaretPosition(3).X, 2);
        Assert.True(label.GetCaretPosition(3).Y < label.GetCaretPosition(2).Y);
        // Without an argument the preferred size ignores the rect and wrapping: 6 × 20 = 120,
        // although the label is 70 wide. With 70 passed in, the text wraps and the height becomes
        // two lines.
        Assert.Equal(120, label.GetPreferredSize().X, 0);
        Assert.Equal(2 * label.LineHeight, label.GetPreferredSize(70).Y, 1);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_breaks_a_word_only_when_it_is_longer_than_the_line()
    {
        var label = NewLabel("hello world", width: 10);
        label.FontSize = 20;
        // Measuring the text makes the test independent of the font's letter widths. "hello wor"
        // fits with one unit to spare, so breaking at any character would leave "wor" on the first
        // line; the break has to go back to the space.
        float helloWor = NewLabelWidth("hello wor", 20);
        label.Node.SizeDelta = new Vector2(helloWor + 1, 100);
        Assert.Equal(2, label.LineCount);
        Assert.Equal(label.GetCaretPosition(0).X, label.GetCaretPosition(6).X, 2);   // "world" starts line 2

        var longWord = NewLabel("abcdefghijklmnopqrstuvwxyz", width: 60, height: 200, sceneHeight: 200);
        longWord.FontSize = 20;
        // There is no space to break at, so the word itself must be split, and no resulting line
        // may be wider than 60.
        Assert.True(longWord.LineCount >= 4);
        Assert.True(longWord.GetPreferredSize(60).X <= 60);
    }

    /// <summary>
    /// Uses a label of its own, so measuring doesn't disturb the one under test. The width is that
    /// of the unwrapped text.
    /// </summary>
    private static float NewLabelWidth(string text, float size)
    {
        var l = NewLabel(text);
        l.FontSize = size;
        return l.GetPreferredSize().X;
    }

    [Fact]
    public void Closing_punctuation_never_starts_a_line_and_a_price_stays_whole()
    {
        // Three characters of 20 fill the width of 60, so a plain break would put "，" first on
        // line two. Taking "三" along gives "一二" and "三，四", which fits exactly.
        var label = NewLabel("一二三，四", width: 60);
        label.FontSize = 20;
        Assert.Equal(2, label.LineCount);
        Assert.Equal(label.GetCaretPosition(0).X, label.GetCaretPosition(2).X, 2);   // "三，" moved down together

        var price = NewLabel("合计￥99.00", width: 70);
        price.FontSize = 20;
        // Finds the first character whose caret lies lower than the first one's. First throws if
        // there is none, so a price that stays on one line fails the test too.
        int line2 = Enumerable.Range(0, price.Text.Length).First(i => price.GetCaretPosition(i).Y < price.GetCaretPosition(0).Y);
        Assert.Equal(2, line2);   // the break falls before "￥", not inside the amount
    }

    [Fact]
    public void Without_wrapping_text_stays_on_one_line_and_is_clipped_to_the_rect()
    {
        var label = NewLabel("这是一段很长很长很长的商品描述文字", 20, 20, 100, 60);
        label.Wrap = false;
        label.FontSize = 24;
        Assert.Equal(1, label.LineCount);
        // The width passed in has no effect when wrapping is off: 17 characters at size 24 come to
        // about 408.
        Assert.True(label.GetPreferredSize(100).X > 300);
        using var bmp = Render(label);
        // A threshold of 1 also catches the faintest edge pixels, so the clip has to be exact. The
        // scene is 200 wide, which leaves room for ink past x = 120 if clipping failed.
        var ink = InkPixels(bmp, 1);
        Assert.NotEmpty(ink);
        Assert.All(ink, p => Assert.True(p.X >= 20 && p.X < 120, $"ink at {p}"));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    [InlineData(TextAnchor.UpperRight, 1, 1)]
    public void Alignment_places_the_text_in_the_rect(TextAnchor anchor, int horizontal, int vertical)
    {
        var label = NewLabel("购物车", 0, 0, 200, 100);
        label.FontSize = 20;
        label.Alignment = anchor;
        using var bmp = Render(label);
        var ink = InkBounds(bmp);
        float cx = (ink.Left + ink.Right) / 2f, cy = 100 - (ink.Top + ink.Bottom) / 2f;   // y-up
        // The text is about 60 wide in a 200-wide label, so its centre lies near 30, 100 or 170,
        // and the limits of 60 and 140 tell these apart. The limits of 30 and 70 do the same for
        // the height of 100.
        Assert.Equal(horizontal, cx < 60 ? -1 : cx > 140 ? 1 : 0);
        Assert.Equal(vertical, cy < 30 ? -1 : cy > 70 ? 1 : 0);
        if (horizontal == 0) Assert.InRange(cx, 97, 103);
    }

    [Fact]
    public void Line_spacing_spreads_the_lines()
    {
        var label = NewLabel("第一行\n第二行");
        float tight = label.GetPreferredSize().Y;
        label.LineSpacing = 2;
        // Two lines have one gap between them, so doubling the spacing adds one line height;
        // spacing after the last line as well would add two.
        Assert.Equal(tight + label.LineHeight, label.GetPreferredSize().Y, 1);
    }

    [Fact]
    public void Caret_positions_follow_the_characters_and_a_tap_finds_the_nearest_caret()
    {
        var label = NewLabel("ab\ncd");
        label.Alignment = TextAnchor.UpperLeft;
        var c0 = label.GetCaretPosition(0);
        var c1 = label.GetCaretPosition(1);
        var c3 = label.GetCaretPosition(3);
        // Five characters have six caret positions; index 5 is the one after the last character.
        var end = label.GetCaretPosition(5);
        Assert.True(c1.X > c0.X);
        Assert.True(c3.Y < c0.Y);
        Assert.Equal(c0.X, c3.X, 2);
        Assert.True(end.X > c3.X);
        Assert.Equal(c3.Y, end.Y, 2);
        Assert.Equal(c0.Y - label.LineHeight, c3.Y, 1);

        // One unit to the right of the caret is still nearer to it than to the next one. In the
        // next line, a tap far beyond the end of the text gives the last position.
        Assert.Equal(1, label.GetCharacterIndex(c1 + new Vector2(1, 5)));
        Assert.Equal(5, label.GetCharacterIndex(end + new Vector2(30, 5)));
        var afterFeed = NewLabel("ab\n");
        Assert.True(afterFeed.GetCaretPosition(3).Y < afterFeed.GetCaretPosition(0).Y);   // the caret moves to the new line
    }

    // ---- helpers ---------------------------------------------------------------------------

    private readonly record struct Quad(float Left, float Right, float Top, float Bottom)
    {
        public float Width => Right - Left;
        /// <summary>
        /// Positions are y-up, so the top edge has the larger value.
        /// </summary>
        public float Height => Top - Bottom;
    }

    /// <summary>
    /// Reads six vertices per character: vertex 0 gives left and top, vertex 1 the right edge and
    /// vertex 2 the bottom. This holds for upright rectangles only, and an incomplete group at the
    /// end is left out.
    /// </summary>
    private static List<Quad> Quads(List<UIVertex> stream)
    {
        var quads = new List<Quad>();
        for (int i = 0; i + 5 < stream.Count; i += 6)
            quads.Add(new Quad(stream[i].Position.X, stream[i + 1].Position.X, stream[i].Position.Y, stream[i + 2].Position.Y));
        return quads;
    }

    /// <summary>
    /// Records the mesh as it stands when its turn comes, so it shows another modifier's work only
    /// if it is added after that one.
    /// </summary>
    public sealed class CaptureMesh : Component, IMeshModifier
    {
        public readonly List<UIVertex> Stream = new();
        public int Calls, VertCount;
        public void ModifyMesh(LabelMesh mesh) { Calls++; VertCount = mesh.CurrentVertCount; mesh.GetUIVertexStream(Stream); }
    }

    public sealed class ShiftMesh : Component, IMeshModifier
    {
        public Vector2 Offset;
        public void ModifyMesh(LabelMesh mesh)
        {
            // The ref variable writes to the vertices in place, so nothing has to be handed back
            // to the mesh.
            foreach (ref var v in mesh.QuadVertices) v.Position += new Vector3(Offset, 0);
        }
    }

    public sealed class LetterSpacing : Component, IMeshModifier
    {
        public float Spacing;
        public void ModifyMesh(LabelMesh mesh)
        {
            var stream = new List<UIVertex>();
            mesh.GetUIVertexStream(stream);
            for (int v = 0; v < stream.Count; v++)
            {
                var vertex = stream[v];
                // The integer division gives the character's index: vertex 13 belongs to character
                // 2 and moves by 2 × Spacing. The index runs through the whole text, which for a
                // single line equals the place in that line.
                vertex.Position += new Vector3(Spacing * (v / 6), 0, 0);
                stream[v] = vertex;
                int m = v % 6;
                // The stream order is corners 0, 1, 2, 2, 3, 0, so positions 3 and 5 are repeats
                // and are skipped. Vertex 16 is position 4 of character 2 and goes to quad vertex
                // 2 × 4 + 3 = 11.
                if (m <= 2) mesh.SetUIVertex(vertex, v / 6 * 4 + m);
                else if (m == 4) mesh.SetUIVertex(vertex, v / 6 * 4 + 3);
            }
        }
    }
}
