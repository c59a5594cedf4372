/*
 * Checks how server pictures reach RawImage slots through DownLoadHelper.UpdateRawImage, and how
 * the LoadImageMgr.DownloadImage routine hands a picture to a callback. Each test boots a headless
 * app on the fixture's shop server, asks for pictures, and then runs frames with WaitForRequests
 * or RunUntil until the answers are in. TextureDic is keyed by full URL, so tests that need a real
 * download take their path from Uncached first. Error lines of the log are gathered alongside, for
 * the tests that check what was logged.
 */
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>Server pictures into raw images: the placeholder, the cache, failures, stale completions.</summary>
[Collection(ProcessLogCollection.Name)]
public sealed class RemotePictureTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const string Face = "/uploads/goods/1_face.jpg";
    private readonly AppHarness _app;
    /// <summary>
    /// Error lines logged since set-up. The log event is shared by the process, hence the
    /// collection above: xUnit runs the classes of one collection one after another.
    /// </summary>
    private readonly List<string> _errors = new();

    public RemotePictureTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        // Subscribed after the splash, so errors logged during boot are not gathered. Dispose has
        // to unsubscribe, or the static event would keep this instance alive and go on feeding it
        // lines.
        PlatformLog.LineWritten += OnLog;
    }

    public void Dispose()
    {
        PlatformLog.LineWritten -= OnLog;
        _app.Dispose();
    }

    private void OnLog(LogLevel level, string line)
    {
        // List is not made for concurrent adds, so the lock covers lines logged from different
        // threads.
        if (level == LogLevel.Error) lock (_errors) _errors.Add(line);
    }

    private static DownLoadHelper Helper => DownLoadHelper.Instance;

    private RawImage NewSlot(string name = "slot") => _app.Scene.CreateNode(name).AddComponent<RawImage>();

    private static string Full(string path) => HttpPath.BaseUrl + path;

    /// <summary>A picture path of the server that no other test of this process has cached.</summary>
    private static string Uncached()
    {
        // Tries ids 1 to 399 with three names each and takes the first path neither cached nor
        // handed out. With nothing cached or taken, the first call gives /uploads/goods/1_face.jpg
        // and the second /uploads/goods/1_1.jpg. Noting the path in Taken at once keeps two calls
        // apart even when the first picture has not been downloaded yet.
        for (int id = 1; id < 400; id++)
            foreach (var path in new[] { $"/uploads/goods/{id}_face.jpg", $"/uploads/goods/{id}_1.jpg", $"/uploads/goods/{id}_2.jpg" })
                if (!DownLoadHelper.TextureDic.ContainsKey(Full(path)) && !Taken.Contains(path)) { Taken.Add(path); return path; }
        throw new InvalidOperationException("no uncached picture left");
    }

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test, while the paths must
    /// stay distinct across them.
    /// </summary>
    private static readonly HashSet<string> Taken = new();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/0")]
    public void No_path_shows_the_placeholder_at_once_without_a_request(string path)
    {
        var slot = NewSlot();
        Helper.UpdateRawImage(slot, path);
        // No frame has run since the call, so the placeholder must be set inside UpdateRawImage
        // itself.
        Assert.Same(DownLoadHelper.Placeholder, slot.Texture);
        Assert.Equal(0, Helper.InFlight);
        Assert.DoesNotContain(DownLoadHelper.Placeholder, DownLoadHelper.TextureDic.Values);
        Assert.True(DownLoadHelper.Placeholder.Width > 100, "the packaged picture, not the fallback tile");
    }

    [Fact]
    public void Two_asks_before_the_first_answer_make_two_requests_fill_both_slots_and_one_cache_entry()
    {
        string path = Uncached();
        var first = NewSlot("a");
        var second = NewSlot("b");
        Helper.UpdateRawImage(first, path);
        Helper.UpdateRawImage(second, path);
        // Asks for the same URL are not merged: the cache is filled only when an answer arrives,
        // so the second ask misses it too.
        Assert.Equal(2, Helper.InFlight);
        Assert.Null(first.Texture); // nothing is cleared or shown while loading

        _app.WaitForRequests();
        Assert.NotNull(first.Texture);
        Assert.NotNull(second.Texture);
        Assert.True(DownLoadHelper.TextureDic.ContainsKey(Full(path)));
        // Two downloads give two images and their finishing order is open, so the cached one may
        // be either slot's.
        Assert.Contains(DownLoadHelper.TextureDic[Full(path)], new[] { first.Texture, second.Texture });

        // Once cached: set within the call, no request.
        var third = NewSlot("c");
        Helper.UpdateRawImage(third, path);
        Assert.Same(DownLoadHelper.TextureDic[Full(path)], third.Texture);
        Assert.Equal(0, Helper.InFlight);
    }

    [Fact]
    public void A_slot_destroyed_while_loading_gets_nothing_but_the_picture_is_cached()
    {
        string path = Uncached();
        var slot = NewSlot();
        Helper.UpdateRawImage(slot, path);
        // The node goes before any frame runs, so the answer is sure to find the slot destroyed.
        // The download itself carries on, which is why the cache still gets its entry.
        Scene.Destroy(slot.Node);
        _app.WaitForRequests();
        Assert.True(DownLoadHelper.TextureDic.ContainsKey(Full(path)));
        Assert.Null(slot.Texture);
    }

    [Fact]
    public void A_missing_picture_leaves_the_slot_logs_one_line_caches_nothing_and_is_asked_again_next_time()
    {
        // A picture already in the slot lets the test tell "left alone" from "cleared", which a
        // slot starting at null could not show.
        var earlier = SKImage.Create(new SKImageInfo(2, 2));
        var slot = NewSlot();
        slot.Texture = earlier;
        const string missing = "/uploads/goods/missing_404.jpg";

        Helper.UpdateRawImage(slot, missing);
        _app.WaitForRequests();
        Assert.Same(earlier, slot.Texture);
        Assert.False(DownLoadHelper.TextureDic.ContainsKey(Full(missing)));
        // Single with a predicate fails on no match as well as on two, so a failed ask must log
        // exactly one line holding both URL and status. Unrelated errors are ignored.
        lock (_errors) Assert.Single(_errors, l => l.Contains(Full(missing)) && l.Contains("404"));

        Helper.UpdateRawImage(slot, missing);
        // The failure was not remembered, so the same path goes out as a new request.
        Assert.Equal(1, Helper.InFlight);
        _app.WaitForRequests();
    }

    [Fact]
    public void A_recycled_slot_keeps_the_picture_of_its_latest_ask_when_an_older_download_completes_later()
    {
        // The slot first shows goods whose picture is not cached, then (recycled) goods whose
        // picture is: the late answer for the first goods must not replace the second's picture.
        string newer = Uncached();
        var warm = NewSlot("warm");
        // Downloads this picture beforehand, so that the cell's later ask for it is answered from
        // the cache within the call.
        Helper.UpdateRawImage(warm, newer);
        _app.WaitForRequests();

        string older = Uncached();
        var cell = NewSlot("cell");
        Helper.UpdateRawImage(cell, older);
        // The order matters: the older request is still in flight when the cached picture is set,
        // so its answer is bound to arrive second.
        Helper.UpdateRawImage(cell, newer);
        Assert.Same(DownLoadHelper.TextureDic[Full(newer)], cell.Texture);

        _app.WaitForRequests();
        Assert.Same(DownLoadHelper.TextureDic[Full(newer)], cell.Texture);
        Assert.True(DownLoadHelper.TextureDic.ContainsKey(Full(older)), "the stale answer still fills the cache");

        // The placeholder counts as an ask too.
        string third = Uncached();
        Helper.UpdateRawImage(cell, third);
        // "/0" sets the placeholder without a request, yet it must still outdate the pending ask
        // for the third picture.
        Helper.UpdateRawImage(cell, "/0");
        _app.WaitForRequests();
        Assert.Same(DownLoadHelper.Placeholder, cell.Texture);
    }

    [Fact]
    public void The_stand_alone_download_hands_over_the_picture_or_null()
    {
        var results = new List<SKImage>();
        var runner = _app.Scene.CreateNode("runner").AddComponent<HomeShop.Engine.Tree.RoutineRunner>();
        runner.StartRoutine(LoadImageMgr.DownloadImage(Full(Face), results.Add));
        runner.StartRoutine(LoadImageMgr.DownloadImage(Full("/uploads/goods/none.jpg"), results.Add));
        // Both routines must call back, the failed one with null, or the count never reaches 2 and
        // RunUntil throws. Either may finish first, so the results are told apart by null and not
        // by position.
        _app.RunUntil(() => results.Count == 2);
        Assert.Single(results, r => r != null);
        Assert.Single(results, r => r == null);
        // DownloadImage logs the address it fetches at error level, even when the download
        // succeeds.
        Assert.Contains(_errors, l => l == "url: " + Full(Face));
    }
}
