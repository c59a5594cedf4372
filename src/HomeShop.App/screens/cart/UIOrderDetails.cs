namespace HomeShop.App;

/// <summary>The order details over the user center. Back: hide.</summary>
public sealed class UIOrderDetails : UIScene
{
    protected override void Back()
    {
        UIManager.Instance.SetVisible(UIName.UIOrderDetails, false);
    }
}
