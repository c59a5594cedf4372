namespace HomeShop.App;

public sealed class UIRegister : UIScene
{
}
