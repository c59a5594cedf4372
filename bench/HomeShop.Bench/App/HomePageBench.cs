using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Numerics;
using System;
using HomeShop.App;
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Input;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using HomeShop.Server;
using SkiaSharp;

namespace HomeShop.Bench.App;

/// <summary>
/// The home page on the real shop server over loopback, frame by frame as the window draws it:
/// the cost of each frame while the goods grid is flung with every picture loaded, and the time
/// from showing the page to every visible picture drawn with a cold picture cache.
/// </summary>
/// <remarks>
/// Individual frames matter here (a median and the worst frame), which BenchmarkDotNet does not
/// report, so this runs on its own: <c>dotnet run -c Release --project bench/HomeShop.Bench -- home-page</c>.
/// A frame is what the desktop host does: a frame-loop tick, then a full draw of the scene at
/// 540 × 960 onto a raster surface.
/// </remarks>
public static class HomePageBench
{
    private const int FlingRuns = 12;
    private const int FlingFrames = 150;
    private const int ColdRuns = 10;
    private static int _gen0, _gen1, _gen2;

    public static void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        PlatformLog.Configure(null, console: false);
        try
        {
            var server = ShopServer.StartAsync(new ShopServerOptions { DatabasePath = Path.Combine(folder, "shop.db") })
                .GetAwaiter().GetResult();
            try { Measure(server, folder); }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Measure(ShopServer server, string folder)
    {
        {
            AppPaths.Configure(folder);
            Console.WriteLine($"HomeShop home page benchmark, {DateTime.Now:yyyy-MM-dd HH:mm}, .NET {Environment.Version}, {Environment.ProcessorCount} cores");

            // The first showing pays for the JIT and the server's first answers; it is not counted.
            using (var warm = new Session(server, folder)) warm.ShowHome();

            var cold = new List<double>();
            for (int i = 0; i < ColdRuns; i++)
            {
                ForgetPictures();
                using var session = new Session(server, folder);
                cold.Add(session.ShowHome());
            }
            Report("show → all visible pictures drawn, cold picture cache (ms)", cold);

            using var fling = new Session(server, folder);
            fling.ShowHome();
            int goods = fling.SearchAll();
            (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            fling.MaxTick = 0;
            var frames = fling.Fling();
            Report($"frame while flinging a grid of {goods} goods, pictures loaded ({frames.Count} frames, ms)", frames);
            int firstRun = 7 + FlingFrames;
            Report("the same after every cell has been drawn once (runs 2 on, ms)", frames.Skip(firstRun).ToList());
            var slowest = frames.Select((ms, i) => (ms, i)).OrderByDescending(f => f.ms).Take(5);
            Console.WriteLine($"slowest frames (ms @ frame index; a run is {firstRun} frames): " + string.Join(", ", slowest.Select(f => $"{f.ms:0.0} @ {f.i}")));
            Console.WriteLine($"longest tick of the fling without its draw: {fling.MaxTick:0.00} ms");
            Console.WriteLine($"collections during the fling: gen0 {GC.CollectionCount(0) - _gen0}, gen1 {GC.CollectionCount(1) - _gen1}, gen2 {GC.CollectionCount(2) - _gen2}");
        }
    }

    /// <summary>Drops every cached picture, so the next showing downloads and decodes them all again.</summary>
    private static void ForgetPictures()
    {
        DownLoadHelper.TextureDic.Clear();
    }

    private static void Report(string what, List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        double Pick(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * sorted.Count))];
        Console.WriteLine($"{what}: median {Pick(0.5):0.00}, p95 {Pick(0.95):0.00}, max {sorted[^1]:0.00}, min {sorted[0]:0.00}");
    }

    /// <summary>One booted app on a real clock, drawn into a raster surface as the window would.</summary>
    private sealed class Session : IDisposable
    {
        private readonly Scene _scene;
        private readonly SKSurface _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        private readonly FrameLoop _loop;

        /// <summary>The longest tick (input, updates, layout requests) of this session, without its draw.</summary>
        public double MaxTick;

