/*
 * Renders one CellGridScene twice, through SceneRenderer and through RawSkiaGrid, and compares the
 * two images pixel by pixel. Both surfaces share one SKImageInfo, so size and pixel layout match
 * and raw 32-bit values can be compared directly. The scene gets a single tick before either side
 * draws. A channel may differ by up to 2; one pixel beyond that fails the test.
 */
using HomeShop.Bench.Engine;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Engine.Tests.Rendering;

/// <summary>
/// The engine's frame of the benchmark's cell grid against the same content drawn with direct
/// Skia calls: the renderer's device matrices, pixel snapping and shared sprites must give the
/// pixels a hand-written program gives, so the benchmark's ratio compares like with like.
/// </summary>
public class GridFloorComparisonTests
{
    [Theory]
    [InlineData(8, 25, 1f)]
    [InlineData(16, 50, 1f)]
    [InlineData(8, 25, 2f)]
    public void Settled_engine_frame_matches_the_raw_skia_floor(int columns, int rows, float scale)
    {
        using var grid = new CellGridScene(columns, rows);
        using var floor = new RawSkiaGrid(grid, scale);
        var info = new SKImageInfo((int)(CellGridScene.Width * scale), (int)(CellGridScene.Height * scale), SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var engine = SKSurface.Create(info);
        using var raw = SKSurface.Create(info);

        grid.Clock.Advance(1 / 60.0);
        grid.Loop.Tick();
        for (int frame = 0; frame < 3; frame++)   // the second frame makes the sprites, the third copies them
        {
            // Clearing before each pass leaves only the last frame on the surface, so the
            // comparison sees that frame alone.
            engine.Canvas.Clear(SKColors.White);
            grid.Scene.Invalidate();
            SceneRenderer.Draw(grid.Scene, engine.Canvas, scale);
        }
        raw.Canvas.Clear(SKColors.White);
        floor.Draw(raw.Canvas);

        using var a = engine.Snapshot();
        using var b = raw.Snapshot();
        using var pa = a.PeekPixels();
        using var pb = b.PeekPixels();
        // worst also records tolerated differences, while first stays at -1 until a pixel exceeds
        // the tolerance.
        int worst = 0, differing = 0;
        var first = (X: -1, Y: -1);
        for (int y = 0; y < info.Height; y++)
        {
            // The slices treat a row as exactly info.Width pixels of 32 bits.
            var ra = pa.GetPixelSpan<uint>()[(y * info.Width)..((y + 1) * info.Width)];
            var rb = pb.GetPixelSpan<uint>()[(y * info.Width)..((y + 1) * info.Width)];
            for (int x = 0; x < info.Width; x++)
            {
                int d = ChannelDifference(ra[x], rb[x]);
                if (d > 2) { differing++; if (first.X < 0) first = (x, y); }
                worst = Math.Max(worst, d);
            }
        }
        // Images are written only after a mismatch, into an existing folder named by the variable.
        // Columns, rows and scale in the name keep the cases from overwriting one another.
        if (differing > 0 && Environment.GetEnvironmentVariable("HOMESHOP_KEEP_DIFF") is { Length: > 0 } keep)
        {
            using (var f = File.Create(Path.Combine(keep, $"engine-{columns}x{rows}@{scale}.png"))) a.Encode(SKEncodedImageFormat.Png, 100).SaveTo(f);
            using (var f = File.Create(Path.Combine(keep, $"floor-{columns}x{rows}@{scale}.png"))) b.Encode(SKEncodedImageFormat.Png, 100).SaveTo(f);
        }
        Assert.True(differing == 0, $"{differing} pixels differ by more than 2 (worst {worst}), the first at {first}");
    }

    /// <summary>
    /// Takes the largest gap among the four bytes. The casts to int come before the subtraction
    /// because unsigned values would wrap: 0x10 against 0x12 must give 2.
    /// </summary>
    private static int ChannelDifference(uint a, uint b)
    {
        int worst = 0;
        for (int shift = 0; shift < 32; shift += 8)
            worst = Math.Max(worst, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
        return worst;
    }
}
