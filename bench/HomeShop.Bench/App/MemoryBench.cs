/*
 * Prints how much memory the shop app holds at chosen points, read from /proc, so it needs Linux.
 * Run picks a scenario from the first argument: Window starts the desktop program as a child
 * process and reads that process, while the others boot the app here and read their own process.
 * In those, a Session owns the scene, frame loop and surface; the scenario drives it and calls
 * Moment between steps. The app keeps global state, so AppPaths is configured before a Session is
 * created, and the Session is disposed before its server stops.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using HomeShop.App;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Bench.Server;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using HomeShop.Server;
using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace HomeShop.Bench.App;

/// <summary>
/// Resident memory (VmRSS of /proc/…/status) at named moments of a run.
/// </summary>
/// <remarks>
/// <para><c>memory window</c>: the real desktop program (run this under <c>xvfb-run</c>), its
/// embedded shop server included, at rest on the login screen; its resident set split by where
/// the pages come from (/proc/PID/smaps).</para>
/// <para><c>memory browse</c>, <c>memory scroll</c>, <c>memory hostile</c>: the app booted in this
/// process as the window boots it, with the shop server beside it on loopback, drawn onto a
/// raster surface each frame (no window: no GL driver in these figures) — every demo category
/// scrolled end to end and 20 products opened; a generated category of 10,000 goods with a
/// picture each scrolled end to end; a home page of 35 hostile 7900 × 7900 pictures.</para>
/// </remarks>
public static class MemoryBench
{
    /// <summary>
    /// Gives the exit code: 0 after a scenario has run, 64 for an unknown word. With no arguments
    /// it runs "window".
    /// </summary>
    public static int Run(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "window";
        NativeHeap.TuneForDesktop(); // as the desktop program does
        Console.WriteLine($"HomeShop memory, {what}, {DateTime.Now:yyyy-MM-dd HH:mm} (local), load average {File.ReadAllText("/proc/loadavg").Trim()}, .NET {Environment.Version}");
        switch (what)
        {
            case "window": return Window(args.Skip(1).ToArray());
            case "browse": InProcess(Browse, goods: 0); return 0;
            // 10,000 goods make a 1.5 MB answer, within the catalogue lists' cap (HttpApiBase.MaxCatalogueListBytes).
            case "scroll": InProcess(ScrollLarge, goods: args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5_000); return 0;
            case "hostile": Hostile(); return 0;
            default: Console.Error.WriteLine("memory window|browse|scroll|hostile"); return 64;
        }
    }

    // ---- the real window -------------------------------------------------------------------

    private static int Window(string[] args)
    {
        // The first argument ending in .dll names the program to measure; without one, the Release
        // build under the repository root is taken, which must have been built already.
        string dll = args.FirstOrDefault(a => a.EndsWith(".dll", StringComparison.Ordinal))
            ?? Path.Combine(RepoRoot(), "src/HomeShop.Desktop/bin/Release/net10.0/HomeShop.Desktop.dll");
        // Both runs share this folder through HOMESHOP_HOME, which is what makes the second one a
        // warm start. The process id keeps concurrent benchmarks apart.
        string home = Path.Combine(Path.GetTempPath(), "homeshop-memory-" + Environment.ProcessId);
        try
        {
            // The first run seeds the shop; the measured one starts warm, as a shopper's second start does.
            for (int run = 0; run < 2; run++)
            {
                // Both streams are redirected, so both must also be read below; a child that fills
                // an unread pipe blocks on its next write.
                var start = new ProcessStartInfo("dotnet", $"\"{dll}\"") { RedirectStandardOutput = true, RedirectStandardError = true };
                start.Environment["HOMESHOP_HOME"] = home;
                using var app = Process.Start(start)!;
                string firstFrame = null;
                // Runs on a background thread for every output line and keeps the one that reports
                // the first frame. The loop below polls the variable and gives up after 20 seconds
                // or when the program exits.
                app.OutputDataReceived += (_, e) => { if (e.Data?.Contains("First frame", StringComparison.Ordinal) == true) firstFrame = e.Data; };
                app.BeginOutputReadLine();
                app.BeginErrorReadLine();
                var watch = Stopwatch.StartNew();
                while (firstFrame == null && watch.Elapsed < TimeSpan.FromSeconds(20) && !app.HasExited) System.Threading.Thread.Sleep(20);
                // Past the one-second splash, the login screen shown and nothing left to do.
                System.Threading.Thread.Sleep(5000);
                // Both runs wait equally long, but only the second is reported.
                if (run == 1)
                {
                    Console.WriteLine(firstFrame ?? "(no first frame)");
                    Console.WriteLine($"at rest on the login screen, 5 s after the first frame: {Status(app.Id)}");
                    Breakdown(app.Id);
                }
                app.Kill();
                // Waits for the process to be gone, so that the next run, or the deletion of the
                // folder, does not meet files it still holds open.
                app.WaitForExit();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Climbs from the folder of the running binaries to the first parent holding HomeShop.sln, so
    /// the benchmark can be started from anywhere. If no parent has it, the current directory is
    /// used.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HomeShop.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>VmRSS, its anonymous and file parts, and the thread count of a process.</summary>
    private static string Status(int pid)
    {
        var lines = File.ReadAllLines($"/proc/{pid}/status");
        // From the line "VmRSS:   204800 kB" this gives "204800 kB". A missing field gives "?",
        // which Mb passes on as "?" instead of throwing.
        string Field(string name) => lines.FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";
        return $"VmRSS {Mb(Field("VmRSS"))} MB (anonymous {Mb(Field("RssAnon"))}, files {Mb(Field("RssFile"))}, shared memory {Mb(Field("RssShmem"))}), {Field("Threads")} threads";
    }

    /// <summary>
    /// Takes the number before the space as kilobytes: "204800 kB" becomes "200.0". The invariant
    /// culture keeps the decimal point whatever the machine's locale.
    /// </summary>
    private static string Mb(string kb) => long.TryParse(kb.Split(' ')[0], out long k) ? (k / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) : "?";

    /// <summary>Resident kilobytes by where the pages come from.</summary>
    private static void Breakdown(int pid)
    {
        // smaps gives each mapping a header line, followed by attribute lines such as Rss that
        // belong to it. The loop therefore remembers the kind from the last header and adds every
        // Rss value to that kind's sum.
        var sums = new Dictionary<string, long>();
        string kind = "other";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            // Header lines start with a lower-case hexadecimal address range; attribute lines
            // start with a capitalised name and do not match.
            if (Regex.IsMatch(line, "^[0-9a-f]+-[0-9a-f]+ "))
            {
                // A header has five fields (range, permissions, offset, device, inode) and then
                // the path, at index 5. An anonymous mapping has no sixth field and is classified
                // by the empty string.
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                kind = Classify(parts.Length > 5 ? parts[5] : "");
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                sums[kind] = sums.GetValueOrDefault(kind) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }
        foreach (var (name, kb) in sums.OrderByDescending(s => s.Value))
            Console.WriteLine($"  {kb / 1024.0,7:0.0} MB  {name}");
    }

    /// <summary>
    /// The first matching test wins, so the order of the lines matters. HomeShop.Server.dll counts
    /// with the embedded server because that test stands before the one for "/HomeShop.", and
    /// "[heap]" must be tested before the general "[" that takes the remaining bracketed names. A
    /// new group belongs above any broader test that would swallow it.
    /// </summary>
    private static string Classify(string path)
    {
        if (path.Length == 0) return "anonymous: managed heap, thread stacks, Mesa's buffers, other native allocations";
        if (path == "[heap]") return "native heap (malloc: Skia, HarfBuzz, Mesa, SQLite)";
        if (path.Contains("doublemapper")) return "JIT-compiled code and runtime stubs";
        if (path.Contains("libLLVM") || path.Contains("/dri/") || path.Contains("libGL") || path.Contains("libgallium") || path.Contains("SYSV")) return "software GL (Mesa llvmpipe and its LLVM)";
        if (path.Contains("Microsoft.AspNetCore.App") || path.Contains("Sqlite") || path.Contains("sqlite") || path.Contains("HomeShop.Server") || path.Contains("Dapper") || path.Contains("Npgsql")) return "the embedded server's framework and database";
        if (path.EndsWith(".ttf", StringComparison.Ordinal)) return "font files";
        if (path.Contains("/HomeShop.")) return "the app's own assemblies";
        // Native .so files of the runtime folder are taken here; what is left of that folder falls
        // to the next line as class libraries.
        if (path.Contains("Microsoft.NETCore.App") && path.EndsWith(".so", StringComparison.Ordinal)) return ".NET runtime and JIT (libcoreclr, libclrjit)";
        if (path.Contains("Microsoft.NETCore.App")) return ".NET class libraries";
        if (path.Contains("SkiaSharp")) return "Skia";
        if (path.EndsWith(".ttf", StringComparison.Ordinal)) return "font files";
        if (path.Contains("libicu")) return "ICU (globalization)";
        if (path.Contains("raylib") || path.Contains("libX") || path.Contains("libxcb")) return "window (Raylib, X11)";
        if (path.StartsWith("[", StringComparison.Ordinal)) return "stacks and kernel pages";
        return "system libraries";
    }

    /// <summary>
    /// The resident set of this process in kilobytes, read afresh on each call since the kernel
    /// updates the file.
    /// </summary>
    private static long SelfRssKb()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(Regex.Match(line, "[0-9]+").Value, CultureInfo.InvariantCulture);
    }

    private static void Moment(string what)
    {
        // No collection is forced, so the figure includes garbage not yet collected and the
        // reading does not disturb the run. Scenarios that want the lower figure collect first and
        // then call Moment again.
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        Console.WriteLine($"{what}: VmRSS {SelfRssKb() / 1024.0:0.0} MB (managed heap {managed / 1048576.0:0.0} MB, picture cache {DownLoadHelper.TextureDic.BytesUsed / 1048576.0:0.0} MB in {DownLoadHelper.TextureDic.Count} pictures)");
    }

    // ---- in this process ---------------------------------------------------------------------

    private static void InProcess(Action<Session> walk, int goods)
    {
        // Each run gets a new folder for its database, pictures and settings, so nothing from an
        // earlier run is warm.
        string folder = Path.Combine(Path.GetTempPath(), "homeshop-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        PlatformLog.Configure(null, console: false);
        AppPaths.Configure(folder);
        try
        {
            string db = Path.Combine(folder, "shop.db"), pictures = Path.Combine(folder, "pictures");
            // The catalogue is written before the server starts and opens the same database. With
            // goods = 0 this step is left out and the server starts on a new file.
            if (goods > 0) OneLargeCategory(db, pictures, goods);
            var server = ShopServer.StartAsync(new ShopServerOptions { DatabasePath = db, PictureFolder = pictures }).GetAwaiter().GetResult();
            try
            {
                // The session is disposed on leaving this inner block, before the finally stops
                // the server it talks to.
                using var session = new Session(server.BaseUrl, folder);
                walk(session);
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A generated catalogue whose first sub-category holds every goods, each with a picture address of its own.</summary>
    private static void OneLargeCategory(string db, string pictures, int goods)
    {
        CatalogueGenerator.Ensure(db, pictures, goods);
        // Without pooling, disposing the connection really closes the database file, so no handle
        // is left when the server opens it or the folder is deleted.
        using var connection = new SqliteConnection($"Data Source={db};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // The target is the lowest-numbered top category (pid = 0) and its lowest-numbered child.
        // Adding the id as a query makes the picture addresses distinct even where goods share a
        // file: goods 7 with "a.png" gets "a.png?n=7", so its picture counts as one of its own.
        command.CommandText = """
            UPDATE goods SET category_two_id = (SELECT MIN(id) FROM categories WHERE pid = (SELECT MIN(id) FROM categories WHERE pid = 0)),
                             category_id = (SELECT MIN(id) FROM categories WHERE pid = 0),
                             face_img = face_img || '?n=' || id
            """;
        command.ExecuteNonQuery();
    }

    private static void Browse(Session s)
    {
        s.RunFor(3);
        Moment("login screen at rest (booted, past the splash, 3 s)");
        s.ShowHome();
        var page = s.Page;
        int categories = 0;
        for (int top = 0; top < page.oneMenus.Count; top++)
        {
            page.oneMenus[top].tog.IsOn = true;
            // The page must settle before the inner loop reads secondMenus, so that it walks the
            // sub-categories of the category just chosen.
            s.Settle();
            for (int sub = 0; sub < page.secondMenus.Count; sub++)
            {
                page.secondMenus[sub].tog.IsOn = true;
                s.Settle();
                s.ScrollToEnd();
                categories++;
            }
        }
        Moment($"after scrolling the goods of all {categories} sub-categories end to end");
        var opened = new HashSet<int>();
        // Goes round the top categories and opens up to three goods per turn until 20 different
        // ones have been shown. The limit of 200 turns ends the loop when the catalogue has fewer
        // than that within reach.
        for (int i = 0; opened.Count < 20 && i < 200; i++)
        {
            page.oneMenus[i % page.oneMenus.Count].tog.IsOn = true;
            s.Settle();
            foreach (var cell in page.homeTypegoodsItems.Take(3))
            {
                // Add returns false for an id already in the set, so goods met again on a later
                // turn are skipped and do not count twice.
                if (opened.Count >= 20 || !opened.Add(cell.goods.id)) continue;
                Messmanager.Instance.typegoods = cell.goods;
                UIManager.Instance.SetVisible(UIName.UICommodityDetails, true);
                s.Settle();
                UIManager.Instance.SetVisible(UIName.UICommodityDetails, false);
                s.Settle();
            }
        }
        Moment($"after opening {opened.Count} products");
        GC.Collect();
        // Objects that release native memory in a finalizer do so only once it has run, so the
        // reading waits for that.
        GC.WaitForPendingFinalizers();
        Moment("the same after a full collection");
    }

    private static void ScrollLarge(Session s)
    {
        s.RunFor(1);
        Moment("booted");
        var watch = Stopwatch.StartNew();
        double listing = 0;
        // The callback keeps the longest frame seen while the list is requested, built and first
        // drawn.
        s.ShowHome(frame => listing = Math.Max(listing, frame));
        Console.WriteLine($"category of {s.Page.goodsListed.Count} goods listed in {watch.Elapsed.TotalSeconds:0.0} s ({s.Page.homeTypegoodsItems.Count} cells alive; slowest frame meanwhile {listing:0.0} ms)");
        Moment("the large category listed, first screen drawn");
        // The baseline is taken with the first screen already loaded, so the growth printed below
        // is that of scrolling alone, not of booting or listing.
        long start = SelfRssKb(), peak = start;
        var scroll = s.MainScroll;
        var frames = new List<double>();
        int steps = 400;
        // Visits 401 evenly spaced positions. Normalized position 1 is the top and 0 the end, so i
        // = 100 gives 0.75, printed as "scrolled 25 %".
        for (int i = 0; i <= steps; i++)
        {
            scroll.VerticalNormalizedPosition = 1f - (i / (float)steps);
            // Waits for pictures at each stop, but at most 2 seconds, so a slow download cannot
            // hold up the walk. Every frame's time goes into the list.
            s.Settle(maxSeconds: 2, frames.Add);
            peak = Math.Max(peak, SelfRssKb());
            if (i % 100 == 0) Moment($"scrolled {i * 100 / steps} % ({s.Page.homeTypegoodsItems.Count} cells alive)");
        }
        Console.WriteLine($"growth while scrolling end to end: {(peak - start) / 1024.0:0.0} MB at the peak (budget {DownLoadHelper.TextureDic.BudgetBytes / 1048576.0:0} MB + 30 MB allowed), {DownLoadHelper.TextureDic.Evictions} evictions");
        frames.Sort();
        if (frames.Count > 0)
            Console.WriteLine($"frames while scrolling: {frames.Count}, median {frames[frames.Count / 2]:0.00} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:0.00} ms, slowest {frames[^1]:0.00} ms");
        // A shopper's pace: a wheel notch a frame (100 units, 6 rows a second) for 600 frames.
        frames.Clear();
        // Back to the top, and settled without recording, so the long jump does not appear among
        // the frames measured next.
        scroll.VerticalNormalizedPosition = 1;
        s.Settle(maxSeconds: 2);
        // The distance the content can travel. The floor of 1 avoids a division by zero when the
        // list fits its viewport.
        float range = Math.Max(1, scroll.Content!.Size.Y - scroll.Viewport!.Size.Y);
        for (int i = 1; i <= 600; i++)
        {
            // If the step is 100 units and the range 6,000, notch 30 gives 1 - 3,000 / 6,000 =
            // 0.5. Min holds the position at the end once a short list is used up.
            scroll.VerticalNormalizedPosition = 1f - Math.Min(1f, i * ScrollView.WheelStep / range);
            // Unlike the walk above, this does not wait for pictures: the next notch comes
            // straight after the frame, so loading overlaps with scrolling.
            frames.Add(s.Frame());
        }
        frames.Sort();
        // With exactly 600 sorted frames, index 300 is the median and 594 is 0.99 × 600.
        Console.WriteLine($"a notch a frame, 600 frames: median {frames[300]:0.00} ms, 99th percentile {frames[594]:0.00} ms, slowest {frames[^1]:0.00} ms");
    }

    private static void Hostile()
    {
        // Encoded once and sent for all 35 addresses, so the small file adds little to this
        // process's own figures, which include the server's memory.
        var bomb = HomeShop.Server.Tests.BombPng.OneColour(7900, 7900);
        using var server = HostilePictureShop.Start(bomb, 35);
        string folder = Path.Combine(Path.GetTempPath(), "homeshop-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        PlatformLog.Configure(null, console: false);
        AppPaths.Configure(folder);
        try
        {
            using var s = new Session(server.BaseUrl, folder);
            s.RunFor(1);
            Moment("booted");
            var watch = Stopwatch.StartNew();
            long peak = SelfRssKb(), peakManaged = 0;
            double slowest = 0;
            // Called after every frame. The managed heap is read only when the resident set
            // reaches a new peak, so peakManaged belongs to that same moment and shows how much of
            // the peak was managed; it stays 0 if the starting value is never exceeded.
            void Sample(double frame)
            {
                long rss = SelfRssKb();
                if (rss > peak) { peak = rss; peakManaged = GC.GetTotalMemory(false); }
                slowest = Math.Max(slowest, frame);
            }
            s.ShowHome(Sample);
            // Keeps the slowest frame of building the page and resets the running maximum, so the
            // scroll below gets a figure of its own.
            double listed = slowest;
            slowest = 0;
            // Down the whole page, a screen at a time, so every picture is fetched and decoded.
            s.ScrollToEnd(Sample);
            // Counts the cells alive now at the end of the page, not all goods ever shown.
            int shown = s.Page.homeTypegoodsItems.Count(c => c.RamImage.Texture != null);
            Console.WriteLine($"at the peak the managed heap held {peakManaged / 1048576.0:0.0} MB");
            // Pictures evicted plus pictures still held give the number that entered the cache: 30
            // evicted and 5 held would make 35.
            Console.WriteLine($"35 goods with pictures of 7900 × 7900 ({bomb.Length / 1024} KB each), the page scrolled to its end in {watch.Elapsed.TotalSeconds:0.0} s, " +
                $"{DownLoadHelper.TextureDic.Evictions + DownLoadHelper.TextureDic.Count} pictures through the cache, {shown} on cells now; " +
                $"slowest frame while the pictures came {slowest:0.0} ms (the frame that built the page {listed:0.0} ms); peak VmRSS {peak / 1024.0:0.0} MB");
            Moment("after they are shown");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Moment("the same after a full collection");
            var gc = GC.GetGCMemoryInfo();
            // The collection counts run from the start of the process, so they include booting and
            // the collection forced just above.
            Console.WriteLine($"collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; GC heap committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One booted app on a real clock, drawn into a raster surface after every tick, as the window does.</summary>
    private sealed class Session : IDisposable
    {
        private readonly Scene _scene;
        private readonly SKSurface _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        private readonly FrameLoop _loop;

        public Session(string serverUrl, string folder)
        {
            _loop = new FrameLoop(new RealClock());
            _scene = ShopApp.Boot(new ShopAppOptions
            {
                Scene = SceneHost.Create(_loop, ShopAppOptions.LogicalWidth, ShopAppOptions.LogicalHeight),
                Settings = new SettingsStore(Path.Combine(folder, "settings.json")),
                Credentials = new CredentialStore(Path.Combine(folder, "credentials")),
                ServerUrl = serverUrl,
            });
        }

        /// <summary>
        /// Looked up by name on each use; the scene must already hold the home page, or this
        /// throws.
        /// </summary>
        public UIHomePage Page => _scene.Find(UIName.UIHomePage)!.GetComponent<UIHomePage>()!;

        /// <summary>
        /// The goods' content node sits two levels below the node that carries the ScrollView,
        /// hence the two steps up.
        /// </summary>
        public ScrollView MainScroll => Page.MainConTent.Parent!.Parent!.GetComponent<ScrollView>()!;

        /// <summary>
        /// One tick, layout and full draw, timed together in milliseconds. Pauses between frames
        /// are left to the callers and are not part of the figure.
        /// </summary>
        public double Frame()
        {
            long start = Stopwatch.GetTimestamp();
            _loop.Tick();
            _scene.EnsureLayout();
            var canvas = _surface.Canvas;
            canvas.Clear(SKColors.White);
            SceneRenderer.Draw(_scene, canvas);
            canvas.Flush();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        /// <summary>
        /// Runs frames for a stretch of real time, about 60 a second at most because of the 16 ms
        /// sleep. It suits waits that depend on the clock, such as the splash, where Settle could
        /// return too early.
        /// </summary>
        public void RunFor(double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds) { Frame(); System.Threading.Thread.Sleep(16); }
        }

        /// <summary>Frames until no request or picture is on its way (and a few more).</summary>
        public void Settle(double maxSeconds = 20, Action<double> eachFrame = null)
        {
            var watch = Stopwatch.StartNew();
            // Counts idle frames in a row. Three are required because an answer handled in one
            // frame may start a new request or picture in the next: idle, idle, busy, idle, idle,
            // idle ends after the sixth frame. Reaching maxSeconds ends the wait without an error.
            int quiet = 0;
            while (quiet < 3 && watch.Elapsed.TotalSeconds < maxSeconds)
            {
                double ms = Frame();
                eachFrame?.Invoke(ms);
                bool busy = AppSession.Current.RequestsInFlight > 0 || DownLoadHelper.Instance.InFlight > 0;
                quiet = busy ? 0 : quiet + 1;
                // The pause gives the server and downloads, which share this machine, time to
                // work; it is longer while something is under way.
                System.Threading.Thread.Sleep(busy ? 4 : 1);
            }
        }

        public void ShowHome(Action<double> eachFrame = null)
        {
            // Set before the page is shown, so it already holds when the page's first frames run.
            Messmanager.Instance.IsHttp = true;
            UIManager.Instance.AllSetVisBle();
            UIManager.Instance.SetVisible(UIName.UIHomePage, true);
            UIManager.Instance.SetVisible(UIName.UINavigation, true);
            var watch = Stopwatch.StartNew();
            // The category tree comes first, then the first sub-category's goods.
            while (Page.goodsListed.Count == 0 && watch.Elapsed.TotalSeconds < 120)
            {
                eachFrame?.Invoke(Frame());
                System.Threading.Thread.Sleep(2);
            }
            Settle(maxSeconds: 120, eachFrame);
        }

        /// <summary>Scrolls the home page's goods from the top to the end, a screen at a time, letting pictures arrive.</summary>
        public void ScrollToEnd(Action<double> eachFrame = null)
        {
            var scroll = MainScroll;
            _scene.EnsureLayout();
            var content = scroll.Content!;
            // A content height of 7,000 gives 10 pages and the positions 1, 0.9 and so on down to
            // 0. The floor of 1 avoids dividing by zero and still visits both top and end of a
            // short list.
            float pages = Math.Max(1, content.Size.Y / 700f);
            for (int i = 0; i <= pages; i++)
            {
                scroll.VerticalNormalizedPosition = 1f - Math.Min(1f, i / pages);
                Settle(maxSeconds: 5, eachFrame);
            }
        }

        public void Dispose()
        {
            // The children are copied first, because destroying one may change the collection
            // being walked.
            foreach (var child in _scene.Root.Children.ToArray()) Scene.Destroy(child);
            // The static reference is cleared only if it still points to this scene, so a scene
            // made current since then is left in place.
            if (Scene.Current == _scene) Scene.Current = null;
            _surface.Dispose();
        }
    }
}
