namespace HomeShop.App;

/// <summary>The cart editor. Back: the cart again.</summary>
public sealed class UIEditShopping : UIScene
{
    protected override void Back()
    {
        UIManager.Instance.SetVisible(UIName.UIEditShopping, false);
        UIManager.Instance.SetVisible(UIName.UIShopping, true);
    }
}
