using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The product details, shown over the list that opened them. Back: hide, the tab bar shows again.</summary>
public sealed class UICommodityDetails : UIScene
{
    public Button m_btn_back;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_back.onClick.AddListener(Back);
    }

    protected override void OnUpdate()
    {
        // The material sheet over the details closes itself on the same press.
        if (BackKey.Pressed && !UIManager.Instance.IsVisible(UIName.UIMaterialSelection)) Back();
    }

    private void Back()
    {
        UIManager.Instance.SetVisible(UIName.UICommodityDetails, false);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
    }
}
