using System;
using BenchmarkDotNet.Attributes;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Bench.Engine;

/// <summary>
/// One frame of a scrolling <see cref="HomeShop.Engine.Controls.RecyclingList"/> at 540×960: the
/// content moves by a fixed step, the frame loop ticks and the scene is drawn onto a raster
/// surface in the platform's pixel format. A list of 100,000 records must cost what one of 100 does.
/// </summary>
/// <remarks>
/// The offset steps through the first <see cref="LapRows"/> rows and starts over, so both record
/// counts show the same rows and recycle the same cells; the jump back to the top replaces
/// every live cell once a lap. About one frame in two recycles a row.
/// </remarks>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    public const float Step = 37;
    public const int LapRows = 50;
    private static readonly int StepsPerLap = (int)(LapRows * RecyclingListScene.RowHeight / Step);

    private RecyclingListScene _page;
    private SKSurface _surface;
    private int _step, _maxLive, _minLive = int.MaxValue;

    [Params(100, 100_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _page = new RecyclingListScene(Records);
        _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        // One whole lap first: setup hooks run, every row's labels and sprites are made once.
        for (int i = 0; i < StepsPerLap; i++) ScrolledFrame();
        _maxLive = 0;
        _minLive = int.MaxValue;
    }

    [Benchmark(Description = "Scrolled RecyclingList frame")]
    public void ScrolledFrame()
    {
        _step = (_step + 1) % StepsPerLap;
        _page.List.ScrollTo(_step * Step);
        _page.Clock.Advance(1 / 60.0);
        _page.Loop.Tick();
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.White);
        SceneRenderer.Draw(_page.Scene, canvas);
        canvas.Flush();
        CountLiveCells();
    }

    /// <summary>The same scroll and tick with the layout that drawing would run first, and no drawing: what recycling costs the layout.</summary>
    [Benchmark(Description = "Scroll + layout only, no drawing")]
    public void ScrolledLayoutOnly()
    {
        _step = (_step + 1) % StepsPerLap;
        _page.List.ScrollTo(_step * Step);
        _page.Clock.Advance(1 / 60.0);
        _page.Loop.Tick();
        _page.Scene.EnsureLayout();
        _page.Scene.MarkDrawn();
        CountLiveCells();
    }

    private void CountLiveCells()
    {
        int live = _page.List.Cells.Count;
        if (live > _maxLive) _maxLive = live;
        if (live < _minLive) _minLive = live;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The view holds ceil(772 / 72) + 1 rows at most, plus one margin row on each side.
        Console.WriteLine($"// {Records} records: live cells {_minLive}..{_maxLive}, cells ever made {_page.CellsMade}, " +
                          $"content children {_page.List.Content!.ChildCount}");
        _surface.Dispose();
        _page.Dispose();
    }
}
