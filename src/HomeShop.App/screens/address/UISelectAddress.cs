using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The address chooser over the order confirmation. Back: hide.</summary>
public sealed class UISelectAddress : UIScene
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
        UIManager.Instance.SetVisible(UIName.UISelectAddress, false);
    }
}
