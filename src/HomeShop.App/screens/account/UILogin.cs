namespace HomeShop.App;

public sealed class UILogin : UIScene
{
}
