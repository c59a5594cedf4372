namespace HomeShop.App;

/// <summary>The favourites tab. The back key does nothing here.</summary>
public sealed class UICollect : UIScene
{
}
