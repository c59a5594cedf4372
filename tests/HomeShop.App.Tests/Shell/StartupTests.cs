/*
 * Runs the app on a fresh harness and steps its clock across the one-second mark: only the splash
 * is visible at 0.9 s, only the login at 1.1 s.
 */
using HomeShop.App.Tests.Harness;

namespace HomeShop.App.Tests.Shell;

public sealed class StartupTests : IDisposable
{
    private readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_splash_shows_alone_then_the_login_after_a_second()
    {
        _app.Tick();
        Assert.Equal(new[] { UIName.UIStart }, _app.VisibleScreens);
        _app.Screenshot("splash");

        _app.Advance(0.9);
        Assert.Equal(new[] { UIName.UIStart }, _app.VisibleScreens);

        _app.Advance(0.2);
        Assert.Equal(new[] { UIName.UILogin }, _app.VisibleScreens);
    }
}
