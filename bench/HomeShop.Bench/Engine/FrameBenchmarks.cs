using System;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Bench.Engine;

/// <summary>
/// The cost of one frame at 540×960 with 200 visible cells: a full redraw onto a raster
/// surface, and an idle frame (a tick in which nothing changed, so nothing is drawn).
/// </summary>
/// <remarks>
/// The full redraw is measured on the platform's native pixel format (BGRA on x86 Linux), on
/// RGBA directly, and on BGRA followed by the copy into an RGBA buffer that a window texture
/// takes: Skia's fast blitters serve only the native format, so the last is how a host that
/// needs RGBA should do it.
/// </remarks>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private CellGridScene _grid;
    private SKSurface _native, _rgba;
    private SKImageInfo _rgbaInfo;
    private IntPtr _rgbaPixels;
    private int _idleDraws;

    [GlobalSetup]
    public void Setup()
    {
        _grid = new CellGridScene();
        _native = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _rgbaInfo = new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul);
        _rgba = SKSurface.Create(_rgbaInfo);
        _rgbaPixels = Marshal.AllocHGlobal(_rgbaInfo.BytesSize);
        // Settle: setup hooks run on the first tick; drawing twice fills every cache.
        _grid.Clock.Advance(1 / 60.0);
        _grid.Loop.Tick();
        for (int i = 0; i < 2; i++) { Redraw(_native); Redraw(_rgba); }
        _grid.Clock.Advance(1 / 60.0);
        _grid.Loop.Tick();
        if (_grid.Scene.NeedsRedraw) throw new InvalidOperationException("The cell grid keeps asking for redraws while idle.");
    }

    private void Redraw(SKSurface surface)
    {
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        _grid.Scene.Invalidate();
        SceneRenderer.Draw(_grid.Scene, canvas);
        canvas.Flush();
    }

    [Benchmark(Baseline = true, Description = "Full redraw, 200 cells, native BGRA")]
    public void FullRedraw() => Redraw(_native);

    [Benchmark(Description = "Full redraw, 200 cells, native BGRA + copy to RGBA")]
    public void FullRedrawCopiedToRgba()
    {
        Redraw(_native);
        _native.ReadPixels(_rgbaInfo, _rgbaPixels, _rgbaInfo.RowBytes, 0, 0);
    }

    [Benchmark(Description = "Full redraw, 200 cells, straight onto RGBA")]
    public void FullRedrawOnRgba() => Redraw(_rgba);

    [Benchmark(Description = "Idle frame, nothing changed")]
    public void IdleFrame()
    {
        _grid.Clock.Advance(1 / 60.0);
        _grid.Loop.Tick();
        if (_grid.Scene.NeedsRedraw)
        {
            _idleDraws++;
            SceneRenderer.Draw(_grid.Scene, _native.Canvas);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_idleDraws > 0) Console.WriteLine($"// idle frames that drew: {_idleDraws}");
        _native.Dispose();
        _rgba.Dispose();
        Marshal.FreeHGlobal(_rgbaPixels);
        _grid.Dispose();
    }
}
