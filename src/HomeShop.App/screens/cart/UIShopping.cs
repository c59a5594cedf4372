namespace HomeShop.App;

/// <summary>The cart tab. The back key does nothing here.</summary>
public sealed class UIShopping : UIScene
{
}
