using HomeShop.App.State;
using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The order confirmation. Back: to the user center when buying an order again, else to the cart.</summary>
public sealed class UIConfirmOrder : UIScene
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
        UIManager.Instance.SetVisible(UIName.UIConfirmOrder, false);
        UIManager.Instance.SetVisible(Messmanager.Instance.orderInfoindex != 0 ? UIName.UIUserCenter : UIName.UIShopping, true);
    }
}
