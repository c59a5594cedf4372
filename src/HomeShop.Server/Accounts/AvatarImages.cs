using HomeShop.Server.Http;
using SkiaSharp;

namespace HomeShop.Server.Accounts;

/// <summary>
/// Turns an uploaded avatar into a picture the server is willing to serve: it must be a PNG,
/// JPEG or WebP by its first bytes and decode as one; it is scaled to at most 512 pixels and
/// re-encoded, which also drops whatever else the file carried (camera metadata, trailing data).
/// </summary>
public static class AvatarImages
{
    public const int MaxUploadBytes = 5 * 1024 * 1024;
    /// <summary>The request may be somewhat larger than the picture, so that an oversized picture still gets a readable answer.</summary>
    public const int MaxRequestBytes = 8 * 1024 * 1024;
    private const int MaxSide = 512;
    private const long MaxPixels = 40_000_000;

    public static byte[] Normalise(ReadOnlySpan<byte> upload)
    {
        if (upload.Length > MaxUploadBytes) throw new ShopException("图片不能超过5MB", ReplyCode.TooLarge);
        if (!LooksLikeImage(upload)) throw new ShopException("请上传PNG、JPEG或WebP格式的图片");

        using var data = SKData.CreateCopy(upload);
        using var codec = SKCodec.Create(data) ?? throw new ShopException("图片无法识别，请换一张");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
            throw new ShopException("图片尺寸过大，请换一张");

        var scale = Math.Min(1f, (float)MaxSide / Math.Max(info.Width, info.Height));
        // JPEG and WebP decode straight to a fraction of their size, so a large photo never
        // takes width × height × 4 bytes at once; other formats answer their full size.
        var decodeSize = codec.GetScaledDimensions(scale);
        using var decoded = SKBitmap.Decode(codec, new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new ShopException("图片已损坏，请换一张");
        var width = Math.Max(1, (int)Math.Round(info.Width * scale));
        var height = Math.Max(1, (int)Math.Round(info.Height * scale));
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        using (var image = SKImage.FromBitmap(decoded))
            surface.Canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var snapshot = surface.Snapshot();
        using var jpeg = snapshot.Encode(SKEncodedImageFormat.Jpeg, 90);
        return jpeg.ToArray();
    }

    private static bool LooksLikeImage(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
        || b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
        || (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8));
}
