/*
 * Checks how back steps unwind stacked screens: each test hides everything, shows its screens
 * bottom first, presses back or taps a back button, then compares the screens left. The lists are
 * compared in order, not as sets. xUnit builds a new instance for each test, so each one starts
 * with its own harness, already past the splash.
 */
using HomeShop.App.Tests.Harness;

namespace HomeShop.App.Tests.Shell;

/// <summary>One back press is one back step: the top-most shown screen with a back step takes it.</summary>
public sealed class BackStepTests : IDisposable
{
    private readonly AppHarness _app = new AppHarness().PassSplash();

    public void Dispose() => _app.Dispose();

    private void Show(params string[] screens)
    {
        UIManager.Instance.AllSetVisBle();
        foreach (var s in screens) UIManager.Instance.SetVisible(s, true);
        _app.Tick();
    }

    [Fact]
    public void A_press_closes_the_chooser_over_the_order_confirmation_and_only_the_chooser()
    {
        Show(UIName.UIConfirmOrder, UIName.UISelectAddress);
        // The chooser sits on top, so the first press must leave the confirmation alone; the
        // second swaps the confirmation for the shopping screen, which was not shown before.
        _app.Back();
        Assert.Equal(new[] { UIName.UIConfirmOrder }, _app.VisibleScreens);

        _app.Back();
        Assert.Equal(new[] { UIName.UIShopping }, _app.VisibleScreens);
    }

    [Fact]
    public void Two_presses_close_the_material_sheet_then_the_details()
    {
        Show(UIName.UIHomePage, UIName.UICommodityDetails, UIName.UIMaterialSelection);
        _app.Back();
        _app.Back();
        Assert.Equal(new[] { UIName.UIHomePage, UIName.UINavigation }, _app.VisibleScreens);
    }

    [Fact]
    public void The_back_button_of_a_screen_runs_its_back_step()
    {
        Show(UIName.UIHomePage, UIName.UICommodityDetails);
        _app.Tap($"{UIName.UICommodityDetails}/m_btn_back");
        Assert.Equal(new[] { UIName.UIHomePage, UIName.UINavigation }, _app.VisibleScreens);
    }
}
