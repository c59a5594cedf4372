using HomeShop.App.State;

namespace HomeShop.App;

/// <summary>The address editor. Back: its close step — the order confirmation again when opened from there.</summary>
public sealed class UIEditAddress : UIScene
{
    protected override void Back()
    {
        var state = Messmanager.Instance;
        if (state.editAddress == 1) UIManager.Instance.SetVisible(UIName.UIConfirmOrder, true);
        state.editAddress = 0;
        UIManager.Instance.SetVisible(UIName.UIEditAddress, false);
    }
}
