using BenchmarkDotNet.Attributes;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Bench.Engine;

/// <summary>
/// The engine's full redraw of the cell grid beside the raw-Skia floor drawing the same pixels
/// (<see cref="RawSkiaGrid"/>; a test checks they match), in one run: the ratio column is the
/// engine's cost over the floor's.
/// </summary>
[MemoryDiagnoser]
public class GridFloorBenchmarks
{
    private CellGridScene _grid;
    private RawSkiaGrid _floor;
    private SKSurface _surface;

    /// <summary>200 cells: 8 × 25; 800 cells: 16 × 50 at half the size.</summary>
    [Params(200, 800)]
    public int Cells { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _grid = Cells == 200 ? new CellGridScene() : new CellGridScene(16, 50);
        _floor = new RawSkiaGrid(_grid);
        _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _grid.Clock.Advance(1 / 60.0);
        _grid.Loop.Tick();
        for (int i = 0; i < 3; i++) Engine();
    }

    [Benchmark(Baseline = true, Description = "Raw Skia floor")]
    public void Floor()
    {
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.White);
        _floor.Draw(canvas);
        canvas.Flush();
    }

    [Benchmark(Description = "Engine full redraw")]
    public void Engine()
    {
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.White);
        _grid.Scene.Invalidate();
        SceneRenderer.Draw(_grid.Scene, canvas);
        canvas.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _floor.Dispose();
        _surface.Dispose();
        _grid.Dispose();
    }
}
