using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>The favourites editor, a full screen without the tab bar. Back: the favourites tab again.</summary>
public sealed class UIEditCollect : UIScene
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
        UIManager.Instance.SetVisible(UIName.UICollect, true);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
        UIManager.Instance.SetVisible(UIName.UIEditCollect, false);
    }
}
