using System.Runtime.InteropServices;
using SkiaSharp;

namespace HomeShop.Engine.Platform;

/// <summary>Decodes encoded picture bytes (PNG, JPEG, WebP, GIF, BMP …) into a raster <see cref="SKImage"/>.</summary>
/// <remarks>
/// <para>With a <see cref="PictureBound"/> the picture is decoded no larger than it will be drawn:
/// at most twice the bound's larger side on either side. A small file can describe a picture of
/// tens of megapixels; decoded whole that is hundreds of megabytes for a thumbnail. JPEG and WebP
/// decode at a reduced scale directly; other formats are read a band of rows at a time and
/// averaged down as they come, so the whole picture is never in memory at once.</para>
/// <para>Formats that can neither scale nor be read by rows (an interlaced PNG) are decoded whole,
/// one such picture at a time in the process, and then scaled.</para>
/// </remarks>
public static class PictureDecoder
{
    /// <summary>Rows read per band when a picture is averaged down while it is read.</summary>
    private const int BandRows = 32;

    private static readonly SemaphoreSlim s_decoding = new(Math.Max(2, Environment.ProcessorCount / 2));

    /// <summary>
    /// The row bands of decodes in progress, kept between pictures: a pool of its own, since the
    /// shared one keeps an array per pool thread, megabytes each for wide pictures.
    /// </summary>
    private static readonly System.Buffers.ArrayPool<byte> s_bands = System.Buffers.ArrayPool<byte>.Create(256 * 1024 * 1024, 4);

    /// <summary>Whole decodes of pictures that cannot be read by rows, one at a time: each can be hundreds of megabytes.</summary>
    private static readonly SemaphoreSlim s_wholeDecode = new(1, 1);

    /// <summary>Decodes <paramref name="bytes"/> whole (see the overload).</summary>
    public static SKImage? TryDecode(ReadOnlySpan<byte> bytes, long maxPixels, out string error) =>
        TryDecode(bytes, maxPixels, null, out error);

    /// <summary>
    /// Decodes <paramref name="bytes"/> fully, so drawing the picture later costs no decoding on
    /// the frame loop; with <paramref name="bound"/>, no larger than <see cref="DecodedSize"/>.
    /// Returns null with <paramref name="error"/> set when the bytes are not a picture, are cut
    /// off, or describe more than <paramref name="maxPixels"/> pixels (a small file can claim a
    /// huge picture).
    /// </summary>
    public static SKImage? TryDecode(ReadOnlySpan<byte> bytes, long maxPixels, PictureBound? bound, out string error) =>
        TryDecode(bytes, maxPixels, bound, out _, out error);

    /// <summary>As the overload; <paramref name="sourceSize"/> is the picture's own size in its file (empty when unreadable).</summary>
    public static SKImage? TryDecode(ReadOnlySpan<byte> bytes, long maxPixels, PictureBound? bound, out SKSizeI sourceSize, out string error)
    {
        sourceSize = SKSizeI.Empty;
        if (bytes.IsEmpty)
        {
            error = "Picture body is empty";
            return null;
        }
        // Pictures decoded at a time: decoding is work for the cores, and each one in progress
        // holds its rows and its result; more at once only adds memory.
        s_decoding.Wait();
        try
        {
            unsafe
            {
                // The codec reads the bytes where they are (no native copy); it ends within this block.
                fixed (byte* start = bytes)
                {
                    using var data = SKData.Create((IntPtr)start, bytes.Length, static (_, _) => { });
                    return Decode(data, start, bytes.Length, maxPixels, bound, out sourceSize, out error);
                }
            }
        }
        finally
        {
            s_decoding.Release();
        }
    }

    private static unsafe SKImage? Decode(SKData data, byte* bytes, int length, long maxPixels, PictureBound? bound, out SKSizeI sourceSize, out string error)
    {
        sourceSize = SKSizeI.Empty;
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            error = "Body is not a picture that can be decoded";
            return null;
        }

        var size = codec.Info;
        sourceSize = new SKSizeI(size.Width, size.Height);
        if (size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > maxPixels)
        {
            error = $"Picture of {size.Width}x{size.Height} pixels exceeds the limit of {maxPixels} pixels";
            return null;
        }

