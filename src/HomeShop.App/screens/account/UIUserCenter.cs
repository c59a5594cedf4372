namespace HomeShop.App;

public sealed class UIUserCenter : UIScene
{
}
