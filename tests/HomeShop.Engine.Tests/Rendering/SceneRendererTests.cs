/*
 * Checks what the scene renderer draws by reading pixels back. A test builds a small scene with
 * the RenderTestKit helpers, sets properties on its graphics, renders through OffscreenRenderer
 * and probes the bitmap with At, which takes y-up scene coordinates. The probe points are worked
 * out from the rects, so moving or resizing a rect means working them out again. Besides pixels,
 * CountingGraphic counts draw calls to show what is skipped, and the setter test watches the
 * scene's NeedsRedraw flag without rendering.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;
using static HomeShop.Engine.Tests.Rendering.RenderTestKit;

namespace HomeShop.Engine.Tests.Rendering;

public class SceneRendererTests
{
    private static readonly SKColor Accent = new(0x9A, 0x32, 0x2F);
    private static readonly SKColor Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// The panel covers x 20 to 120 and y 40 to 100. The scales check that rect, radius and border
    /// grow together: at 0.75 the bitmap is 150 wide, and the border probe (70, 41.5) lands in
    /// column 52, 31 rows above the bottom row, inside a border that spans 30 to 33.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.75f)]
    public void Panel_fills_its_rect_with_rounded_transparent_corners_and_an_inner_border(float scale)
    {
        var scene = NewScene();
        var panel = Place<Panel>(scene.Root, 20, 40, 100, 60);
        panel.Color = Accent;
        panel.CornerRadius = 16;
        panel.BorderColor = SKColors.Black;
        panel.BorderWidth = 4;

        using var bmp = OffscreenRenderer.RenderToBitmap(scene, scale);

        Assert.Equal((int)MathF.Ceiling(200 * scale), bmp.Width);
        AssertColor(Accent, At(bmp, 70, 70, scale));                 // centre: fill
        AssertColor(SKColors.Black, At(bmp, 70, 41.5f, scale), 40); // bottom edge: border, inside the rect
        // The corner's arc is centred on (36, 56), about 21 units from this point and so beyond
        // the radius of 16.
        AssertColor(Transparent, At(bmp, 21, 41, scale));           // lower-left corner cut by the radius
        AssertColor(Transparent, At(bmp, 119, 99, scale));          // upper-right corner
        AssertColor(Transparent, At(bmp, 70, 38, scale));           // just below the panel
        // A finished render must leave the flag down, or the scene would keep asking for frames
        // although nothing changed.
        Assert.False(scene.NeedsRedraw);
    }

    /// <summary>
    /// On both axes red covers 10 to 110 and blue 60 to 160. So (30, 30) lies in red alone, (80,
    /// 80) in both, and (180, 20) in neither, where the parent shows.
    /// </summary>
    [Fact]
    public void Tree_order_draws_children_over_parents_and_later_siblings_over_earlier()
    {
        var scene = NewScene();
        var parent = Place<Panel>(scene.Root, 0, 0, 200, 200);
        parent.Color = SKColors.White;
        var first = Place<Panel>(parent.Node, 10, 10, 100, 100);
        first.Color = SKColors.Red;
        var second = Place<Panel>(parent.Node, 60, 60, 100, 100);
        second.Color = SKColors.Blue;

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        AssertColor(SKColors.Red, At(bmp, 30, 30));
        AssertColor(SKColors.Blue, At(bmp, 80, 80));   // overlap: the later sibling
        AssertColor(SKColors.White, At(bmp, 180, 20));
    }

    [Fact]
    public void Inactive_nodes_and_disabled_graphics_draw_nothing()
    {
        var scene = NewScene();
        var hidden = Place<Panel>(scene.Root, 0, 0, 100, 100);
        hidden.Color = SKColors.Red;
        hidden.Node.SetActive(false);
        var disabled = Place<Panel>(scene.Root, 100, 0, 100, 100);
        disabled.Color = SKColors.Red;
        disabled.Enabled = false;

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        // A threshold of 1 counts even the faintest trace as ink; the default of 128 would let a
        // half-transparent one pass.
        Assert.Empty(InkPixels(bmp, 1));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void Rect_mask_clips_its_subtree(float radius)
    {
        var scene = NewScene();
        var viewport = Place(scene.Root, "Viewport", 50, 50, 100, 100);
        viewport.AddComponent<RectMask>().CornerRadius = radius;
        var content = Place<Panel>(viewport, -50, -50, 200, 200);   // covers the whole scene
        content.Color = Accent;
        var grandChild = Place<Panel>(content.Node, 0, 0, 40, 40);  // entirely outside the viewport
        grandChild.Color = SKColors.Blue;

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        AssertColor(Accent, At(bmp, 100, 100));
        // The viewport spans 50 to 150, so x = 40 here and y = 160 below fall just outside it,
        // though the content covers both.
        AssertColor(Transparent, At(bmp, 40, 100));
        AssertColor(Transparent, At(bmp, 100, 160));
        AssertColor(Transparent, At(bmp, 10, 10));   // the blue square is clipped away
        // With radius 20 the corner's arc is centred on (70, 70), about 27 units from this point,
        // so the mask cuts it. With radius 0 the corner is square and the content shows.
        if (radius > 0) AssertColor(Transparent, At(bmp, 51, 51));
        else AssertColor(Accent, At(bmp, 51, 51));
    }

    /// <summary>
    /// Row i starts at y = 182 - 20i. Row 0 spans 182 to 198, row 9 spans 2 to 18, and row 10 ends
    /// at -2, below the viewport, which leaves ten rows to draw.
    /// </summary>
    [Fact]
    public void Masked_subtree_off_screen_is_skipped_and_only_visible_cells_draw()
    {
        var scene = NewScene();
        var viewport = Place(scene.Root, "Viewport", 0, 0, 200, 200);
        viewport.AddComponent<RectMask>();
        var content = Place(viewport, "Content", 0, 0, 200, 200);
        var counters = new List<CountingGraphic>();
        for (int i = 0; i < 500; i++)
        {
            // a column going down: 20 units a row, the cells 2 units clear of their row's edges
            var cell = Place(content, "Cell" + i, 0, 200 - (i + 1) * 20 + 2, 200, 16);
            var row = Place(cell, "Row", 0, 0, 200, 16);
            // The row has its own mask inside the viewport's, which makes each row a masked
            // subtree that can be skipped as a whole.
            row.AddComponent<RectMask>();
            counters.Add(row.AddComponent<CountingGraphic>());
        }

        // Only the draw counts matter, so the bitmap is disposed at once.
        using (OffscreenRenderer.RenderToBitmap(scene)) { }

        Assert.Equal(10, counters.Count(c => c.Draws > 0));
        Assert.All(counters.Take(10), c => Assert.Equal(1, c.Draws));

        // Row 55 now spans 82 to 98 and comes into view, while row 5 starts at 1082, far above.
        // Counts run on across frames, so row 5 must still show its single draw from the first
        // frame.
        content.AnchoredPosition = new Vector2(0, 1000);   // scroll 50 rows
        using (OffscreenRenderer.RenderToBitmap(scene)) { }
        Assert.Equal(1, counters[55].Draws);
        Assert.Equal(1, counters[5].Draws);
    }

    [Fact]
    public void Node_rotation_and_scale_apply_to_drawing()
    {
        var scene = NewScene();
        var node = Place(scene.Root, "Bar", 100, 100, 100, 10);
        // With the pivot in the middle and then placed at (100, 100), the bar turns and stretches
        // about its own centre.
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.AnchoredPosition = new Vector2(100, 100);
        node.AddComponent<Panel>().Color = SKColors.Red;
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);   // now vertical
        // The scale acts along the bar's own x axis, before the rotation: 100 becomes 150, so the
        // upright bar covers y 25 to 175. Scaling after the turn would end it at 150 and miss the
        // probe at 170.
        node.LocalScale = new Vector3(1.5f, 1, 1);

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        AssertColor(SKColors.Red, At(bmp, 100, 170));   // 150 tall after scaling, centred at 100
        // Without the rotation the bar would cover x 25 to 175 and this point would be red.
        AssertColor(Transparent, At(bmp, 140, 100));
    }

    /// <summary>
    /// Contain scales the picture to 100×50, which fills y 75 to 125, so 60 and 140 miss it. Cover
    /// scales it to 200×100 and stretch to 100×100, so both reach the probes close to the rect's
    /// edges at 50 and 150.
    /// </summary>
    public static TheoryData<ImageFit, float, float, bool> FitCases => new()
    {
        // a 2:1 texture in a 100×100 rect at (50, 50): probe (x, y) and whether it is covered
        { ImageFit.Contain, 100, 100, true },
        { ImageFit.Contain, 100, 60, false },   // letterbox band below the picture
        { ImageFit.Contain, 100, 140, false },
        { ImageFit.Contain, 52, 100, true },    // the full width is used
        { ImageFit.Cover, 100, 52, true },
        { ImageFit.Cover, 100, 148, true },
        { ImageFit.Stretch, 100, 52, true },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Image_fits_its_texture_into_the_rect(ImageFit fit, float x, float y, bool covered)
    {
        var scene = NewScene();
        using var texture = SolidTexture(40, 20, SKColors.Green);
        var image = Place<Image>(scene.Root, 50, 50, 100, 100);
        image.Texture = texture;
        image.Fit = fit;

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        AssertColor(covered ? SKColors.Green : Transparent, At(bmp, x, y), 8);
    }

    [Fact]
    public void Contain_shows_the_whole_picture_and_cover_crops_it()
    {
        var scene = NewScene();
        using var texture = SplitTexture(40, 20, SKColors.Red, SKColors.Blue);
        // Contained, the picture is 100×50 and fills y 25 to 75, so the probes at height 50 run
        // through its middle.
        var contain = Place<Image>(scene.Root, 0, 0, 100, 100);
        contain.Texture = texture;
        contain.PreserveAspect = true;          // stretch + preserve aspect behaves as contain
        var cover = Place<Image>(scene.Root, 100, 100, 100, 100);
        cover.Texture = texture;
        // Cover scales the 40×20 texture by 5 to 200×100 and keeps its columns 10 to 30. The seam
        // between red and blue falls at x = 150, midway between the two probes.
        cover.Fit = ImageFit.Cover;
        cover.CornerRadius = 20;

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        AssertColor(SKColors.Red, At(bmp, 2, 50), 8);     // both halves reach the rect's sides
        AssertColor(SKColors.Blue, At(bmp, 98, 50), 8);
        AssertColor(SKColors.Red, At(bmp, 130, 150), 8);  // cover: the middle half of the picture
        AssertColor(SKColors.Blue, At(bmp, 170, 150), 8);
        AssertColor(Transparent, At(bmp, 101, 101));      // rounded corner of the cover picture
    }

    [Fact]
    public void Image_without_texture_is_a_coloured_box_and_tints_a_texture()
    {
        var scene = NewScene();
        var box = Place<Image>(scene.Root, 0, 0, 50, 50);
        box.Color = Accent;
        // A white texture takes on the tint itself, so the expected pixel is plain blue.
        using var texture = SolidTexture(8, 8, SKColors.White);
        var tinted = Place<Image>(scene.Root, 100, 0, 50, 50);
        tinted.Texture = texture;
        tinted.Color = SKColors.Blue;

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        AssertColor(Accent, At(bmp, 25, 25));
        AssertColor(SKColors.Blue, At(bmp, 125, 25));
    }

    [Fact]
    public void Raw_image_draws_the_uv_rect_of_its_texture()
    {
        var scene = NewScene();
        using var texture = SplitTexture(40, 40, SKColors.Red, SKColors.Blue);
        var raw = Place<RawImage>(scene.Root, 0, 0, 100, 100);
        raw.Texture = texture;
        // The values are fractions of the texture: starting at 0.5 with width 0.5 picks columns 20
        // to 40 of 40 and spreads them over the rect. With the whole texture drawn, x = 5 would be
        // red.
        raw.UvRect = new RectF(0.5f, 0, 0.5f, 1);   // the right half only

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        AssertColor(SKColors.Blue, At(bmp, 5, 50), 8);
        AssertColor(SKColors.Blue, At(bmp, 95, 50), 8);
    }

    [Fact]
    public void Vector_icon_scales_its_view_box_into_the_rect()
    {
        var scene = NewScene();
        var icon = Place<VectorIcon>(scene.Root, 0, 0, 200, 100);
        icon.PathData = "M0 0 H12 V24 H0 Z";   // the left half of a 24×24 view box
        icon.Color = Accent;

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        // Aspect kept: the view box becomes a centred 100×100 square from x = 50 to 150.
        AssertColor(Accent, At(bmp, 75, 50));
        AssertColor(Transparent, At(bmp, 125, 50));
        // A stretched view box would put the shape at x 0 to 100 and cover this point.
        AssertColor(Transparent, At(bmp, 40, 50));
    }

    [Fact]
    public void Bad_path_data_draws_nothing_and_does_not_throw()
    {
        var scene = NewScene();
        var icon = Place<VectorIcon>(scene.Root, 0, 0, 100, 100);
        icon.PathData = "M 0 0 L nonsense";
        // There is no separate assertion for the throw: an exception from the path data would
        // leave this call and fail the test.
        using var bmp = OffscreenRenderer.RenderToBitmap(scene);
        Assert.Empty(InkPixels(bmp, 1));
    }

    [Fact]
    public void Panel_shadow_draws_below_the_panel()
    {
        var scene = NewScene();
        var panel = Place<Panel>(scene.Root, 50, 50, 100, 100);
        panel.Color = SKColors.White;
        panel.ShadowColor = new SKColor(0, 0, 0, 200);
        panel.ShadowBlur = 6;
        // Since y points up, -8 moves the shadow down, to y 42 to 142 before its blur. The probe
        // at 46 lies inside that span, while 154 is 12 units above its top and must be fainter.
        panel.ShadowOffset = new Vector2(0, -8);

        using var bmp = OffscreenRenderer.RenderToBitmap(scene);

        Assert.True(At(bmp, 100, 46).Alpha > 40);   // under the bottom edge
        Assert.True(At(bmp, 100, 154).Alpha < At(bmp, 100, 46).Alpha);
        AssertColor(SKColors.White, At(bmp, 100, 100));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Cached_sprites_draw_the_same_pixels_as_direct_drawing(float scale)
    {
        // The first drawing of a look is direct; once it repeats, it comes from a sprite.
        var scene = NewScene();
        var card = Place<Panel>(scene.Root, 20, 20, 120, 80);
        card.Color = SKColors.White;
        card.CornerRadius = 8;
        card.BorderColor = Accent;
        card.BorderWidth = 2;
        card.ShadowColor = new SKColor(0, 0, 0, 90);
        card.ShadowBlur = 6;
        using var texture = SplitTexture(200, 160, SKColors.Red, SKColors.Blue);
        var picture = Place<Image>(card.Node, 10, 10, 60, 60);
        picture.Texture = texture;
        picture.Fit = ImageFit.Cover;
        picture.CornerRadius = 6;

        using var direct = OffscreenRenderer.RenderToBitmap(scene, scale);
        using var second = OffscreenRenderer.RenderToBitmap(scene, scale);
        // The look is new in the first render and repeats in the second, so only the third is
        // compared as the cached result. The second serves to bring the renderer to that state.
        using var cached = OffscreenRenderer.RenderToBitmap(scene, scale);

        int differing = 0;
        for (int y = 0; y < direct.Height; y++)
            for (int x = 0; x < direct.Width; x++)
            {
                SKColor a = direct.GetPixel(x, y), b = cached.GetPixel(x, y);
                int d = Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)),
                                 Math.Max(Math.Abs(a.Blue - b.Blue), Math.Abs(a.Alpha - b.Alpha)));
                // A pixel differs when its worst channel is off by more than 24. Fewer than one in
                // 400 may do so: under 100 of 40,000 pixels at scale 1, under 225 of 90,000 at
                // 1.5.
                if (d > 24) differing++;
            }
        Assert.True(differing < direct.Width * direct.Height / 400, $"{differing} pixels differ");

        card.Color = Accent;   // a new look is drawn fresh, not from the old sprite
        using var recoloured = OffscreenRenderer.RenderToBitmap(scene, scale);
        // This point is on the card's plain fill, right of the picture, which ends at x = 90, and
        // inside the border.
        AssertColor(Accent, At(recoloured, 120, 90, scale));
    }

    [Fact]
    public void Png_is_written_with_the_scene_size_times_the_scale()
    {
        var scene = NewScene(120, 80);
        Place<Panel>(scene.Root, 0, 0, 120, 80).Color = Accent;
        // The unique folder keeps runs apart. The test doesn't create it, so RenderToPng has to.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"homeshop-render-{Guid.NewGuid():N}", "shot.png");
        try
        {
            OffscreenRenderer.RenderToPng(scene, path, 2);
            using var decoded = SKBitmap.Decode(path);
            Assert.Equal(240, decoded.Width);
            Assert.Equal(160, decoded.Height);
            AssertColor(Accent, decoded.GetPixel(120, 80));
        }
        finally
        {
            // The folder holds the picture, so the delete must be recursive. The decoded bitmap is
            // already disposed, as its scope ends with the try block.
            Directory.Delete(System.IO.Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void Setters_ask_for_a_redraw_only_when_the_value_changes()
    {
        var scene = NewScene();
        var panel = Place<Panel>(scene.Root, 0, 0, 10, 10);
        var image = Place<Image>(scene.Root, 0, 0, 10, 10);
        var raw = Place<RawImage>(scene.Root, 0, 0, 10, 10);
        var icon = Place<VectorIcon>(scene.Root, 0, 0, 10, 10);
        var label = Place<Label>(scene.Root, 0, 0, 10, 10);
        using var texture = SolidTexture(2, 2, SKColors.Red);
        // Each value must differ from what the component holds when its turn comes, or the first
        // assertion below fails. The setters share components and run in this order.
        var setters = new (string Name, Action Set)[]
        {
            ("panel colour", () => panel.Color = SKColors.Red),
            ("panel radius", () => panel.CornerRadius = 4),
            ("panel border", () => panel.BorderWidth = 1),
            ("panel border colour", () => panel.BorderColor = SKColors.Black),
            ("panel shadow", () => panel.ShadowColor = SKColors.Gray),
            ("image texture", () => image.Texture = texture),
            ("image fit", () => image.Fit = ImageFit.Cover),
            ("image radius", () => image.CornerRadius = 3),
            ("raw uv", () => raw.UvRect = new RectF(0, 0, 0.5f, 0.5f)),
            ("icon path", () => icon.PathData = "M0 0 H1 V1 Z"),
            ("icon stroke", () => icon.StrokeColor = SKColors.Blue),
            ("label text", () => label.Text = "你好"),
            ("label size", () => label.FontSize = 30),
            ("label bold", () => label.Bold = true),
            ("label alignment", () => label.Alignment = TextAnchor.LowerRight),
            ("label spacing", () => label.LineSpacing = 1.5f),
        };
        foreach (var (name, set) in setters)
        {
            // Layout is settled and the flag cleared before each call, so a raised flag can only
            // come from the setter itself.
            scene.EnsureLayout();
            scene.MarkDrawn();
            set();
            Assert.True(scene.NeedsRedraw, name + " changed");
            scene.EnsureLayout();
            scene.MarkDrawn();
            set();
            Assert.False(scene.NeedsRedraw, name + " set again to the same value");
        }
    }

    /// <summary>Counts its draws, to see what the renderer skips.</summary>
    private sealed class CountingGraphic : Graphic
    {
        /// <summary>
        /// Adds up over all frames and is not reset, so tests compare running totals.
        /// </summary>
        public int Draws;
        public override void Draw(SKCanvas canvas, SKRect rect) => Draws++;
    }
}