        var alpha = size.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        var target = bound is { } b ? DecodedSize(size.Width, size.Height, b) : new SKSizeI(size.Width, size.Height);
        if (target.Width >= size.Width && target.Height >= size.Height)
            return DecodeWhole(codec, new SKImageInfo(size.Width, size.Height, SKImageInfo.PlatformColorType, alpha), out error);

        // The codec's own reduced scale (JPEG in eighths, WebP at any size) when it reaches the target.
        var scaled = codec.GetScaledDimensions(Math.Max(target.Width / (float)size.Width, target.Height / (float)size.Height));
        if (scaled.Width >= target.Width && scaled.Height >= target.Height && scaled.Width < size.Width)
        {
            var image = DecodeWhole(codec, new SKImageInfo(scaled.Width, scaled.Height, SKImageInfo.PlatformColorType, alpha), out error);
            if (image == null || scaled.Width <= 2 * target.Width) return image;
            using (image) return Resample(image, target, out error);
        }

        var result = DecodeByRows(codec, bytes, length, target, alpha, out error);
        if (result != null || error.Length > 0) return result;

        // Neither scaled nor by rows: whole, alone, then scaled.
        s_wholeDecode.Wait();
        try
        {
            using var whole = DecodeWhole(codec, new SKImageInfo(size.Width, size.Height, SKImageInfo.PlatformColorType, alpha), out error);
            return whole == null ? null : Resample(whole, target, out error);
        }
        finally
        {
            s_wholeDecode.Release();
        }
    }

    /// <summary>
    /// The size a picture of <paramref name="width"/> × <paramref name="height"/> pixels is
    /// decoded at for <paramref name="bound"/>: scaled (never up) so that it still covers the
    /// bound's rect, with neither side larger than twice the bound's larger side.
    /// </summary>
    public static SKSizeI DecodedSize(int width, int height, PictureBound bound)
    {
        int longest = Math.Max(1, Math.Max(bound.Width, bound.Height));
        double cover = Math.Max(bound.Width / (double)width, bound.Height / (double)height);
        double cap = Math.Min(2.0 * longest / width, 2.0 * longest / height);
        double scale = Math.Min(1.0, Math.Min(cover, cap));
        return new SKSizeI(Math.Clamp((int)Math.Ceiling(width * scale), 1, width), Math.Clamp((int)Math.Ceiling(height * scale), 1, height));
    }

    private static SKImage? DecodeWhole(SKCodec codec, SKImageInfo info, out string error)
    {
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

    /// <summary>
    /// Reads the picture a band of rows at a time and averages it down to the target. Null with
    /// an empty <paramref name="error"/>: the codec cannot read by rows (the caller decodes whole);
    /// null with an error: the picture is broken.
    /// </summary>
    private static unsafe SKImage? DecodeByRows(SKCodec codec, byte* bytes, int length, SKSizeI target, SKAlphaType alpha, out string error)
    {
        error = string.Empty;
        int sw = codec.Info.Width, sh = codec.Info.Height;
        var rowInfo = new SKImageInfo(sw, sh, SKImageInfo.PlatformColorType, alpha);
        SKImage? image;
        if (codec.StartScanlineDecode(rowInfo) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
        {
            // A cut-off picture: the codec fills the missing rows, as a whole decode does.
            image = Shrink(sw, sh, target, alpha, (band, y0, rows) => codec.GetScanlines((IntPtr)band, rows, sw * 4) > 0 || y0 > 0);
        }
        else if (codec.EncodedFormat == SKEncodedImageFormat.Png)
        {
            // Skia reads PNG whole only: the rows are read here.
            using var png = PngRows.TryOpen(bytes, length, SKImageInfo.PlatformColorType == SKColorType.Bgra8888);
            if (png == null) return null;
            image = Shrink(sw, sh, target, alpha, (band, y0, rows) =>
            {
                for (int r = 0; r < rows; r++)
                    if (!png.ReadRow(new Span<byte>(band + (long)r * sw * 4, sw * 4))) return false;
                return true;
            });
        }
        else return null;
        if (image == null) error = "Picture could not be decoded";
        return image;
    }

    /// <summary>A decoded picture averaged down to <paramref name="target"/>.</summary>
    private static unsafe SKImage? Resample(SKImage image, SKSizeI target, out string error)
    {
        error = "Picture could not be decoded";
        using var pixmap = image.PeekPixels();
        if (pixmap == null || pixmap.ColorType != SKImageInfo.PlatformColorType) return null;
        byte* pixels = (byte*)pixmap.GetPixels();
        int stride = pixmap.RowBytes, rowBytes = image.Width * 4;
        var result = Shrink(image.Width, image.Height, target, image.AlphaType, (band, y0, rows) =>
        {
            for (int r = 0; r < rows; r++)
                Buffer.MemoryCopy(pixels + (long)(y0 + r) * stride, band + (long)r * rowBytes, rowBytes, rowBytes);
            return true;
        });
        if (result != null) error = string.Empty;
        return result;
    }

    private unsafe delegate bool ReadBand(byte* band, int firstRow, int rows);

    /// <summary>
    /// Averages a picture of <paramref name="sw"/> × <paramref name="sh"/> 4-byte pixels, handed
    /// over a band of rows at a time, into a new picture of <paramref name="target"/>'s size:
    /// each target pixel is the mean of the source pixels it covers (premultiplied, so edges of
    /// transparent parts do not darken). Memory: one band and one row of sums.
    /// </summary>
    private static unsafe SKImage? Shrink(int sw, int sh, SKSizeI target, SKAlphaType alpha, ReadBand read)
    {
        int tw = target.Width, th = target.Height;
        var column = new int[sw];
        var perColumn = new int[tw];
        for (int x = 0; x < sw; x++) perColumn[column[x] = (int)((long)x * tw / sw)]++;

        // Rented: a band of a wide picture is a megabyte, which would be garbage on the large-object heap per picture.
        var sums = System.Buffers.ArrayPool<long>.Shared.Rent(tw * 4);
        Array.Clear(sums, 0, tw * 4);
        var band = s_bands.Rent(sw * 4 * BandRows);
        var bitmap = new SKBitmap();
        try
        {
            if (!bitmap.TryAllocPixels(new SKImageInfo(tw, th, SKImageInfo.PlatformColorType, alpha))) return null;
            byte* output = (byte*)bitmap.GetPixels();
            int outStride = bitmap.RowBytes;
            int currentRow = 0, rowsInSum = 0;
            fixed (byte* bandStart = band)
            {
                for (int y0 = 0; y0 < sh; y0 += BandRows)
                {
                    int rows = Math.Min(BandRows, sh - y0);
                    if (!read(bandStart, y0, rows)) return null;
                    for (int r = 0; r < rows; r++)
                    {
                        int ty = (int)((long)(y0 + r) * th / sh);
                        if (ty != currentRow)
                        {
                            Flush(sums, perColumn, rowsInSum, output + (long)currentRow * outStride);
                            currentRow = ty;
                            rowsInSum = 0;
                        }
                        byte* src = bandStart + (long)r * sw * 4;
                        for (int x = 0; x < sw; x++, src += 4)
                        {
                            int t = column[x] * 4;
                            sums[t] += src[0];
                            sums[t + 1] += src[1];
                            sums[t + 2] += src[2];
                            sums[t + 3] += src[3];
                        }
                        rowsInSum++;
                    }
                }
            }
            Flush(sums, perColumn, rowsInSum, output + (long)currentRow * outStride);
            bitmap.SetImmutable();
            return SKImage.FromBitmap(bitmap);
        }
        finally
        {
            bitmap.Dispose();
            System.Buffers.ArrayPool<long>.Shared.Return(sums);
            s_bands.Return(band);
        }
    }

    private static unsafe void Flush(long[] sums, int[] perColumn, int rows, byte* row)
    {
        if (rows == 0) return;
        for (int t = 0; t < perColumn.Length; t++)
        {
            long n = (long)perColumn[t] * rows;
            for (int c = 0; c < 4; c++)
            {
                int i = t * 4 + c;
                row[i] = n == 0 ? (byte)0 : (byte)((sums[i] + n / 2) / n);
                sums[i] = 0;
            }
        }
    }
}

/// <summary>
/// The size a picture is drawn at, in device pixels: the decoder makes it no larger than needed
/// to cover that (see <see cref="PictureDecoder.DecodedSize"/>).
/// </summary>
[StructLayout(LayoutKind.Auto)]
public readonly record struct PictureBound(int Width, int Height);
