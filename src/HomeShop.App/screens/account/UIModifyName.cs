namespace HomeShop.App;

public sealed class UIModifyName : UIScene
{
}
