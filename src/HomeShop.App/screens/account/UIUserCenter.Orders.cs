using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.Engine.Markup;

namespace HomeShop.App;

/// <summary>The user center's orders tab: the list from the server, one cell per order.</summary>
public sealed partial class UIUserCenter
{
    [Bind] public OrderItem orderCellTemplate;

    /// <summary>The last order list received.</summary>
    public List<OrderItemAccecp> OrderItemAccecplist = new();

    /// <summary>Counts the order reloads: an answer is applied only if it answers the newest one.</summary>
    [NonSerialized] private int _orderLoad;

    /// <summary>Shown in the list's place when its load failed.</summary>
    public LoadFailedNotice m_loadFailedOrder;

    /// <summary>A payment ended: the list shown reloads, so the order reads as it now stands.</summary>
    private void PaymentEnded(PaymentOutcome outcome)
    {
        if (Exists && Node.ActiveSelf && m_Order.IsOn) ShowOrder();
    }

    /// <summary>Reloads the order list: emptied at once, filled when the server answers.</summary>
    public void ShowOrder()
    {
        m_queshengyeOrderPanel.SetActive(false);
        m_loadFailedOrder.Hide();
        TemplateList.ClearCells(m_trf_fuwutiOrder);
        int load = ++_orderLoad;
        var request = new HttpPostOrderList();
        request.Send(HttpPostOrderList.CreateForm(), (result, answer) =>
        {
            if (load != _orderLoad || !Exists) return;
            if (!result.isSucceeded)
            {
                AccountToast.Failure(request, result);
                m_loadFailedOrder.Show(ShowOrder);
                return;
            }
            OrderItemAccecplist = answer?.data ?? new List<OrderItemAccecp>();
            foreach (var order in OrderItemAccecplist)
                if (order != null) TemplateList.AddCell(m_trf_fuwutiOrder, orderCellTemplate).ScrollCellIndex(order);
            if (OrderItemAccecplist.Count == 0) m_queshengyeOrderPanel.SetActive(true);
        });
    }
}
