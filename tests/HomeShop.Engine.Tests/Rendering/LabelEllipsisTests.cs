using System.Numerics;
using HomeShop.Engine.Controls;
using SkiaSharp;
using static HomeShop.Engine.Tests.Rendering.RenderTestKit;

namespace HomeShop.Engine.Tests.Rendering;

/// <summary>Single-line labels that end in "…" when their text is too wide.</summary>
public sealed class LabelEllipsisTests
{
    private static Label NewLabel(string text, float width, TextOverflow overflow = TextOverflow.Ellipsis)
    {
        var scene = NewScene(400, 100);
        var label = Place<Label>(scene.Root, 10, 20, width, 50);
        label.FontSize = 24;
        // Wrapping is on in both modes, so a single line in the ellipsis tests comes from Overflow
        // and not from Wrap being off.
        label.Wrap = true;
        label.Overflow = overflow;
        label.Text = text;
        return label;
    }

    /// <summary>Renders the label and gives the rightmost column with ink, in scene units.</summary>
    private static float InkRight(Label label)
    {
        // Only pixels with red below 0x80 count, which ignores faint edges. A label without ink
        // gives -1, which fails the caller's range check.
        using var bitmap = LabelRender.Render(label);
        for (int x = bitmap.Width - 1; x >= 0; x--)
            for (int y = 0; y < bitmap.Height; y++)
                if (bitmap.GetPixel(x, y).Red < 0x80) return x;
        return -1;
    }

    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六七八九十", 150)]   // a 20-character nickname
    [InlineData("IMG_20251224_sofa-living-room-final.png", 200)]    // a long file name
    [InlineData("沙发😀🛋️靠垫茶几餐桌书柜衣柜床头柜", 120)]             // pairs of surrogates near the cut
    public void A_text_too_wide_ends_in_an_ellipsis_inside_the_rect_on_one_line(string text, float width)
    {
        var label = NewLabel(text, width);
        Assert.Equal(1, label.LineCount);
        // TextWidth has to measure the uncut text, so it exceeds the rect even though the drawn
        // ink stays inside.
        Assert.True(label.TextWidth > width);
        float right = InkRight(label);
        Assert.InRange(right, 10, 10 + width);
        // Every character of the text still has its quad (mesh effects see the whole text).
        var mesh = new List<HomeShop.Engine.Rendering.UIVertex>();
        label.Node.AddComponent<CaptureMesh>().Sink = m => m.GetUIVertexStream(mesh);
        _ = label.LineCount;
        LabelRender.Render(label).Dispose();
        // Length counts UTF-16 units, so the 20-character nickname gives 120 vertices and a
        // surrogate pair such as 😀 gives 12.
        Assert.Equal(text.Length * 6, mesh.Count);
    }

    [Theory]
    [InlineData(2.05f, 2)]   // room for two lines: two, the second ending in "…"
    [InlineData(2.9f, 2)]    // and a bit: still two, never a half-cut third
    [InlineData(0.6f, 1)]    // less than one line: one line all the same
    public void A_wrapped_text_taller_than_its_box_shows_the_whole_lines_it_holds(float linesOfRoom, int shown)
    {
        var label = NewLabel("大容量可折叠棉麻衣物收纳箱（三件套，带透明视窗与加固提手，衣柜床底换季都能用）", 150, TextOverflow.Clip);
        label.Node.SizeDelta = new Vector2(150, label.LineHeight * linesOfRoom);
        Assert.Equal(shown, label.LineCount);
        if (shown > 1) Assert.False(label.CutsInk);
        Assert.InRange(InkRight(label), 10, 10 + 150);

        // Every character of the text still has its quad (mesh effects see the whole text).
        var mesh = new List<HomeShop.Engine.Rendering.UIVertex>();
        label.Node.AddComponent<CaptureMesh>().Sink = m => m.GetUIVertexStream(mesh);
        LabelRender.Render(label).Dispose();
        Assert.Equal(label.Text.Length * 6, mesh.Count);

        label.Node.SizeDelta = new Vector2(150, label.LineHeight * 20);
        Assert.True(label.LineCount > 4);   // room for all of it: all of it
    }

    [Fact]
    public void A_text_that_fits_is_drawn_whole_and_clip_mode_keeps_wrapping()
    {
        var fits = NewLabel("布艺沙发", 200);
        Assert.Equal(1, fits.LineCount);
        var clipped = NewLabel("一二三四五六七八九十一二三四五六七八九十", 150, TextOverflow.Clip);
        clipped.Node.SizeDelta = new Vector2(150, 100);   // room for the lines it wraps into
        Assert.True(clipped.LineCount > 1);
    }

    private sealed class CaptureMesh : HomeShop.Engine.Tree.Component, HomeShop.Engine.Rendering.IMeshModifier
    {
        public Action<HomeShop.Engine.Rendering.LabelMesh>? Sink;
        public void ModifyMesh(HomeShop.Engine.Rendering.LabelMesh mesh) => Sink?.Invoke(mesh);
    }
}

internal static class LabelRender
{
    /// <summary>
    /// The label must already be in a scene. The caller owns the returned bitmap and disposes it;
    /// the canvas ends here.
    /// </summary>
    public static SKBitmap Render(Label label)
    {
        var scene = label.Scene!;
        var bitmap = new SKBitmap((int)scene.Size.X, (int)scene.Size.Y);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        HomeShop.Engine.Rendering.SceneRenderer.Draw(scene, canvas, 1f);
        return bitmap;
    }
}
