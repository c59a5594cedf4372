/*
 * Checks how the payment sheet changes when ShowPaid is called: the badge appears, the title and
 * note change, and the cancel button goes. The sheet is built on an offscreen scene and ticked
 * once before its nodes are inspected. The confirm button stays but changes its meaning, so both
 * events are watched.
 */
using HomeShop.Desktop.Activity;
using HomeShop.Desktop.Overlay;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.Desktop.Tests;

/// <summary>What the payment sheet shows once the shop confirmed the payment.</summary>
public sealed class PaymentSheetOutcomeTests
{
    private readonly FrameLoop _loop = new(new ManualClock());

    [Fact]
    public void A_paid_sheet_shows_the_tick_and_the_paid_title_and_its_one_button_closes_it()
    {
        var sheet = new PaymentSheet(SceneHost.Create(_loop), new PayOrder(24.80m, "SN1", "云朵三人位布艺沙发"));
        bool confirmed = false, closed = false;
        sheet.ConfirmPressed += () => confirmed = true;
        sheet.CancelPressed += () => closed = true;
        _loop.Tick();
        var content = sheet.Root.FindDeep("Content")!;
        Assert.False(content.FindDeep("PaidBadge")!.ActiveSelf);

        sheet.ShowPaid();
        Assert.True(content.FindDeep("PaidBadge")!.ActiveSelf);
        Assert.Equal(PaymentSheet.PaidTitle, content.FindDeep("Title")!.GetComponent<Label>()!.Text);
        Assert.Equal(PaymentSheet.PaidNote, content.FindDeep("Status")!.GetComponent<Label>()!.Text);
        Assert.False(content.FindDeep("Cancel")!.ActiveSelf);
        var done = content.FindDeep("Confirm")!.GetComponent<Button>()!;
        Assert.True(done.Interactable);

        // Invoking onClick skips the pointer path. After ShowPaid the click must raise
        // CancelPressed, which closes the sheet, and not ConfirmPressed, which would ask for the
        // payment again.
        done.onClick.Invoke();
        Assert.False(confirmed); // paid once: the button only closes now
        Assert.True(closed);
    }
}
