using SkiaSharp;

namespace HomeShop.Engine.Platform;

/// <summary>Decodes encoded picture bytes (PNG, JPEG, WebP, GIF, BMP …) into a raster <see cref="SKImage"/>.</summary>
public static class PictureDecoder
{
    /// <summary>
    /// Decodes <paramref name="bytes"/> fully, so drawing the picture later costs no decoding on
    /// the frame loop. Returns null with <paramref name="error"/> set when the bytes are not a
    /// picture, are cut off, or would decode to more than <paramref name="maxPixels"/> pixels
    /// (a small file can claim a huge picture).
    /// </summary>
    public static SKImage? TryDecode(ReadOnlySpan<byte> bytes, long maxPixels, out string error)
    {
        if (bytes.IsEmpty)
        {
            error = "Picture body is empty";
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            error = "Body is not a picture that can be decoded";
            return null;
        }

        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > maxPixels)
        {
            error = $"Picture of {size.Width}x{size.Height} pixels exceeds the limit of {maxPixels} pixels";
            return null;
        }

        var info = new SKImageInfo(size.Width, size.Height, SKImageInfo.PlatformColorType,
            size.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        var bitmap = new SKBitmap();
        try
        {
            if (!bitmap.TryAllocPixels(info))
            {
                error = "Not enough memory for the picture";
                return null;
            }
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result != SKCodecResult.Success)
            {
                error = $"Picture could not be decoded ({result})";
                return null;
            }
            bitmap.SetImmutable();
            var image = SKImage.FromBitmap(bitmap);
            error = image == null ? "Picture could not be decoded" : string.Empty;
            return image;
        }
        finally
        {
            bitmap.Dispose();
        }
    }
}
