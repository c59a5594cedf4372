using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using HomeShop.App;
using HomeShop.App.Net;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;
using HomeShop.Server;
using SkiaSharp;

namespace HomeShop.Bench.Engine;

/// <summary>
/// The first, second and third frame of a page that has just been built: what a shopper sees
/// as a hitch when a screen opens (every label is laid out, every sprite is new). Each
/// iteration builds the page afresh and measures one frame: a tick of the frame loop and the
/// drawing of the scene.
/// </summary>
/// <remarks>
/// <c>Grid200</c>: the 200-cell grid of <see cref="CellGridScene"/>, rebuilt in a scene that
/// lives on (the pictures are decoded already, as downloaded pictures are cached).
/// <c>HomePage</c>: the app's own scene files booted against the shop server in-process, past
/// the splash; the home page is shown, its requests are left to finish (up to 5 s), and then
/// its frames are drawn: with the real catalogue page, its 46 goods.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25, invocationCount: 1)]
[MinColumn, MaxColumn, MedianColumn]
public class NewPageBenchmarks
{
    private const double FrameSeconds = 1 / 60.0;

    private CellGridScene _grid;
    private Node _page;
    private ShopServer _server;
    private string _folder;
    private Scene _scene;
    private ManualClock _clock;
    private FrameLoop _loop;
    private SKSurface _surface;

    [Params("Grid200", "HomePage")]
    public string Page { get; set; }

    /// <summary>Which frame after the page was built is measured.</summary>
    [Params(1, 2, 3)]
    public int Frame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        if (Page == "Grid200")
        {
            _grid = new CellGridScene(build: false);
            (_scene, _clock, _loop) = (_grid.Scene, _grid.Clock, _grid.Loop);
        }
        else
        {
            _folder = Path.Combine(Path.GetTempPath(), "homeshop-newpage-" + Guid.NewGuid().ToString("N"));
            _server = ShopServer.StartAsync(new ShopServerOptions { DatabasePath = Path.Combine(_folder, "server", "shop.db") }).GetAwaiter().GetResult();
        }
    }

    [IterationSetup]
    public void BuildFreshPage()
    {
        if (Page == "Grid200")
        {
            if (_page != null) Scene.Destroy(_page);
            _page = _grid.BuildPage();
        }
        else
        {
            BootHomePage();
        }
        for (int i = 1; i < Frame; i++) DrawFrame();
    }

    [Benchmark(Description = "Frame after the page was built")]
    public void MeasuredFrame() => DrawFrame();

    private void DrawFrame()
    {
        _clock.Advance(FrameSeconds);
        _loop.Tick();
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.White);
        SceneRenderer.Draw(_scene, canvas);
        canvas.Flush();
    }

    /// <summary>A fresh app past its splash with the home page shown and its answers in, nothing drawn yet.</summary>
    private void BootHomePage()
    {
        var folder = Path.Combine(_folder, "app-" + Guid.NewGuid().ToString("N"));
        AppPaths.Configure(folder);
        _clock = new ManualClock();
        _loop = new FrameLoop(_clock);
        HostBridge.Loop = _loop;
        _scene = ShopApp.Boot(new ShopAppOptions
        {
            Clock = _clock,
            Scene = SceneHost.Create(_loop, ShopAppOptions.LogicalWidth, ShopAppOptions.LogicalHeight),
            Settings = new SettingsStore(Path.Combine(folder, "config", SettingsStore.DefaultFileName)),
            Credentials = new CredentialStore(Path.Combine(folder, "config")),
            ServerUrl = _server.BaseUrl,
        });
        for (double t = 0; t < UIStart.SplashSeconds + 0.2; t += FrameSeconds) Tick();
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIHomePage, true);
        var wall = Stopwatch.StartNew();
        do
        {
            Tick();
            Thread.Sleep(1);
        } while ((HttpApiBase.InFlight > 0 || wall.ElapsedMilliseconds < 50) && wall.ElapsedMilliseconds < 5000);
        Tick();
    }

    private void Tick()
    {
        _clock.Advance(FrameSeconds);
        _loop.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _grid?.Dispose();
        if (_server != null)
        {
            _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }
}
