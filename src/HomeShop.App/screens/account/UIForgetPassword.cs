namespace HomeShop.App;

public sealed class UIForgetPassword : UIScene
{
}
