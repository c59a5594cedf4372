namespace HomeShop.App;

/// <summary>The favourites editor, a full screen without the tab bar. Back: the favourites tab again.</summary>
public sealed class UIEditCollect : UIScene
{
    protected override void Back()
    {
        UIManager.Instance.SetVisible(UIName.UICollect, true);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
        UIManager.Instance.SetVisible(UIName.UIEditCollect, false);
    }
}
