using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The material sheet over the product details. Back: the sheet hides its own object.</summary>
public sealed class UIMaterialSelection : UIScene, IHandlesBackKey
{
    public Button m_btn_back;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_back.onClick.AddListener(Back);
    }

    protected override void OnUpdate()
    {
        if (BackKey.PressedFor(this)) Back();
    }

    private void Back()
    {
        Node.SetActive(false);
    }
}
