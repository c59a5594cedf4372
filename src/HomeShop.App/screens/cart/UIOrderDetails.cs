using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The order details over the user center. Back: hide.</summary>
public sealed class UIOrderDetails : UIScene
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
        UIManager.Instance.SetVisible(UIName.UIOrderDetails, false);
    }
}
