namespace HomeShop.App;

/// <summary>The address chooser over the order confirmation. Back: hide.</summary>
public sealed class UISelectAddress : UIScene
{
    protected override void Back()
    {
        UIManager.Instance.SetVisible(UIName.UISelectAddress, false);
    }
}
