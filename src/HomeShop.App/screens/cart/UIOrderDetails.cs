using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The details of the order in <see cref="Messmanager.OderinfoID"/>, over the user center: its
/// lines, amounts, number, status, payment method, time and delivery address, buying it again,
/// and 去支付 while it waits for its payment. Back: hide.
/// </summary>
/// <remarks>
/// Only the answer to the newest load is shown, and buying again and paying need the details of
/// the order shown to have arrived: before that the buttons do nothing. When a payment of the
/// order shown ends, the details load again, so they show it as the shop now has it.
/// </remarks>
public sealed class UIOrderDetails : UIScene
{
    /// <summary>Closes the details (the back step).</summary>
    public Button m_return;
    protected override Button BackButton => m_return;

    public Button m_purchase;
    public Label m_ActualPay;
    public Label m_discount_remark;
    public Label m_orderID;
    public Label m_userInfo;
    public Label m_adressInfo;
    public Label m_text_status;
    public Label m_text_paytype;
    public Label m_text_time;
    /// <summary>去支付: shown only while the order shown waits for its payment.</summary>
    public Button m_btn_pay;
    [Bind] public OrderDetailsItem cellTemplate;
    /// <summary>The goods cells' container; its first child is the template.</summary>
    [Bind] public Node GoodinfoConten;
    [Bind] public Node Conten;
    [Bind] public ScrollView DetailsScroll;
    /// <summary>Where the order would be when its load failed: a tap loads it again.</summary>
    public LoadFailedNotice m_loadFailed;

    /// <summary>The details last loaded; kept when another order is opened until its details arrive.</summary>
    [NonSerialized] private OrderInfoItemAcc orderInfo;
    /// <summary>Counts the loads: only the newest one's answer is applied.</summary>
    [NonSerialized] private int _load;
    /// <summary>Whether <see cref="orderInfo"/> answers the newest load, i.e. is the order shown.</summary>
    [NonSerialized] private bool _loaded;
    [NonSerialized] private Messmanager _subscribedTo;

    /// <summary>The details shown, once they arrived for the order opened; none before.</summary>
    public OrderInfoItemAcc LoadedOrder => _loaded ? orderInfo : null;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_purchase.onClick.AddListener(BuyAgain);
        Sends.Wire(m_btn_pay, Pay);
        _subscribedTo = Messmanager.Instance;
        _subscribedTo.action_payment += PaymentEnded;
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo != null) _subscribedTo.action_payment -= PaymentEnded;
        _subscribedTo = null;
    }

    /// <summary>A payment of the order shown ended: its details load again.</summary>
    private void PaymentEnded(PaymentOutcome outcome)
    {
        if (Exists && Node.ActiveSelf && outcome.OrderId == Messmanager.Instance.OderinfoID?.id) Init();
    }

    private void Pay()
    {
        if (_loaded && orderInfo != null && OrderPayment.IsPayable(orderInfo.status)) OrderPayment.PayExisting(orderInfo.id);
    }

    protected override void OnShown()
    {
        if (Messmanager.Instance.OderinfoID != null) Init();
    }

    protected override void Back() => UIManager.Instance.SetVisible(UIName.UIOrderDetails, false);

    public void Init()
    {
        TemplateList.ClearCells(GoodinfoConten);
        DetailsScroll.ScrollToTop();
        int load = ++_load;
        _loaded = false;
        m_btn_pay.Node.SetActive(false);
        m_loadFailed.Hide();
        DetailsScroll.Node.SetActive(true);
        // The screen is shown again for each order: until this one's answer is in, nothing of the
        // order shown before may stay, or a failed load would show that order as this one.
        foreach (var label in new[] { m_ActualPay, m_discount_remark, m_orderID, m_userInfo, m_adressInfo, m_text_status, m_text_paytype, m_text_time })
            label.Text = string.Empty;
        var request = new HttpPostOrderInfo();
        request.Send(HttpPostOrderInfo.CreateForm(Messmanager.Instance.OderinfoID.id ?? string.Empty), (result, answer) =>
        {
            if (load != _load || !Exists) return;
            if (!result.isSucceeded)
            {
                AccountToast.Failure(request, result);
                // Empty cards would read as an order without anything; the notice says what happened.
                DetailsScroll.Node.SetActive(false);
                m_loadFailed.Show(Init);
                return;
            }
            var details = answer?.data;
            if (details == null) return;
            Show(details);
        });
    }

    private void Show(OrderInfoItemAcc details)
    {
        orderInfo = details;
        _loaded = true;
        foreach (var line in details.Item ?? new List<goodinfos>())
            if (line != null) TemplateList.AddCell(GoodinfoConten, cellTemplate).ShowUI(line);
        m_ActualPay.Text = "￥" + Messmanager.Converttoyuan(details.money);
        m_discount_remark.Text = "￥" + Messmanager.Converttoyuan(details.discount_money);
        m_orderID.Text = details.order_sn ?? string.Empty;
        m_userInfo.Text = details.address_user_name + "  " + details.address_user_mobile;
        m_adressInfo.Text = details.address_city + details.address_area + details.address;
        m_text_status.Text = OrderTexts.Status(details.status);
        m_text_paytype.Text = OrderTexts.PayType(details.pay_type);
        m_text_time.Text = details.created_at ?? string.Empty;
        m_btn_pay.Node.SetActive(OrderPayment.IsPayable(details.status));
        LayoutRebuilder.ForceRebuildImmediate(Conten);
    }

    /// <summary>Buys the order shown again: the confirmation opens with its lines and address.</summary>
    private void BuyAgain()
    {
        if (!_loaded || orderInfo == null) return;
        var state = Messmanager.Instance;
        state.orderInfoindex = 1;
        state.orderInfo = orderInfo;
        UIManager.Instance.SetVisible(UIName.UIUserCenter, false);
        UIManager.Instance.SetVisible(UIName.UIOrderDetails, false);
        UIManager.Instance.SetVisible(UIName.UIConfirmOrder, true);
    }
}
