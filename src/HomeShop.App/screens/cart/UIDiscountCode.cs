using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>
/// The discount-code popup over the order confirmation; its cancel button closes it. It does
/// nothing on the back key.
/// </summary>
public sealed class UIDiscountCode : UIScene
{
    public Button m_btn_cancel;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_cancel.onClick.AddListener(() => UIManager.Instance.SetVisible(UIName.UIDiscountCode, false));
    }
}
