/*
 * Checks how pictures are shrunk while decoding, first the size calculation alone and then the
 * pixels. For the pixels, a PNG is built by hand in memory, because that gives control over colour
 * type, bit depth and the filter of each row. The same bytes are decoded twice, once with a bound
 * and once whole, and the whole decode is box-averaged here as the reference. The builder packs
 * samples into rows, filters them, compresses them and wraps the result in checksummed chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using HomeShop.Engine.Platform;
using SkiaSharp;

namespace HomeShop.Engine.Tests.Platform;

/// <summary>
/// Pictures decoded for the size they are drawn at: the size rule, and PNGs of every colour type
/// and row filter read a row at a time giving the same pixels as Skia's whole decode, averaged.
/// </summary>
public class PictureBoundTests
{
    /// <summary>
    /// The scale is the larger of the two side ratios, limited so that no side passes twice the
    /// bound's larger side. For 64000 × 1000 into 240 × 240, covering needs 15360 × 240; the limit
    /// of 480 gives 480 × 7.5, expected as 8.
    /// </summary>
    [Theory]
    [InlineData(600, 600, 200, 200, 200, 200)]      // square into a square
    [InlineData(600, 600, 800, 800, 600, 600)]      // never scaled up
    [InlineData(7900, 7900, 480, 480, 480, 480)]    // the hostile picture, cell size
    [InlineData(1200, 300, 200, 200, 400, 100)]     // covering would need 800 × 200: capped at twice the rect's side
    [InlineData(1200, 300, 400, 100, 400, 100)]     // a wide slot: the width decides
    [InlineData(64000, 1000, 240, 240, 480, 8)]     // a strip: no side beyond twice the rect's larger side
    public void The_decoded_size_covers_the_slot_and_is_never_more_than_twice_its_larger_side(int w, int h, int bw, int bh, int ew, int eh)
    {
        var size = PictureDecoder.DecodedSize(w, h, new PictureBound(bw, bh));
        Assert.Equal(new SKSizeI(ew, eh), size);
    }

    public static TheoryData<int, int> ColourTypes => new()
    {
        { 0, 1 }, { 0, 4 }, { 0, 8 }, { 0, 16 }, // grey
        { 2, 8 }, { 2, 16 },                     // RGB
        { 3, 2 }, { 3, 8 },                      // palette (with transparency)
        { 4, 8 }, { 4, 16 },                     // grey and alpha
        { 6, 8 }, { 6, 16 },                     // RGBA
    };

    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void A_png_read_by_rows_matches_the_whole_decode_averaged_down(int colourType, int bitDepth)
    {
        // The width is no multiple of 8, so packed rows end in spare bits: 301 one-bit samples
        // take 38 bytes with 3 bits unused. 203 rows go through all five filters many times.
        const int W = 301, H = 203;
        byte[] png = Png(W, H, colourType, bitDepth);
        var bound = new PictureBound(50, 40);

        var byRows = PictureDecoder.TryDecode(png, long.MaxValue, bound, out var source, out string error);
        Assert.True(byRows != null, error);
        Assert.Equal(new SKSizeI(W, H), source);
        var expectedSize = PictureDecoder.DecodedSize(W, H, bound);
        Assert.Equal(expectedSize, new SKSizeI(byRows.Width, byRows.Height));

        // Skia's whole decode, averaged over the same boxes.
        using var whole = PictureDecoder.TryDecode(png, long.MaxValue, out error);
        Assert.NotNull(whole);
        using var wholePixels = whole.PeekPixels();
        using var rowsPixels = byRows.PeekPixels();
        var src = wholePixels.GetPixelSpan<uint>();
        var got = rowsPixels.GetPixelSpan<uint>();
        int tw = byRows.Width, th = byRows.Height;
        var sums = new double[tw * th * 4];
        var counts = new int[tw * th];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Maps a source pixel to its target box by flooring. With th at 40, source rows 0
                // to 5 land in target row 0 and row 6 starts row 1. The target is smaller than the
                // source, so every box gets at least one pixel and no count stays zero.
                int t = ((int)((long)y * th / H) * tw) + (int)((long)x * tw / W);
                // The stride comes from RowBytes, not the width, since rows may be padded;
                // dividing by 4 turns bytes into uint pixels.
                uint p = src[(y * wholePixels.RowBytes / 4) + x];
                // Channels are taken by byte position, so the comparison needs both decodes to
                // share one pixel layout but not any particular one.
                for (int c = 0; c < 4; c++) sums[(t * 4) + c] += (p >> (8 * c)) & 0xFF;
                counts[t]++;
            }
        for (int t = 0; t < tw * th; t++)
        {
            uint p = got[(t / tw * rowsPixels.RowBytes / 4) + (t % tw)];
            for (int c = 0; c < 4; c++)
            {
                double expected = sums[(t * 4) + c] / counts[t];
                double actual = (p >> (8 * c)) & 0xFF;
                // A difference of up to 2 levels out of 255 is allowed for rounding in the
                // decoder's own averaging.
                Assert.True(Math.Abs(expected - actual) <= 2, $"pixel {t % tw},{t / tw} channel {c}, colour type {colourType}/{bitDepth}: {actual} instead of {expected:0.0}");
            }
        }
        byRows.Dispose();
    }

    /// <summary>A PNG with a pattern in every channel, each row under another of the five filters.</summary>
    private static byte[] Png(int width, int height, int colourType, int bitDepth)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Row length rounds up to whole bytes. The filter distance is at least 1, because samples
        // below a byte are filtered against the previous byte: 16-bit RGB gives 6, 1-bit grey
        // gives 0 raised to 1.
        int rowBytes = (width * channels * bitDepth + 7) / 8, bpp = Math.Max(1, channels * bitDepth / 8);
        int max = (1 << bitDepth) - 1;
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Only the size, depth and colour type are filled in; the last three bytes stay zero,
        // which in PNG means deflate, the standard filters and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = ((byte)bitDepth, (byte)colourType);
        Chunk(file, "IHDR", header);
        if (colourType == 3)
        {
            int entries = 1 << bitDepth;
            var plte = new byte[entries * 3];
            var trns = new byte[entries];
            // The byte casts wrap, so large indexes still give valid entries: i = 7 gives 259,
            // stored as 3. Alpha falls by 3 per entry, so the palette has partly transparent
            // colours.
            for (int i = 0; i < entries; i++) (plte[i * 3], plte[i * 3 + 1], plte[i * 3 + 2], trns[i]) = ((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * 5), (byte)(255 - i * 3));
            Chunk(file, "PLTE", plte);
            Chunk(file, "tRNS", trns);
        }
        using (var packed = new MemoryStream())
        {
            // This stream must be disposed before packed is read, because disposing writes the end
            // of the compressed data.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                // PNG treats the row above the first one as all zeros.
                var previous = new byte[rowBytes];
                for (int y = 0; y < height; y++)
                {
                    var raw = new byte[rowBytes];
                    for (int x = 0; x < width; x++)
                        for (int c = 0; c < channels; c++)
                        {
                            // The remainder keeps the sample within the bit depth. At depth 8, x =
                            // 10, y = 0, c = 1 gives 310 * 255 / 600 = 131.
                            int value = colourType == 3 ? (x / 7 + y / 5) % (max + 1) : (int)((long)((x * (c + 1) * 13) + (y * 7) + (c * 50)) * max / 600 % (max + 1));
                            Put(raw, (x * channels) + c, bitDepth, value);
                        }
                    int filter = y % 5;
                    zlib.WriteByte((byte)filter);
                    zlib.Write(Filter(raw, previous, filter, bpp));
                    // The unfiltered row is kept, since a decoder predicts from restored bytes,
                    // not from filtered ones.
                    previous = raw;
                }
            }
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Writes one sample, 16-bit ones high byte first. Smaller ones are ORed in from the high bits
    /// down, so the row must start zeroed: at depth 4, index 1 is bit 4, giving shift 0 and the low
    /// half of byte 0.
    /// </summary>
    private static void Put(byte[] row, int index, int bitDepth, int value)
    {
        if (bitDepth == 16) { row[index * 2] = (byte)(value >> 8); row[index * 2 + 1] = (byte)value; return; }
        if (bitDepth == 8) { row[index] = (byte)value; return; }
        int bit = index * bitDepth;
        row[bit >> 3] |= (byte)(value << (8 - bitDepth - (bit & 7)));
    }

    private static byte[] Filter(byte[] raw, byte[] up, int filter, int bpp)
    {
        var output = new byte[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            // Left, above and upper-left bytes; those before the row's start count as 0.
            int a = i >= bpp ? raw[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256 and the decoder's addition wraps it back: 3 - 10 is
            // stored as 249, and 249 + 10 gives 3 again.
            output[i] = (byte)(raw[i] - predictor);
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. For 10, 20, 12 the estimate is 18, the distances
    /// are 8, 2 and 6, and b wins. Ties go to a, then b, and must do so exactly as in the decoder.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the CRC-32
    /// covers type and data, which is why those two are joined first.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        file.Write(typed);
        uint crc = 0xFFFFFFFF;
        foreach (byte x in typed)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, ~crc);
        file.Write(word);
    }
}
