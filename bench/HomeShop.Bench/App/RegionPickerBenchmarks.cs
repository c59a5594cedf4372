using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using HomeShop.App;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;
using SkiaSharp;

namespace HomeShop.Bench.App;

/// <summary>The packaged region file read from disk and parsed, as the picker loads it (once per run).</summary>
[MemoryDiagnoser]
public class RegionFileBenchmarks
{
    [Benchmark(Description = "Region file: read + parse (warm)")]
    public int ReadAndParse() => RegionTree.Load(RegionTree.DefaultResource).Length;
}

/// <summary>
/// The same load as the running app meets it: the first call in a fresh process, JIT and the
/// JSON type metadata included.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
public class RegionFileColdBenchmarks
{
    [Benchmark(Description = "Region file: read + parse (first call in the process)")]
    public int ReadAndParse() => RegionTree.Load(RegionTree.DefaultResource).Length;
}

/// <summary>
/// Opening the region picker in the real app scene once the file is loaded: the picker shows,
/// the province list fills its cells, one frame ticks and the 540×960 scene is drawn; then the
/// picker closes again for the next round.
/// </summary>
[MemoryDiagnoser]
public class RegionPickerOpenBenchmarks
{
    private string _folder;
    private ManualClock _clock;
    private Scene _scene;
    private Node _picker;
    private SKSurface _surface;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        AppPaths.Configure(_folder);
        _clock = new ManualClock();
        _scene = ShopApp.Boot(new ShopAppOptions
        {
            Clock = _clock,
            Settings = new SettingsStore(Path.Combine(_folder, "settings.json")),
            Credentials = new CredentialStore(_folder),
        });
        Frame(70); // past the splash
        UIManager.Instance.SetVisible(UIName.UIEditAddress, true);
        Frame(2);
        _picker = _scene.Find(UIName.UIEditAddress).GetComponent<UIEditAddress>().Lianjiqi;
        _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        // The first opening reads the region file; the benchmark measures the ones after it.
        OpenDrawClose();
    }

    [Benchmark(Description = "Open the region picker: show, one frame, draw (then close)")]
    public void OpenDrawClose()
    {
        _picker.SetActive(true);
        Frame(1);
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.White);
        SceneRenderer.Draw(_scene, canvas);
        canvas.Flush();
        _picker.SetActive(false);
    }

    private void Frame(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _clock.Advance(1 / 60.0);
            _scene.Loop.Tick();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
