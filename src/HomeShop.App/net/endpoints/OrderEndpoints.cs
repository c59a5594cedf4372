using HomeShop.Engine.Platform;

namespace HomeShop.App.Net;

/// <summary>Checks a discount code.</summary>
public class HttpPostOrderDiscount : HttpPostBase<HttpPostOrderDiscount.OrderDiscount>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_OrderDiscount);

    public static WebForm CreateForm(string remark) => new WebForm().AddField("remark", remark);

    public class OrderDiscount : JsonResponesBase { public Discountmoney data; }
}

/// <summary>Creates an order; the only request with a JSON body.</summary>
public class HttpPostOrderCreated : HttpPostBase<HttpPostOrderCreated.AccepPayInfo>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_OrderCreated);

    /// <summary>The order as the server reads it: compact JSON, fields in declaration order.</summary>
    public static string CreateBody(orderItemcreated order) => Json.Write(order);

    public void Send(orderItemcreated order, Action<Result, AccepPayInfo> cb) => Send(CreateBody(order), cb);

    public class AccepPayInfo : JsonResponesBase { public PayInfo data; }
}

/// <summary>The user's orders.</summary>
public class HttpPostOrderList : HttpPostBase<HttpPostOrderList.AccepOrderList>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_OrderList);

    public static WebForm CreateForm() => new WebForm();

    public class AccepOrderList : JsonResponesBase { public List<OrderItemAccecp> data; }
}

/// <summary>One order in detail.</summary>
public class HttpPostOrderInfo : HttpPostBase<HttpPostOrderInfo.AccepOrderInfo>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_OrderInfo);

    public static WebForm CreateForm(string id) => new WebForm().AddField("id", id);

    public class AccepOrderInfo : JsonResponesBase { public OrderInfoItemAcc data; }
}

/// <summary>Deletes an order.</summary>
public class HttpPostOrderDel : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_Orderdel);

    public static WebForm CreateForm(string user_id, string order_id) =>
        new WebForm().AddField("user_id", user_id).AddField("order_id", order_id);

    public class AccepOrderDel : JsonResponesBase { }
}

/// <summary>
/// The payment string of an unpaid order of the user, to pay it later than at checkout; the
/// answer has the shape of the order creation's.
/// </summary>
public class HttpPostOrderPay : HttpPostBase<HttpPostOrderCreated.AccepPayInfo>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_OrderPay);

    public static WebForm CreateForm(string id) => new WebForm().AddField("id", id);
}
