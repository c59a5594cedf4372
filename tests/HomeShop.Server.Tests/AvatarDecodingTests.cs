/*
 * Tests the avatar pipeline from outside: pictures made by BombPng go through
 * AvatarImages.Normalise, and what comes back is decoded with Skia and judged. The theory builds
 * one picture per colour type and bit depth with Row, then compares the result with Reference,
 * which takes the same bytes through Skia alone. The damage test starts from one good RGBA picture
 * and corrupts copies of it. Row must pack samples exactly as the header given to BombPng.Write
 * declares, because both decoders read them by that header.
 */
using SkiaSharp;
using HomeShop.Server.Accounts;
using HomeShop.Server.Security;

namespace HomeShop.Server.Tests;

/// <summary>Large PNG avatars are read by rows; the picture must come out as Skia's whole decode would draw it.</summary>
public sealed class AvatarDecodingTests
{
    /// <summary>
    /// The 4:3 shape fixes the expected output: 1200 by 900 scaled to a width of 512 gives 900 *
    /// 512 / 1200 = 384. The bands in Row are also cut to these sizes, so changing them means
    /// revisiting the literals below.
    /// </summary>
    private const int Width = 1200, Height = 900;

    /// <summary>Colour type, bit depth, and the packed samples of row y: gradients and stripes, so every channel varies.</summary>
    public static TheoryData<string, int, int> Kinds() => new()
    {
        { "grey 1-bit", 0, 1 }, { "grey 4-bit", 0, 4 }, { "grey 8-bit", 0, 8 }, { "grey 16-bit", 0, 16 },
        { "palette 2-bit with transparency", 3, 2 }, { "palette 8-bit", 3, 8 },
        { "grey and alpha", 4, 8 }, { "RGB 8-bit", 2, 8 }, { "RGB 16-bit", 2, 16 }, { "RGBA 8-bit", 6, 8 }, { "RGBA 16-bit", 6, 16 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_colour_type_and_depth_reads_by_rows_as_skia_decodes_it(string kind, int colourType, int bitDepth)
    {
        // Four chosen colours plus 252 generated ones make 768 bytes, or 256 entries. Row uses
        // indexes 0 to 3 at 2 bits and 0 to 5 at 8 bits, so entries 4 and 5, (0,1,2) and (3,4,5),
        // come from the generated part.
        byte[] palette = [200, 30, 60, 20, 120, 220, 250, 250, 240, 10, 10, 10, .. Enumerable.Range(0, 252 * 3).Select(i => (byte)i)];
        // One alpha per palette entry: entry 1 is half transparent and entry 2 fully, so the white
        // background shows in the result.
        byte[] transparency = [255, 128, 0, 255];
        var png = BombPng.Write(Width, Height, bitDepth, colourType, y => Row(y, colourType, bitDepth),
            colourType == 3 ? palette : null, colourType == 3 && bitDepth == 2 ? transparency : null);

        using var ours = SKBitmap.Decode(AvatarImages.Normalise(png, new ShopLimits()));
        using var skia = Reference(png);
        Assert.Equal((512, 384), (ours.Width, ours.Height));
        double difference = 0;
        var samples = 0;
        // The grid starts 4 pixels in and steps by 9, giving 42 rows of 56 points, or 7056 channel
        // samples. Alpha is not compared.
        for (var y = 4; y < 380; y += 9)
            for (var x = 4; x < 508; x += 9)
            {
                SKColor a = ours.GetPixel(x, y), b = skia.GetPixel(x, y);
                difference += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                samples += 3;
            }
        // A mean below 4 levels of 255 lets small rounding and resampling differences pass.
        Assert.True(difference / samples < 4, $"{kind}: mean difference {difference / samples:F2} levels");
    }

    /// <summary>
    /// Passes when a damaged file either yields a picture within MaxSide or raises ShopException
    /// with a message about the picture. Any other exception escapes the catch and fails the test.
    /// The fixed seed repeats the same 300 rounds on each run.
    /// </summary>
    [Fact]
    public void Damaged_pngs_are_refused_or_read_never_thrown_at_the_server()
    {
        var random = new Random(1224);
        var good = BombPng.Write(Width, Height, 8, 6, y => Row(y, 6, 8));
        for (var round = 0; round < 300; round++)
        {
            var bytes = (byte[])good.Clone();
            // keep the signature so the picture gets past the sniffing
            for (var edits = random.Next(1, 6); edits > 0; edits--)
                bytes[random.Next(8, bytes.Length)] = (byte)random.Next(256);
            // About one round in four is also cut short, down to the bare 8-byte signature at the
            // least.
            if (random.Next(4) == 0) bytes = bytes[..random.Next(8, bytes.Length)];
            try
            {
                using var picture = SKBitmap.Decode(AvatarImages.Normalise(bytes, new ShopLimits()));
                Assert.True(picture.Width <= AvatarImages.MaxSide && picture.Height <= AvatarImages.MaxSide);
            }
            catch (Http.ShopException refused)
            {
                Assert.Contains("图片", refused.Message);
            }
        }
    }

    private static byte[] Row(int y, int colourType, int bitDepth)
    {
        var channels = colourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        var row = new byte[(Width * channels * bitDepth + 7) / 8];
        // For 16 bits the cap is still 255, because the gradient fills just the high byte.
        var max = (1 << Math.Min(bitDepth, 8)) - 1;
        for (var x = 0; x < Width; x++)
            for (var c = 0; c < channels; c++)
            {
                // a slow gradient across, bands down, each channel shifted
                var value = colourType == 3 ? (x / 150 + y / 300) % (bitDepth == 2 ? 4 : 6) : ((x + c * 300) * max / Width + (y / 100) * max / 9) % (max + 1);
                // PNG stores 16-bit samples high byte first, so the gradient goes first and the
                // row number fills the low byte.
                if (bitDepth == 16)
                {
                    row[(x * channels + c) * 2] = (byte)value;
                    row[(x * channels + c) * 2 + 1] = (byte)(y & 0xFF);
                }
                else if (bitDepth == 8) row[x * channels + c] = (byte)value;
                else
                {
                    // Samples below 8 bits pack from the high end of the byte. At 4 bits, x = 3
                    // gives bit 12: byte 1, shift 8 - 4 - 4 = 0, the low half. The OR relies on
                    // the row starting as zeros.
                    var bit = x * bitDepth;
                    row[bit / 8] |= (byte)(value << (8 - bitDepth - bit % 8));
                }
            }
        return row;
    }

    /// <summary>Skia's whole decode, drawn on white and scaled as the server draws avatars.</summary>
    private static SKBitmap Reference(byte[] png)
    {
        using var full = SKBitmap.Decode(png);
        using var surface = SKSurface.Create(new SKImageInfo(512, 384, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Without the white fill, transparent parts would stay transparent black and differ from
        // avatars drawn on white.
        surface.Canvas.Clear(SKColors.White);
        using (var image = SKImage.FromBitmap(full))
            surface.Canvas.DrawImage(image, new SKRect(0, 0, 512, 384), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var snapshot = surface.Snapshot();
        return SKBitmap.FromImage(snapshot);
    }
}
