namespace HomeShop.App;

/// <summary>The home tab: search, the recommendation banner, the category menus and the goods list. The back key does nothing here.</summary>
public sealed class UIHomePage : UIScene
{
}
