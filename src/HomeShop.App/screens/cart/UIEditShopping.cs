using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The cart editor. Back: the cart again.</summary>
public sealed class UIEditShopping : UIScene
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
        UIManager.Instance.SetVisible(UIName.UIEditShopping, false);
        UIManager.Instance.SetVisible(UIName.UIShopping, true);
    }
}
