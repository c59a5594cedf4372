using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The cart editor. Back: the cart again.</summary>
public sealed class UIEditShopping : UIScene, IHandlesBackKey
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
        UIManager.Instance.SetVisible(UIName.UIEditShopping, false);
        UIManager.Instance.SetVisible(UIName.UIShopping, true);
    }
}
