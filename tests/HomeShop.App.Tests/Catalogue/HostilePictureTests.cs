using System.IO.Compression;
using HomeShop.App;
using HomeShop.App.Platform;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>
/// A shop whose home page shows 35 goods, each with a 7900 × 7900 one-colour PNG (a few hundred
/// kilobytes that decode, whole, to 250 MB each): every picture arrives decoded no larger than
/// twice its cell in the phone's pixels, the cache holds them within its budget, and the screen
/// keeps answering taps meanwhile.
/// </summary>
[Collection(ProcessLogCollection.Name)]
public sealed class HostilePictureTests : IAsyncDisposable
{
    private const int Side = 7900, Goods = 35;
    private static readonly Lazy<byte[]> s_bomb = new(() => HomeShop.Server.Tests.BombPng.OneColour(Side, Side));
    private readonly ScriptedShop _shop;

    public HostilePictureTests()
    {
        _shop = ScriptedShop.Start();
        _shop.OnHomeIndexWithOneSubCategory();
        _shop.On("/home/typegoods", ScriptedShop.Ok(new
        {
            ID = 2,
            data1 = Enumerable.Range(1, Goods).Select(i => new { id = i, name = $"沙发{i}", face_img = $"/bomb/{i}.png", money = "19900", category_id = "1", category_two_id = "2", is_collect = "0" }),
        }));
        _shop.Shop.Files = r => r.Path.StartsWith("/bomb/", StringComparison.Ordinal) ? ("image/png", s_bomb.Value) : null;
    }

    public ValueTask DisposeAsync() => _shop.DisposeAsync();

    [Fact]
    public void A_home_page_of_huge_one_colour_pictures_is_decoded_at_cell_size_and_stays_within_the_budget()
    {
        var app = _shop.App;
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(CatalogueSteps.Home, true);
        app.WaitForRequests(timeoutSeconds: 60);
        app.Draw();

        // Every goods is listed; the cells are those near the view, and the first row shows its pictures.
        Assert.Equal(Goods, app.HomePage().goodsListed.Count);
        var cells = app.GoodsCells();
        Assert.All(cells.Take(2), c => Assert.NotNull(c.RamImage.Texture));
        foreach (var cell in cells.Where(c => c.RamImage.Texture != null))
        {
            var picture = cell.RamImage.Texture;
            var bound = DownLoadHelper.DrawBound(cell.RamImage);
            int longest = Math.Max(bound.Width, bound.Height);
            Assert.True(Math.Max(picture.Width, picture.Height) <= 2 * longest,
                $"{picture.Width}×{picture.Height} decoded for a slot of {bound.Width}×{bound.Height}");
        }
        // One colour in, the same colour out: the averaging keeps it exact.
        using (var pixels = cells[0].RamImage.Texture.PeekPixels())
            Assert.Equal(new SkiaSharp.SKColor(0x9A, 0x32, 0x2F), pixels.GetPixelColor(pixels.Width / 2, pixels.Height / 2));

        var cache = DownLoadHelper.TextureDic;
        Assert.True(cache.BytesUsed <= PictureCache.DefaultBudgetBytes, $"{cache.BytesUsed} bytes kept");

        // Still answering: a tap on the search field focuses it in the frame it lands.
        app.TapNode(app.HomePage().m_input_search.Node);
        Assert.True(app.HomePage().m_input_search.IsFocused);
    }
}