        public Session(ShopServer server, string folder)
        {
            _loop = new FrameLoop(new RealClock());
            _scene = ShopApp.Boot(new ShopAppOptions
            {
                Scene = SceneHost.Create(_loop, ShopAppOptions.LogicalWidth, ShopAppOptions.LogicalHeight),
                Settings = new SettingsStore(Path.Combine(folder, "settings-" + Guid.NewGuid().ToString("N") + ".json")),
                Credentials = new CredentialStore(Path.Combine(folder, "credentials")),
                ServerUrl = server.BaseUrl,
            });
            Frame();
            Messmanager.Instance.IsHttp = true;
        }

        /// <summary>One tick and one full draw; gives the time it took in milliseconds.</summary>
        public double Frame()
        {
            long start = Stopwatch.GetTimestamp();
            _loop.Tick();
            double tick = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (tick > MaxTick) MaxTick = tick;
            var canvas = _surface.Canvas;
            canvas.Clear(SKColors.White);
            SceneRenderer.Draw(_scene, canvas);
            canvas.Flush();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        /// <summary>Shows the home page and runs frames until every picture in view is drawn; gives the milliseconds.</summary>
        public double ShowHome()
        {
            var watch = Stopwatch.StartNew();
            UIManager.Instance.AllSetVisBle();
            UIManager.Instance.SetVisible(UIName.UIHomePage, true);
            UIManager.Instance.SetVisible(UIName.UINavigation, true);
            var page = _scene.Find(UIName.UIHomePage)!.GetComponent<UIHomePage>()!;
            while (true)
            {
                Frame();
                // Drawn: the frame that just ran drew them, once every one in view had its picture.
                if (page.homeTypegoodsItems.Count > 0 && VisiblePictures(page).All(p => p.Texture != null)) break;
                if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the home page's pictures did not arrive");
                System.Threading.Thread.Sleep(1); // the host's loop yields the same way while it waits
            }
            return watch.Elapsed.TotalMilliseconds;
        }

        private IEnumerable<RawImage> VisiblePictures(UIHomePage page)
        {
            _scene.EnsureLayout();
            // Between the tab bar (100 units) and the search bar (112 units from the top).
            const float bottom = 100, top = 960 - 112;
            foreach (var picture in page.Node.GetComponentsInChildren<RawImage>())
            {
                var r = picture.Node.LocalRect;
                float a = Vector2.Transform(new Vector2(r.X, r.Y), picture.Node.WorldMatrix).Y;
                float b = Vector2.Transform(new Vector2(r.XMax, r.YMax), picture.Node.WorldMatrix).Y;
                if (Math.Max(a, b) > bottom && Math.Min(a, b) < top) yield return picture;
            }
        }

        /// <summary>Lists most of the catalogue (every goods whose text has a comma) and waits for all its pictures.</summary>
        public int SearchAll()
        {
            var page = _scene.Find(UIName.UIHomePage)!.GetComponent<UIHomePage>()!;
            page.m_input_search.SetTextWithoutNotify("，");
            page.BtnSearch();
            var watch = Stopwatch.StartNew();
            while (page.homeTypegoodsItems.Count < 10 || page.homeTypegoodsItems.Any(c => c.RamImage.Texture == null))
            {
                Frame();
                if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the search's pictures did not arrive");
                System.Threading.Thread.Sleep(1);
            }
            return page.homeTypegoodsItems.Count;
        }

        /// <summary>Flings the page up and down by hand, frame by frame, and gives every frame's cost.</summary>
        public List<double> Fling()
        {
            var frames = new List<double>();
            var events = _scene.Events;
            for (int run = 0; run < FlingRuns; run++)
            {
                // A quick swipe of 300 units in 6 frames, then the page coasts; alternately up and down.
                float direction = run % 2 == 0 ? 1 : -1;
                var start = new Vector2(270, direction > 0 ? 250 : 650);
                events.PointerDown(start);
                frames.Add(Frame());
                for (int i = 1; i <= 6; i++)
                {
                    events.PointerMove(start + new Vector2(0, direction * 50 * i));
                    frames.Add(Frame());
                    System.Threading.Thread.Sleep(16);
                }
                events.PointerUp(start + new Vector2(0, direction * 300));
                for (int i = 0; i < FlingFrames; i++)
                {
                    frames.Add(Frame());
                    System.Threading.Thread.Sleep(16);
                }
            }
            return frames;
        }

        public void Dispose()
        {
            foreach (var child in _scene.Root.Children.ToArray()) Scene.Destroy(child);
            if (Scene.Current == _scene) Scene.Current = null;
            _surface.Dispose();
        }
    }
}
