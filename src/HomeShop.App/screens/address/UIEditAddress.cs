using HomeShop.App.State;
using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The address editor. Back: its close step — the order confirmation again when opened from there.</summary>
public sealed class UIEditAddress : UIScene
{
    public Button m_btn_back;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_back.onClick.AddListener(Back);
    }

    protected override void OnUpdate()
    {
        if (BackKey.Pressed) Back();
    }

    private void Back()
    {
        var state = Messmanager.Instance;
        if (state.editAddress == 1) UIManager.Instance.SetVisible(UIName.UIConfirmOrder, true);
        state.editAddress = 0;
        UIManager.Instance.SetVisible(UIName.UIEditAddress, false);
    }
}
