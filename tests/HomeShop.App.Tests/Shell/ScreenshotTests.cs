using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.App.Tests.Shell;

/// <summary>The shell's screens drawn offscreen as a shopper sees them (files under TestResults/screenshots).</summary>
public sealed class ScreenshotTests : IDisposable
{
    private static readonly SKColor Accent = new(0x9A, 0x32, 0x2F);
    private readonly AppHarness _app;

    public ScreenshotTests()
    {
        _app = new AppHarness().PassSplash();
        // No shop serves these screens: their fetches fail at once (nothing listens on port 0),
        // whatever may run on the default address of this machine.
        HomeShop.App.Net.HttpPath.BaseUrl = "http://127.0.0.1:0";
    }

    public void Dispose() => _app.Dispose();

    private void Show(params string[] screens)
    {
        UIManager.Instance.AllSetVisBle();
        foreach (var s in screens) UIManager.Instance.SetVisible(s, true);
        Settle();
    }

    /// <summary>Lets the failed fetches end and their notices go, so the screenshot shows the screen alone.</summary>
    private void Settle()
    {
        _app.WaitForRequests();
        _app.Advance(2.1);
    }

    [Fact]
    public void The_home_page_with_the_tab_bar_draws_the_selected_tab_in_the_accent_colour()
    {
        Show(UIName.UIHomePage, UIName.UINavigation);
        _app.Screenshot("home-with-tabs");

        using var bitmap = OffscreenRenderer.RenderToBitmap(_app.Scene);
        // Scene y is up, the bitmap's y down: the tab bar is the bottom 100 rows.
        int AccentPixels(int fromX, int toX) => Enumerable.Range(fromX, toX - fromX)
            .SelectMany(x => Enumerable.Range(960 - 100, 100).Select(y => bitmap.GetPixel(x, y)))
            .Count(c => Math.Abs(c.Red - Accent.Red) < 24 && Math.Abs(c.Green - Accent.Green) < 24 && Math.Abs(c.Blue - Accent.Blue) < 24);
        Assert.True(AccentPixels(0, 135) > 100, "the home tab is drawn in the accent colour");
        Assert.Equal(0, AccentPixels(135, 540));
    }

    [Fact]
    public void Placeholder_screens_and_toasts_render()
    {
        Show(UIName.UIHomePage, UIName.UICommodityDetails);
        _app.Screenshot("commodity-details");

        Show(UIName.UIConfirmOrder, UIName.UIDiscountCode);
        _app.Screenshot("discount-code");

        Show(UIName.UIHomePage, UIName.UICommodityDetails, UIName.UIMaterialSelection);
        UIToastImage.Instance.SetToast(2);
        UIToast.Instance.SetToast("http://127.0.0.1:5080/goods/info接口出错", 2);
        _app.Advance(0.3);
        _app.Screenshot("material-sheet-with-toasts");

        _app.Advance(2.1);
        Show(UIName.UIHomePage, UIName.UINavigation);
        _app.Tap($"{UIName.UINavigation}/m_tog_collect");
        Settle();
        Assert.Equal(new[] { UIName.UICollect, UIName.UINavigation }, _app.VisibleScreens);
        _app.Screenshot("favourites-tab");
    }
}
