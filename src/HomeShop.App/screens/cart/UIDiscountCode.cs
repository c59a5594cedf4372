using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The discount-code popup over the order confirmation. The server checks the code; an accepted
/// code and its amount go into <see cref="Messmanager"/>, replacing any earlier one, and the
/// popup closes. A refused code shows the error mark with the server's reason, and so does a
/// code whose discount is not below the goods total of the order being confirmed (the shop
/// refuses such an order). The back key does nothing here.
/// </summary>
public sealed class UIDiscountCode : UIScene
{
    public const string EmptyCode = "请输入优惠码";
    /// <summary>The error mark's text when the server gave no reason.</summary>
    public const string Refused = "优惠码无效";
    public const string NotChecked = "暂时无法校验优惠码，请稍后再试";

    [Bind] public InputField codeInput;
    /// <summary>The error mark.</summary>
    [Bind] public Node error;
    public Label m_text_error;
    [Bind] public Button close;
    [Bind] public Button clean;
    [Bind] public Button confirm;


    protected override void OnShown()
    {
        error.SetActive(false);
        codeInput.Text = string.Empty;
    }

    protected override void OnSetup()
    {
        base.OnSetup();
        close.onClick.AddListener(() => UIManager.Instance.SetVisible(UIName.UIDiscountCode, false));
        clean.onClick.AddListener(() =>
        {
            codeInput.Text = string.Empty;
            error.SetActive(false);
        });
        Sends.Wire(confirm, Confirm);
    }

    private void Confirm()
    {
        string code = codeInput.Text;
        if (code.Length == 0)
        {
            AccountToast.Show(EmptyCode);
            return;
        }
        var request = new HttpPostOrderDiscount();
        request.Send(HttpPostOrderDiscount.CreateForm(code), (result, answer) =>
        {
            if (!result.isSucceeded)
            {
                // A transport failure was toasted by the request frame; the mark says the code could not be checked.
                bool answered = request.ResponseCode is >= 200 and < 300;
                ShowError(answered ? request.FailureText : NotChecked);
                return;
            }
            // An accepted code without a readable amount is not applied: nothing would tell what it takes off.
            string amount = answer?.data?.discount_money;
            if (!MoneyText.TryYuan(amount, out decimal discount) || discount < 0)
            {
                ShowError(null);
                return;
            }
            var state = Messmanager.Instance;
            if (MoneyText.FenOf(discount) >= state.OrderGoodsMoney)
            {
                ShowError(UIConfirmOrder.DiscountTooLarge);
                return;
            }
            state.DiscountMoney = discount;
            state.DiscountCode = code;
            state.action_money?.Invoke();
            state.action_Youhuima?.Invoke();
            UIManager.Instance.SetVisible(UIName.UIDiscountCode, false);
        });
    }

    private void ShowError(string reason)
    {
        m_text_error.Text = string.IsNullOrEmpty(reason) ? Refused : reason;
        error.SetActive(true);
    }
}
