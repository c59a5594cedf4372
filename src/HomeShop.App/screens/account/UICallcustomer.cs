namespace HomeShop.App;

public sealed class UICallcustomer : UIScene
{
}
