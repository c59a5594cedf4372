using System;
using BenchmarkDotNet.Attributes;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Bench.Engine;

/// <summary>
/// The cost of one frame on a 540×960 raster surface with 200 visible cells: a full redraw,
/// and an idle frame (a tick in which nothing changed, so nothing is drawn).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private CellGridScene _grid;
    private SKSurface _surface;
    private int _idleDraws;

    [GlobalSetup]
    public void Setup()
    {
        _grid = new CellGridScene();
        _surface = SKSurface.Create(new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Settle: setup hooks run on the first tick, then one drawing fills every cache.
        _grid.Clock.Advance(1 / 60.0);
        _grid.Loop.Tick();
        SceneRenderer.Draw(_grid.Scene, _surface.Canvas);
        _grid.Clock.Advance(1 / 60.0);
        _grid.Loop.Tick();
        if (_grid.Scene.NeedsRedraw) throw new InvalidOperationException("The cell grid keeps asking for redraws while idle.");
    }

    [Benchmark(Description = "Full redraw, 200 cells")]
    public void FullRedraw()
    {
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.White);
        _grid.Scene.Invalidate();
        SceneRenderer.Draw(_grid.Scene, canvas);
        canvas.Flush();
    }

    [Benchmark(Description = "Idle frame, nothing changed")]
    public void IdleFrame()
    {
        _grid.Clock.Advance(1 / 60.0);
        _grid.Loop.Tick();
        if (_grid.Scene.NeedsRedraw)
        {
            _idleDraws++;
            SceneRenderer.Draw(_grid.Scene, _surface.Canvas);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_idleDraws > 0) Console.WriteLine($"// idle frames that drew: {_idleDraws}");
        _surface.Dispose();
        _grid.Dispose();
    }
}
