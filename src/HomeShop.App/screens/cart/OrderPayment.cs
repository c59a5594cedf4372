using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// Paying an order: the order's payment string goes to the host's payment app ("AliPay" or
/// "WXPay", by the order's payment method), and the app's answer (<c>ReturnAlipay</c>,
/// <c>ReturnWxPay</c>: "1" paid, "0" not) is told to the screens through
/// <see cref="Messmanager.action_payment"/>, with a notice for the shopper. The same path serves
/// the checkout and the 去支付 of an unpaid order.
/// </summary>
/// <remarks>
/// The payment string of an existing order comes from the shop ("/order/pay"); the shop refuses
/// it for a paid or expired order with its reason. Frame-loop thread only.
/// </remarks>
public static class OrderPayment
{
    public const string AlipayMethod = "AliPay";
    public const string WxPayMethod = "WXPay";
    public const string Paid = "支付成功";
    public const string Cancelled = "支付已取消";
    public const string NoPaymentApp = "无法打开支付，请稍后在“我的订单”中支付";
    public const string NoPaymentString = "无法获取支付信息，请稍后再试";

    private static Messmanager State => Messmanager.Instance;

    /// <summary>Whether an order of this status is waiting for its payment (it then offers 去支付).</summary>
    public static bool IsPayable(int status) => status == OrderTexts.Unpaid;

    /// <summary>Hands <paramref name="payString"/> of the order <paramref name="orderId"/> to the payment app of its method.</summary>
    public static void Start(string orderId, int payType, string payString)
    {
        if (string.IsNullOrEmpty(payString) || HostBridge.CurrentActivity == null)
        {
            PlatformLog.Warning($"order {orderId}: no payment app or no payment string; the order waits unpaid");
            Ended(orderId, paid: false, NoPaymentApp);
            return;
        }
        State.OrderPaying = orderId;
        HostBridge.Call(payType == OrderBody.PayTypeAlipay ? AlipayMethod : WxPayMethod, payString);
    }

    /// <summary>
    /// 去支付: asks the shop for the payment string of the unpaid order <paramref name="orderId"/>
    /// and pays it. A refusal (paid meanwhile, expired) is shown with the shop's reason, and the
    /// screens are told the order did not get paid here, so they show it as it now stands.
    /// </summary>
    public static void PayExisting(string orderId)
    {
        if (string.IsNullOrEmpty(orderId)) return;
        var request = new HttpPostOrderPay();
        request.Send(HttpPostOrderPay.CreateForm(orderId), (result, answer) =>
        {
            if (!result.isSucceeded)
            {
                AccountToast.Failure(request, result);
                State.action_payment?.Invoke(new PaymentOutcome(orderId, false));
                return;
            }
            var pay = answer?.data;
            if (pay == null)
            {
                AccountToast.Show(NoPaymentString);
                return;
            }
            Start(orderId, int.TryParse(pay.pay_type, out int type) ? type : OrderBody.PayTypeAlipay, pay.pay_result);
        });
    }

    /// <summary>The payment app's answer: "1" paid, "0" not paid; any other text is no answer.</summary>
    public static void Returned(string code)
    {
        if (code != "1" && code != "0") return;
        string order = State.OrderPaying;
        State.OrderPaying = null;
        if (order == null) return; // an answer no payment of this run waits for
        Ended(order, code == "1", code == "1" ? Paid : Cancelled);
    }

    private static void Ended(string orderId, bool paid, string notice)
    {
        AccountToast.Show(notice);
        State.action_payment?.Invoke(new PaymentOutcome(orderId, paid));
    }
}
