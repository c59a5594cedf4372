using System.Numerics;
using HomeShop.App.Tests.Buying;
using HomeShop.App.Tests.Harness;
using HomeShop.App.Tests.Support;
using HomeShop.Engine.Controls;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>
/// A sub-category of 10,000 goods (an answer of about 1.5 MB, over the 1 MB that other answers
/// may take): the grid shows its first cells in the frame the answer lands, keeps only the cells
/// near the view alive, and a scroll to the end shows the last goods with their pictures.
/// </summary>
[Collection(ProcessLogCollection.Name)]
public sealed class LargeCategoryTests : IAsyncDisposable
{
    private const int Goods = 10_000;
    private readonly ScriptedShop _shop;

    public LargeCategoryTests()
    {
        _shop = ScriptedShop.Start();
        _shop.OnHomeIndexWithOneSubCategory();
        _shop.On("/home/typegoods", ScriptedShop.Ok(new
        {
            ID = 2,
            data1 = Enumerable.Range(1, Goods).Select(i => new
            {
                id = i, name = $"布艺沙发 三人位 第{i}号", face_img = $"/pictures/{i}.png", money = (19900 + i).ToString(),
                category_id = "1", category_two_id = "2", is_collect = i % 3 == 0 ? "1" : "0",
            }),
        }));
        _shop.Shop.Files = r => r.Path.StartsWith("/pictures/", StringComparison.Ordinal) ? ("image/png", TinyPng.Value) : null;
    }

    private static readonly Lazy<byte[]> TinyPng = new(() =>
    {
        using var bitmap = new SkiaSharp.SKBitmap(8, 8);
        bitmap.Erase(new SkiaSharp.SKColor(0x9A, 0x32, 0x2F));
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    });

    public ValueTask DisposeAsync() => _shop.DisposeAsync();

    [Fact]
    public void Ten_thousand_goods_list_at_once_keep_a_few_cells_and_scroll_to_the_last_goods()
    {
        var app = _shop.App;
        _shop.ShowMain(CatalogueSteps.Home);
        app.WaitForRequests(timeoutSeconds: 60);
        app.Draw();

        var page = app.HomePage();
        Assert.Equal(Goods, page.goodsListed.Count);
        var first = app.GoodsCells();
        Assert.InRange(first.Count, 2, 16);
        Assert.Equal("布艺沙发 三人位 第1号", first[0].TypegoodsName.Text);
        Assert.Equal("￥199.01", first[0].Typegoodsmoney.Text);
        Assert.All(first.Take(2), c => Assert.NotNull(c.RamImage.Texture));

        // A drag that starts on a cell scrolls the page: the grid hands it on.
        var scroll = app.Get<ScrollView>($"{CatalogueSteps.Home}/MainScroll");
        float before = scroll.Content!.AnchoredPosition.Y;
        app.DragFrom(app.CentreOf(first[0].RamImage.Node), new Vector2(0, 300));
        Assert.NotEqual(before, scroll.Content.AnchoredPosition.Y);

        // To the end: the last goods are in cells, filled again (name, price, favourite, picture).
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 0;
        app.Advance(0.1);
        app.WaitForRequests(timeoutSeconds: 30);
        app.Draw();
        var last = app.GoodsCells();
        Assert.InRange(last.Count, 2, 16);
        var cell = last.Single(c => c.goods.id == Goods);
        Assert.Equal($"布艺沙发 三人位 第{Goods}号", cell.TypegoodsName.Text);
        Assert.Equal("￥299.00", cell.Typegoodsmoney.Text);
        Assert.False(cell.toggle.IsOn);
        Assert.True(last.Single(c => c.goods.id == Goods - 1).toggle.IsOn, "9,999 is a favourite");
        Assert.NotNull(cell.RamImage.Texture);
        Assert.True(cell.Node.ActiveInHierarchy);
        app.Screenshot("catalogue-large-category-end");

        // A favourite switched on a recycled cell speaks for the goods it shows now.
        app.TapNode(cell.toggle.Node);
        app.WaitForRequests();
        var sent = _shop.Received("/goods/yorncollect").Last();
        Assert.Equal($"[{Goods}]", sent.Field("goods_id"));
        Assert.Equal("1", cell.goods.is_collect);
    }
}
