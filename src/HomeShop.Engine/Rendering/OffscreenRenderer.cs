using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>Renders a scene without a window: for tests, screenshots and benchmarks.</summary>
public static class OffscreenRenderer
{
    /// <summary>
    /// Draws the scene into a new bitmap of the scene's size × <paramref name="scale"/> pixels,
    /// over <paramref name="background"/> (transparent when none). The caller disposes it.
    /// </summary>
    public static SKBitmap RenderToBitmap(Tree.Scene scene, float scale = 1f, SKColor? background = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!(scale > 0) || float.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale), "The scale must be a positive number.");
        var size = scene.Size;
        int w = Math.Max(1, (int)MathF.Ceiling(size.X * scale)), h = Math.Max(1, (int)MathF.Ceiling(size.Y * scale));
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        try
        {
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(background ?? SKColors.Transparent);
            SceneRenderer.Draw(scene, canvas, scale, bitmap.ColorType);
            canvas.Flush();
            return bitmap;
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }
    }

    /// <summary>Renders the scene and writes it as a PNG file (folders created as needed).</summary>
    public static void RenderToPng(Tree.Scene scene, string path, float scale = 1f, SKColor? background = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var bitmap = RenderToBitmap(scene, scale, background);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("PNG encoding failed.");
        var tmp = path + ".tmp";
        try
        {
            using (var file = File.Create(tmp)) data.SaveTo(file);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            File.Delete(tmp);
            throw;
        }
    }
}
