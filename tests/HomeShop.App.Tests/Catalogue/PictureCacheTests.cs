using System.Numerics;
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>
/// The picture cache under a budget of a few pictures, against the real shop: cells scrolled past
/// give their pictures back, the ones on screen keep theirs, and a picture evicted comes back
/// with a new download when its cell is drawn again.
/// </summary>
[Collection(ProcessLogCollection.Name)]
public sealed class PictureCacheTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private const float CellUnits = 100;
    private readonly AppHarness _app;

    public PictureCacheTests(ShopServerFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose() => _app.Dispose();

    private static DownLoadHelper Helper => DownLoadHelper.Instance;
    private static PictureCache Cache => DownLoadHelper.TextureDic;

    private static string Face(int id) => $"/uploads/goods/{id}_face.jpg";

    /// <summary>A 100 × 100 cell in view (at <paramref name="x"/>) or far below the screen.</summary>
    private RawImage Cell(string name, float x)
    {
        var node = _app.Scene.CreateNode(name);
        node.SizeDelta = new Vector2(CellUnits, CellUnits);
        node.AnchoredPosition = new Vector2(x, 0);
        return node.AddComponent<RawImage>();
    }

    private static void OutOfView(RawImage cell) => cell.Node.AnchoredPosition = new Vector2(0, 5000);

    private void Show(RawImage cell, string path)
    {
        Helper.UpdateRawImage(cell, path);
        _app.WaitForRequests();
        _app.Draw();
    }

    [Fact]
    public void Scrolling_past_more_pictures_than_the_budget_keeps_it_keeps_the_visible_ones_and_brings_an_evicted_one_back()
    {
        var left = Cell("left", -200);
        Show(left, Face(1));
        Assert.NotNull(left.Texture);
        long perPicture = Cache.BytesUsed;
        Cache.BudgetBytes = 3 * perPicture; // room for three

        var right = Cell("right", 200);
        Show(right, Face(2));

        // Eight goods scroll past the middle of the screen, one cell each.
        var passed = new List<RawImage>();
        for (int id = 3; id <= 10; id++)
        {
            var cell = Cell("passing" + id, 0);
            Show(cell, Face(id));
            Assert.NotNull(cell.Texture);
            OutOfView(cell);
            _app.Draw();
            passed.Add(cell);
        }

        Assert.True(Cache.Evictions >= 6, $"only {Cache.Evictions} evictions");
        Assert.True(Cache.BytesUsed <= Cache.BudgetBytes, $"{Cache.BytesUsed} bytes kept over a budget of {Cache.BudgetBytes}");
        // The two on screen never went, and their pictures are alive.
        Assert.Same(Cache[HttpPath.BaseUrl + Face(1)], left.Texture);
        Assert.Same(Cache[HttpPath.BaseUrl + Face(2)], right.Texture);
        Assert.NotEqual(IntPtr.Zero, left.Texture.Handle);
        // Cells out of view showing an evicted picture gave it back: none holds a disposed one.
        Assert.All(passed, c => Assert.True(c.Texture == null || c.Texture.Handle != IntPtr.Zero));
        var evicted = passed[0];
        Assert.Null(evicted.Texture);
        Assert.False(Cache.ContainsKey(HttpPath.BaseUrl + Face(3)));

        // A hit is served at once, without a request.
        Helper.UpdateRawImage(left, Face(1));
        Assert.Equal(0, Helper.InFlight);

        // The evicted cell scrolls back into view: its first draw asks again, and it is filled.
        evicted.Node.AnchoredPosition = Vector2.Zero;
        _app.Draw();
        _app.Tick();
        Assert.Equal(1, Helper.InFlight);
        _app.WaitForRequests();
        Assert.NotNull(evicted.Texture);
        Assert.Same(Cache[HttpPath.BaseUrl + Face(3)], evicted.Texture);
        Assert.NotNull(left.Texture);
    }

    [Fact]
    public void A_picture_is_decoded_for_its_slot_and_a_larger_slot_gets_a_sharper_copy()
    {
        var small = Cell("small", -200);
        Show(small, Face(11));
        var smallBound = DownLoadHelper.DrawBound(small);
        Assert.Equal(new PictureBound(200, 200), smallBound);
        Assert.InRange(Math.Max(small.Texture.Width, small.Texture.Height), 200, 400);

        var large = Cell("large", 100);
        large.Node.SizeDelta = new Vector2(300, 300);
        Helper.UpdateRawImage(large, Face(11));
        Assert.Same(small.Texture, large.Texture); // the smaller copy meanwhile
        Assert.Equal(1, Helper.InFlight);
        _app.WaitForRequests();
        Assert.True(large.Texture.Width > small.Texture.Width, $"{large.Texture.Width} ≤ {small.Texture.Width}");
        // The small slot is served from what is kept, the large one's copy included.
        Helper.UpdateRawImage(small, Face(11));
        Assert.Equal(0, Helper.InFlight);
    }

    [Fact]
    public void Waiting_downloads_of_cells_out_of_view_are_set_aside_until_the_cells_are_drawn()
    {
        // More asks than run at once: six in view start, the seventh, out of view, waits.
        var inView = Enumerable.Range(0, DownLoadHelper.MaxDownloads)
            .Select(i => Cell("view" + i, -200 + (i * 60))).ToList();
        var below = Cell("below", 0);
        OutOfView(below);
        _app.Draw();
        for (int i = 0; i < inView.Count; i++) Helper.UpdateRawImage(inView[i], Face(20 + i));
        Helper.UpdateRawImage(below, Face(30));
        Assert.Equal(DownLoadHelper.MaxDownloads + 1, Helper.InFlight);

        // A draw that does not reach it comes before its turn: it is set aside, not fetched.
        _app.Draw();
        _app.WaitForRequests();
        Assert.All(inView, c => Assert.NotNull(c.Texture));
        Assert.Null(below.Texture);
        Assert.False(Cache.ContainsKey(HttpPath.BaseUrl + Face(30)));

        // Scrolled into view, its first draw asks again.
        below.Node.AnchoredPosition = new Vector2(0, 200);
        _app.Draw();
        _app.Tick();
        Assert.Equal(1, Helper.InFlight);
        _app.WaitForRequests();
        Assert.Same(Cache[HttpPath.BaseUrl + Face(30)], below.Texture);
    }
}
