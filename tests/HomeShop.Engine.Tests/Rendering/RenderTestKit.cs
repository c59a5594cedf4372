using System.Numerics;
using System.Reflection;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;
using SkiaSharp;

namespace HomeShop.Engine.Tests.Rendering;

/// <summary>Small scenes rendered offscreen and read back by pixel, in scene coordinates (y-up).</summary>
internal static class RenderTestKit
{
    private static readonly Lazy<SKTypeface> Font = new(() => FontManager.Register(BundledFontPath));

    /// <summary>The app's font file where the app keeps it (the project file names it).</summary>
    public static string BundledFontPath =>
        typeof(RenderTestKit).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "BundledFont").Value!;

    /// <summary>The bundled CJK font, registered once for the test run.</summary>
    public static SKTypeface BundledFont => Font.Value;

    public static Scene NewScene(float width = 200, float height = 200)
    {
        _ = Font.Value;
        return SceneHost.Create(new FrameLoop(new ManualClock()), width, height);
    }

    /// <summary>A node under <paramref name="parent"/> whose lower-left corner sits at (x, y) of the parent's lower-left corner.</summary>
    public static Node Place(Node parent, string name, float x, float y, float width, float height)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return n;
    }

    public static T Place<T>(Node parent, float x, float y, float width, float height) where T : Component, new()
        => Place(parent, typeof(T).Name, x, y, width, height).AddComponent<T>();

    /// <summary>The pixel covering scene point (x, y), y-up, at the given render scale.</summary>
    public static SKColor At(SKBitmap bitmap, float x, float y, float scale = 1)
        => bitmap.GetPixel((int)(x * scale), bitmap.Height - 1 - (int)(y * scale));

    /// <summary>Pixels (in bitmap coordinates, y-down) whose alpha is at least <paramref name="minAlpha"/>.</summary>
    public static List<SKPointI> InkPixels(SKBitmap bitmap, byte minAlpha = 128)
    {
        var list = new List<SKPointI>();
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                if (bitmap.GetPixel(x, y).Alpha >= minAlpha) list.Add(new SKPointI(x, y));
        return list;
    }

    /// <summary>The bounding box of the ink, in bitmap coordinates (y-down); empty when there is none.</summary>
    public static SKRectI InkBounds(SKBitmap bitmap, byte minAlpha = 128)
    {
        var ink = InkPixels(bitmap, minAlpha);
        if (ink.Count == 0) return SKRectI.Empty;
        return new SKRectI(ink.Min(p => p.X), ink.Min(p => p.Y), ink.Max(p => p.X) + 1, ink.Max(p => p.Y) + 1);
    }

    public static SKImage SolidTexture(int width, int height, SKColor color)
    {
        using var bmp = new SKBitmap(width, height);
        bmp.Erase(color);
        return SKImage.FromBitmap(bmp);
    }

    /// <summary>A texture whose left half is <paramref name="left"/> and right half <paramref name="right"/>.</summary>
    public static SKImage SplitTexture(int width, int height, SKColor left, SKColor right)
    {
        using var bmp = new SKBitmap(width, height);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(left);
            using var p = new SKPaint { Color = right };
            c.DrawRect(width / 2f, 0, width / 2f, height, p);
        }
        return SKImage.FromBitmap(bmp);
    }

    public static void AssertColor(SKColor expected, SKColor actual, int tolerance = 2)
    {
        bool close = Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
                     && Math.Abs(expected.Blue - actual.Blue) <= tolerance && Math.Abs(expected.Alpha - actual.Alpha) <= tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
