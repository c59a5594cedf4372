using System.Runtime.InteropServices;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using SkiaSharp;

namespace HomeShop.Server.Accounts;

/// <summary>
/// Turns an uploaded avatar into a picture the server is willing to serve: it must be a PNG,
/// JPEG or WebP by its first bytes and decode as one; it is scaled to at most 512 pixels and
/// re-encoded, which also drops whatever else the file carried (camera metadata, trailing data).
/// </summary>
/// <remarks>
/// A small file can declare a huge picture (a one-colour PNG compresses a thousandfold), so the
/// size is judged by the header before anything is decoded, and no format is decoded at full size
/// when it can be avoided: JPEG and WebP decode straight to a fraction of their size, PNG is read
/// row by row into the small picture (<see cref="PngRows"/>: Skia decodes PNG only whole).
/// Callers bound how many decodes run at once.
/// </remarks>
public static class AvatarImages
{
    public const int MaxUploadBytes = 5 * 1024 * 1024;
    /// <summary>The request may be somewhat larger than the picture, so that an oversized picture still gets a readable answer.</summary>
    public const int MaxRequestBytes = 8 * 1024 * 1024;
    public const int MaxSide = 512;

    /// <summary>Refuses what is not a picture of an acceptable size, reading the header only; cheap enough to run before waiting for a decode.</summary>
    public static void Check(ReadOnlyMemory<byte> upload, ShopLimits limits)
    {
        using var pinned = upload.Pin();
        using var data = InPlace(pinned, upload.Length);
        using var codec = Open(data, upload.Span, limits);
    }

    public static byte[] Normalise(ReadOnlyMemory<byte> upload, ShopLimits limits)
    {
        using var pinned = upload.Pin();
        using var data = InPlace(pinned, upload.Length);
        using var codec = Open(data, upload.Span, limits);
        var info = codec.Info;
        var scale = Math.Min(1f, (float)MaxSide / Math.Max(info.Width, info.Height));
        var width = Math.Max(1, (int)Math.Round(info.Width * scale));
        var height = Math.Max(1, (int)Math.Round(info.Height * scale));
        using var decoded = Decode(codec, upload, scale, width, height) ?? throw new ShopException("图片已损坏，请换一张");

        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        // Drawn from the decoded pixels in place: an image made from a mutable bitmap would copy them.
        using (var pixmap = decoded.PeekPixels())
        using (var image = SKImage.FromPixels(pixmap))
            surface.Canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var snapshot = surface.Snapshot();
        using var jpeg = snapshot.Encode(SKEncodedImageFormat.Jpeg, 90);
        return jpeg.ToArray();
    }

    /// <summary>The upload as Skia data where it lies, not a copy of it; valid while <paramref name="pinned"/> is.</summary>
    private static unsafe SKData InPlace(System.Buffers.MemoryHandle pinned, int length) => SKData.Create((IntPtr)pinned.Pointer, length);

    private static SKCodec Open(SKData data, ReadOnlySpan<byte> upload, ShopLimits limits)
    {
        if (upload.Length > MaxUploadBytes) throw new ShopException("图片不能超过5MB", ReplyCode.TooLarge);
        if (!LooksLikeImage(upload)) throw new ShopException("请上传PNG、JPEG或WebP格式的图片");
        var codec = SKCodec.Create(data) ?? throw new ShopException("图片无法识别，请换一张");
        // Only the header has been read so far.
        var info = codec.Info;
        // The side matters as well as the area: reading by rows costs memory by the width and time by the height.
        if (info.Width > 0 && info.Height > 0 && (long)info.Width * info.Height <= limits.MaxAvatarPixels
            && Math.Max(info.Width, info.Height) <= limits.MaxAvatarSide)
            return codec;
        codec.Dispose();
        throw new ShopException($"图片尺寸过大，请换一张不超过{limits.MaxAvatarPixels / 10_000}万像素、边长不超过{limits.MaxAvatarSide}像素的图片");
    }

    private static SKBitmap? Decode(SKCodec codec, ReadOnlyMemory<byte> upload, float scale, int width, int height)
    {
        var full = codec.Info.Size;
        var native = codec.GetScaledDimensions(scale);
        if (native.Width < full.Width && native.Height < full.Height)
            return SKBitmap.Decode(codec, new SKImageInfo(native.Width, native.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (width < full.Width && codec.EncodedFormat == SKEncodedImageFormat.Png)
        {
            using var rows = PngRows.Open(upload);
            if (rows != null && rows.Width == full.Width && rows.Height == full.Height) return DecodeByRows(rows, width, height);
        }
        // A picture that is small already, or an interlaced PNG, which cannot be read by rows: it
        // is decoded whole, which the pixel cap and the bound on concurrent decodes keep affordable.
        return SKBitmap.Decode(codec, new SKImageInfo(full.Width, full.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
    }

    /// <summary>
    /// Reads the picture one row at a time and averages each block of source pixels into one pixel
    /// of a <paramref name="width"/> × <paramref name="height"/> picture; memory stays at a few
    /// source rows and one row of sums. Null when not a single row could be read.
    /// </summary>
    private static SKBitmap? DecodeByRows(PngRows source, int width, int height)
    {
        var (sourceWidth, sourceHeight) = (source.Width, source.Height);
        var column = new int[sourceWidth];
        var perColumn = new int[width];
        for (var x = 0; x < sourceWidth; x++)
        {
            column[x] = (int)((long)x * width / sourceWidth);
            perColumn[column[x]]++;
        }
        var row = new byte[sourceWidth * 4];
        var sums = new long[width * 4];
        var pixels = new byte[width * 4];
        var output = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var readable = true;
        var rowsRead = 0;
        var sourceY = 0;
        for (var y = 0; y < height; y++)
        {
            var end = (int)((long)(y + 1) * sourceHeight / height);
            var rows = 0;
            Array.Clear(sums);
            for (; sourceY < end; sourceY++, rows++)
            {
                // A truncated file stops giving rows; what was read stays, the rest is white.
                if (readable && (readable = source.ReadRow(row))) rowsRead++;
                else if (rowsRead == 0) break;
                else Array.Fill(row, (byte)0xFF);
                for (var x = 0; x < sourceWidth; x++)
                {
                    var at = column[x] * 4;
                    sums[at] += row[x * 4];
                    sums[at + 1] += row[x * 4 + 1];
                    sums[at + 2] += row[x * 4 + 2];
                    sums[at + 3] += row[x * 4 + 3];
                }
            }
            if (rowsRead == 0) break;
            for (var x = 0; x < width; x++)
            {
                var count = Math.Max(1L, (long)perColumn[x] * rows);
                for (var c = 0; c < 4; c++) pixels[x * 4 + c] = (byte)(sums[x * 4 + c] / count);
            }
            Marshal.Copy(pixels, 0, output.GetAddress(0, y), pixels.Length);
        }
        if (rowsRead > 0) return output;
        output.Dispose();
        return null;
    }

    private static bool LooksLikeImage(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
        || b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
        || (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8));
}
