using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Catalogue;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.App.Tests.Feel;

/// <summary>
/// The renderer draws the text of many labels in one blob per colour, out of tree order where
/// nothing overlaps. On the real screens that must give the pixels of every label drawn on its
/// own in tree order: text under a dialog stays under it, text over a card stays over it.
/// </summary>
public sealed class TextBatchingTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public TextBatchingTests(ShopServerFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose()
    {
        SceneRenderer.BatchesText = true;
        _app.Dispose();
    }

    [Fact]
    public void Screens_drawn_with_batched_text_match_every_label_drawn_on_its_own()
    {
        // The login screen under its agreement dialog (a scrim and a card over text).
        AssertSamePixels("login with the agreement dialog", 1f);
        AssertSamePixels("login with the agreement dialog at scale 2", 2f);

        // The catalogue: a scrolled list of goods cells under a mask, pictures, prices, a tab bar.
        _app.ShopperOnHomePage();
        AssertSamePixels("home page with goods", 1f);
        _app.DragFrom(new System.Numerics.Vector2(270, 500), new System.Numerics.Vector2(0, 137.3f));
        _app.Tick();
        AssertSamePixels("home page scrolled by a fraction of a pixel", 1.5f);

        _app.OpenGoods(0);
        AssertSamePixels("product details", 1f);
    }

    private void AssertSamePixels(string what, float scale)
    {
        using var batched = Render(true, scale);
        using var single = Render(false, scale);
        int worst = 0, differing = 0;
        var a = batched.GetPixelSpan();
        var b = single.GetPixelSpan();
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Abs(a[i] - b[i]);
            if (d > 2) differing++;
            worst = Math.Max(worst, d);
        }
        if (differing > 0)
        {
            Save(batched, what + " batched");
            Save(single, what + " single");
        }
        Assert.True(differing == 0, $"{what}: {differing} channel values differ by more than 2 (worst {worst})");
    }

    /// <summary>The settled frame: a few frames first, so every sprite either way has been made.</summary>
    private SKBitmap Render(bool batched, float scale)
    {
        SceneRenderer.BatchesText = batched;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                _app.Scene.Invalidate();
                OffscreenRenderer.RenderToBitmap(_app.Scene, scale, SKColors.White).Dispose();
            }
            _app.Scene.Invalidate();
            return OffscreenRenderer.RenderToBitmap(_app.Scene, scale, SKColors.White);
        }
        finally { SceneRenderer.BatchesText = true; }
    }

    private static void Save(SKBitmap bitmap, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots");
        Directory.CreateDirectory(dir);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(Path.Combine(dir, name.Replace(' ', '-') + ".png"));
        data.SaveTo(file);
    }
}
