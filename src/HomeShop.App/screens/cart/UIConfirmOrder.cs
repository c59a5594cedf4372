using HomeShop.App.State;

namespace HomeShop.App;

/// <summary>The order confirmation. Back: to the user center when buying an order again, else to the cart.</summary>
public sealed class UIConfirmOrder : UIScene
{
    protected override void Back()
    {
        UIManager.Instance.SetVisible(UIName.UIConfirmOrder, false);
        UIManager.Instance.SetVisible(Messmanager.Instance.orderInfoindex != 0 ? UIName.UIUserCenter : UIName.UIShopping, true);
    }
}
