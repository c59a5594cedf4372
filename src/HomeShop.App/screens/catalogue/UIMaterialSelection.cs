namespace HomeShop.App;

/// <summary>The material sheet over the product details. Back: the sheet hides its own object.</summary>
public sealed class UIMaterialSelection : UIScene
{
    protected override void Back()
    {
        Node.SetActive(false);
    }
}
