namespace HomeShop.App;

/// <summary>The product details, shown over the list that opened them. Back: hide, the tab bar shows again.</summary>
public sealed class UICommodityDetails : UIScene
{
    protected override void Back()
    {
        UIManager.Instance.SetVisible(UIName.UICommodityDetails, false);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
    }
}
