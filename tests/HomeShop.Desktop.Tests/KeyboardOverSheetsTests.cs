/*
 * Sends Tab and Enter through an input router built over two scenes, the app's and an overlay's,
 * while a payment sheet is open in the overlay, and checks that the sheet alone takes the focus
 * and the press.
 */
using HomeShop.Desktop.Activity;
using HomeShop.Desktop.Input;
using HomeShop.Desktop.Overlay;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Input;
using HomeShop.Engine.Timing;

namespace HomeShop.Desktop.Tests;

/// <summary>While a host sheet is open, the keyboard round is the sheet's: the app beneath does not move.</summary>
public sealed class KeyboardOverSheetsTests
{
    private readonly FrameLoop _loop = new(new ManualClock());

    [Fact]
    public void Tab_and_enter_reach_the_payment_sheets_buttons_not_the_app_beneath()
    {
        var app = SceneHost.Create(_loop);
        var overlay = SceneHost.Create(_loop);
        // A button of the app's own gives Tab something to land on below, so the null focus
        // asserted later means something.
        var appButton = app.CreateNode("Below");
        appButton.SetRect(new(0, 0), new(1, 1), new(0.5f, 0.5f), default, default);
        appButton.AddComponent<Panel>();
        appButton.AddComponent<Button>();
        var sheet = new PaymentSheet(overlay, new PayOrder(24.80m, "SN1", "云朵三人位布艺沙发"));
        bool confirmed = false;
        sheet.ConfirmPressed += () => confirmed = true;
        var router = new InputRouter(app, overlay);
        for (int i = 0; i < 30; i++) _loop.Tick();   // the sheet slid in

        var confirm = sheet.Root.FindDeep("Confirm")!;
        // Stops once Confirm has the focus, whatever its place in the Tab order; if six presses
        // don't reach it, the assertion below fails.
        for (int i = 0; i < 6 && overlay.Events.Navigation.Focused != confirm; i++)
        {
            router.KeyDown(Key.Tab);
            router.KeyUp(Key.Tab);
            _loop.Tick();
        }
        Assert.Same(confirm, overlay.Events.Navigation.Focused);
        Assert.Null(app.Events.Navigation.Focused);
        router.KeyDown(Key.Enter);
        _loop.Tick();
        Assert.True(confirmed);
    }
}
