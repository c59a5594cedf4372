using HomeShop.App;
using HomeShop.App.Tests.Harness;
using HomeShop.Desktop.StatusBar;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Desktop.Tests;

/// <summary>The status bar's ink reads on every screen: the app's dark ink where it reads, white where the content is dark.</summary>
public sealed class StatusBarInkTests
{
    [Theory]
    [InlineData("#FFFFFF", true, "#333333")]    // a white title bar: the app's dark ink
    [InlineData("#F5F5F5", true, "#333333")]
    [InlineData("#9A322F", true, "#FFFFFF")]    // the red header and splash: dark ink would read at 1.7:1
    [InlineData("#000000", true, "#FFFFFF")]
    [InlineData("#FFFFFF", false, "#333333")]   // light ink asked for on white: it would not read either
    [InlineData("#9A322F", false, "#FFFFFF")]
    public void The_ink_is_the_asked_one_where_it_reads_and_the_other_where_it_does_not(string background, bool darkAsked, string expected)
    {
        double luminance = StatusBarInk.Luminance(SKColor.Parse(background));
        Assert.Equal(SKColor.Parse(expected), StatusBarInk.Choose(darkAsked, luminance));
    }

    [Fact]
    public void The_dark_ink_on_the_shops_red_is_below_the_readable_contrast()
    {
        double contrast = StatusBarInk.Contrast(StatusBarInk.Luminance(StatusBarInk.Dark), StatusBarInk.Luminance(new SKColor(0x9A, 0x32, 0x2F)));
        Assert.InRange(contrast, 1.5, 1.9);
    }

    [Fact]
    public void On_the_real_screens_the_bar_draws_dark_on_the_login_and_white_on_the_splash_and_the_user_center()
    {
        using var app = new AppHarness();
        app.Tick();
        app.Tick();   // the splash, and the app has styled the bar: transparent, dark icons
        var window = new DesktopWindowHost();
        window.SetStatusBarColor(app.Host.Window.StatusBarColor ?? DesktopWindowHost.DefaultStatusBarColor);
        window.SetSystemUiVisibility(app.Host.Window.GetSystemUiVisibility());
        Assert.True(window.DarkIcons);

        Assert.Equal(StatusBarInk.Light, InkOver(app, window));
        app.PassSplash();
        Assert.Equal(StatusBarInk.Dark, InkOver(app, window));

        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIUserCenter, true);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
        app.Tick();
        Assert.Equal(StatusBarInk.Light, InkOver(app, window));
    }

    private static SKColor InkOver(AppHarness app, DesktopWindowHost window)
    {
        app.Scene.EnsureLayout();
        using var bitmap = OffscreenRenderer.RenderToBitmap(app.Scene);
        using var canvas = new SKCanvas(bitmap);
        using var pixels = bitmap.PeekPixels();
        using var bar = new DesktopStatusBar(window);
        bar.Draw(canvas, 1f, bitmap.Width, DateTime.Now, pixels);
        return bar.LastInk;
    }
}
