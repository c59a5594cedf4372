namespace HomeShop.App;

public sealed class Userinfo : UIScene
{
}
