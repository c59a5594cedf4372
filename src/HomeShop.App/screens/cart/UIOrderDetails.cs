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
/// lines, amounts, number and delivery address, and buying it again. Back: hide.
/// </summary>
/// <remarks>
/// Only the answer to the newest load is shown, and buying again needs the details of the order
/// shown to have arrived: before that the button does nothing.
/// </remarks>
public sealed class UIOrderDetails : UIScene
{
    public Button m_purchase;
    public Label m_ActualPay;
    public Label m_discount_remark;
    public Label m_orderID;
    public Label m_userInfo;
    public Label m_adressInfo;
    [Bind] public OrderDetailsItem cellTemplate;
    /// <summary>The goods cells' container; its first child is the template.</summary>
    [Bind] public Node GoodinfoConten;
    [Bind] public Node Conten;
    [Bind] public ScrollView DetailsScroll;

    /// <summary>The details last loaded; kept when another order is opened until its details arrive.</summary>
    [NonSerialized] private OrderInfoItemAcc orderInfo;
    /// <summary>Counts the loads: only the newest one's answer is applied.</summary>
    [NonSerialized] private int _load;
    /// <summary>Whether <see cref="orderInfo"/> answers the newest load, i.e. is the order shown.</summary>
    [NonSerialized] private bool _loaded;

    /// <summary>The details shown, once they arrived for the order opened; none before.</summary>
    public OrderInfoItemAcc LoadedOrder => _loaded ? orderInfo : null;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_purchase.onClick.AddListener(BuyAgain);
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
        var request = new HttpPostOrderInfo();
        request.Send(HttpPostOrderInfo.CreateForm(Messmanager.Instance.OderinfoID.id ?? string.Empty), (result, answer) =>
        {
            if (load != _load || !Exists) return;
            if (!result.isSucceeded) { AccountToast.Failure(request, result); return; }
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
