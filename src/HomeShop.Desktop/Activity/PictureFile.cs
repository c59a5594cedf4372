using SkiaSharp;

namespace HomeShop.Desktop.Activity;

/// <summary>
/// Loads a picture file the user chose: size-capped, decoded by Skia at no more pixels than
/// needed (JPEG and WebP decode straight at a smaller scale), turned upright by the camera's
/// orientation tag, and scaled so that its longer side is at most the given length.
/// </summary>
public static class PictureFile
{
    /// <summary>Files larger than this are refused before they are read.</summary>
    public const long MaxFileBytes = 20L * 1024 * 1024;

    /// <summary>Pictures claiming more pixels than this are refused before they are decoded.</summary>
    public const long MaxSourcePixels = 120L * 1000 * 1000;

    /// <summary>
    /// The picture at <paramref name="path"/> with its longer side at most <paramref name="maxSide"/>
    /// pixels, or null with a Chinese sentence for the user in <paramref name="error"/>.
    /// </summary>
    public static SKImage? Load(string path, int maxSide, out string error)
    {
        byte[] bytes;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) { error = "找不到这个文件"; return null; }
            if (file.Length > MaxFileBytes) { error = "图片太大了（超过 20 MB），请换一张"; return null; }
            if (file.Length == 0) { error = "无法识别这张图片，请换一张"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "无法读取这个文件";
            return null;
        }
        return Decode(bytes, maxSide, out error);
    }

    /// <summary>Decodes and scales encoded picture bytes as <see cref="Load"/> does.</summary>
    public static SKImage? Decode(byte[] bytes, int maxSide, out string error)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) { error = "无法识别这张图片，请换一张"; return null; }

        var full = codec.Info.Size;
        if (full.Width <= 0 || full.Height <= 0 || (long)full.Width * full.Height > MaxSourcePixels)
        {
            error = "图片尺寸太大了，请换一张";
            return null;
        }

        float scale = Math.Min(1f, maxSide / (float)Math.Max(full.Width, full.Height));
        using var source = DecodeAtScale(codec, scale);
        if (source == null) { error = "图片已损坏，无法打开"; return null; }

        // The final size comes from the picture's own size, whatever scale the codec could do.
        int width = Math.Max(1, (int)MathF.Round(full.Width * scale));
        int height = Math.Max(1, (int)MathF.Round(full.Height * scale));
        var origin = codec.EncodedOrigin;
        bool turned = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop
            or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

        var info = new SKImageInfo(turned ? height : width, turned ? width : height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        if (surface == null) { error = "内存不足，无法打开这张图片"; return null; }
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.SetMatrix(Upright(origin, width, height));
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(source, SKRect.Create(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        error = "";
        return surface.Snapshot();
    }

    private static SKImage? DecodeAtScale(SKCodec codec, float scale)
    {
        var size = scale < 1 ? codec.GetScaledDimensions(scale) : codec.Info.Size;
        var image = TryDecode(codec, size);
        // Codecs that cannot scale (PNG) say so; they decode at full size and are scaled after.
        if (image == null && size != codec.Info.Size) image = TryDecode(codec, codec.Info.Size);
        return image;
    }

    private static SKImage? TryDecode(SKCodec codec, SKSizeI size)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888,
            codec.Info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var bitmap = new SKBitmap();
        if (!bitmap.TryAllocPixels(info)) return null;
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success) return null;
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }

    /// <summary>The drawing transform that shows a w×h picture stored with <paramref name="origin"/> upright.</summary>
    private static SKMatrix Upright(SKEncodedOrigin origin, float w, float h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };
}
