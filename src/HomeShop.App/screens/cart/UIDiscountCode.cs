using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>
/// The discount-code popup over the order confirmation; its cancel button closes it. It takes
/// the back key and does nothing with it, so the confirmation below does not go back either.
/// </summary>
public sealed class UIDiscountCode : UIScene, IHandlesBackKey
{
    public Button m_btn_cancel;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_cancel.onClick.AddListener(() => UIManager.Instance.SetVisible(UIName.UIDiscountCode, false));
    }
}
