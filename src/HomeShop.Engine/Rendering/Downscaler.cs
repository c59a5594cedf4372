using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// Draws a picture shrunk to well below half its size without a mipmap chain: the picture is
/// halved with bilinear sampling (each step averages 2 × 2 pixels) until one bilinear step is
/// left. On a raster canvas Skia builds the whole mipmap chain at every mipmapped draw, which
/// for a 600 × 600 server picture took 8–10 ms; the halvings take a fraction of that and look
/// the same at thumbnail size.
/// </summary>
public static class Downscaler
{
    private static readonly SKSamplingOptions Bilinear = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// Draws <paramref name="source"/> of <paramref name="image"/> into <paramref name="dest"/>
    /// (canvas units), halving first while the device size is under half the source's.
    /// </summary>
    public static void Draw(SKCanvas canvas, SKImage image, SKRect source, SKRect dest, SKPaint paint)
    {
        var m = canvas.TotalMatrix;
        float deviceWidth = dest.Width * Math.Abs(m.ScaleX), deviceHeight = dest.Height * Math.Abs(m.ScaleY);
        SKImage? step = null;
        try
        {
            using var copy = new SKPaint { IsAntialias = false };
            while (source.Width > 1 && source.Height > 1 && (deviceWidth < source.Width * 0.5f || deviceHeight < source.Height * 0.5f))
            {
                int w = Math.Max(1, (int)MathF.Ceiling(source.Width / 2)), h = Math.Max(1, (int)MathF.Ceiling(source.Height / 2));
                using var surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
                if (surface == null) break;
                surface.Canvas.Clear(SKColors.Transparent);
                surface.Canvas.DrawImage(step ?? image, source, new SKRect(0, 0, w, h), Bilinear, copy);
                step?.Dispose();
                step = surface.Snapshot();
                source = new SKRect(0, 0, w, h);
            }
            canvas.DrawImage(step ?? image, source, dest, Bilinear, paint);
        }
        finally
        {
            step?.Dispose();
        }
    }
}
