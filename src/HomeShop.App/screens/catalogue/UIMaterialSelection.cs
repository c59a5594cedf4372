using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The material sheet over the product details. Back: the sheet hides its own object.</summary>
public sealed class UIMaterialSelection : UIScene
{
    public Button m_btn_back;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_back.onClick.AddListener(Back);
    }

    protected override void OnUpdate()
    {
        if (BackKey.Pressed) Back();
    }

    private void Back()
    {
        Node.SetActive(false);
    }
}
