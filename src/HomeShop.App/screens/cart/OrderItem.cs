using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App;

/// <summary>
/// An order of the user center's list: its first line's name and picture, the item count, the
/// amount and the status; it opens the details, deletes the order (its cell goes once the
/// server agreed) and, while the order waits for its payment, pays it (去支付).
/// </summary>
/// <remarks>
/// Deleting and paying send through the list's <see cref="SendGate"/>, shared by all its rows:
/// the second half of a double tap on 删除订单 would otherwise land on the row that has moved
/// up into the deleted one's place.
/// </remarks>
public sealed class OrderItem : Behaviour
{
    public Label m_orderName;
    public Label m_orderNumber;
    public Label m_orderMoney;
    public Label m_orderstatus;
    public Label m_orderSn;
    public RawImage m_orderIcon;
    public Button m_orderDetails;
    public Button m_btn_des;
    /// <summary>去支付: shown only while the order waits for its payment.</summary>
    public Button m_btn_pay;

    /// <summary>An order waiting for its payment stands out; the others read as settled.</summary>
    private static readonly SKColor Waiting = new(0x9A, 0x32, 0x2F);
    private static readonly SKColor Settled = new(0x66, 0x66, 0x66);

    [NonSerialized] private OrderItemAccecp orderItem;

    /// <summary>The order shown.</summary>
    public OrderItemAccecp Order => orderItem;

    public void ScrollCellIndex(OrderItemAccecp data)
    {
        orderItem = data;
        // An order without lines shows no name and the placeholder picture.
        var first = data.item is { Count: > 0 } lines ? lines[0] : null;
        m_orderName.Text = first?.goods_name ?? string.Empty;
        m_orderMoney.Text = Messmanager.Converttoyuan(data.money);
        m_orderstatus.Text = OrderTexts.Status(data.status);
        m_orderstatus.Color = data.status == OrderTexts.Unpaid ? Waiting : Settled;
        m_orderNumber.Text = OrderTexts.ItemCount(data.item);
        m_btn_pay.Node.SetActive(OrderPayment.IsPayable(data.status));
        m_orderSn.Text = string.IsNullOrEmpty(data.order_sn) ? string.Empty : "订单号 " + data.order_sn;
        DownLoadHelper.Instance.UpdateRawImage(m_orderIcon, first?.goods_face_img);
    }

    protected override void OnSetup()
    {
        m_orderDetails.onClick.AddListener(() =>
        {
            Messmanager.Instance.OderinfoID = orderItem;
            UIManager.Instance.SetVisible(UIName.UIOrderDetails, true);
        });
        var list = SendGate.Of(Node.Parent ?? Node);
        list.Wire(m_btn_des, Delete);
        list.Wire(m_btn_pay, () => OrderPayment.PayExisting(orderItem?.id));
    }

    private void Delete()
    {
        if (orderItem == null) return;
        var request = new HttpPostOrderDel();
        request.Send(HttpPostOrderDel.CreateForm(Messmanager.Instance.BasePlayer.Id ?? string.Empty, orderItem.id ?? string.Empty), result =>
        {
            if (result.isSucceeded && Exists) Scene.Destroy(Node);
        });
    }
}
