// The record names are the server contract's, lower case included.
#pragma warning disable CS8981

namespace HomeShop.App.Net;

/// <summary>The discount of a code.</summary>
public class Discountmoney
{
    /// <summary>In yuan, decimal text.</summary>
    public string discount_money;
}

/// <summary>A created order and what the payment app needs for it.</summary>
public class PayInfo
{
    public string order_sn;
    public string order_id;
    public string pay_type;
    /// <summary>The payment order text handed to the payment app.</summary>
    public string pay_result;
}

/// <summary>An order of the order list.</summary>
public class OrderItemAccecp
{
    public string id;
    public string order_sn;
    /// <summary>In fen.</summary>
    public string money;
    /// <summary>In fen.</summary>
    public string discount_money;
    /// <summary>1 unpaid, 2 paid, 3 payment expired, 4 completed.</summary>
    public int status;
    public List<orderinfoitem> item;
}

public class orderinfoitem
{
    public string item_id;
    public string goods_num;
    /// <summary>In fen.</summary>
    public string goods_money;
    public string goods_id;
    public string goods_name;
    public string goods_face_img;
}

/// <summary>One order in detail.</summary>
public class OrderInfoItemAcc
{
    public string id;
    public string order_sn;
    public string address_id;
    /// <summary>Amount to pay, in fen.</summary>
    public string money;
    /// <summary>In fen.</summary>
    public string discount_money;
    public string address_user_name;
    public string address_user_mobile;
    public string address_city;
    public string address_area;
    public string address;
    /// <summary>1 unpaid, 2 paid, 3 payment expired, 4 completed.</summary>
    public int status;
    /// <summary>Goods total before the discount, in fen.</summary>
    public string order_money;
    /// <summary>2 Alipay, 1 WeChat Pay.</summary>
    public string pay_type;
    /// <summary>When the order was placed, the shop's local time ("2027-01-02 06:30:00").</summary>
    public string created_at;
    public List<goodinfos> Item;
}

public class goodinfos
{
    public string item_id;
    public string goods_num;
    /// <summary>Unit price in fen.</summary>
    public string goods_money;
    public string goods_id;
    public string goods_name;
    public string goods_face_img;
    /// <summary>Material name; empty when none.</summary>
    public string quality;
}

/// <summary>The order-creation body, written as JSON in field order. Amounts in fen.</summary>
public class orderItemcreated
{
    public string user_name;
    public string user_mobile;
    public string address_user_name;
    public string address_user_mobile;
    public string address_city;
    public string address_area;
    public string address;
    public int address_id;
    public int order_money;
    public int money;
    public int discount_money;
    /// <summary>2 Alipay, 1 otherwise.</summary>
    public int pay_type;
    public string discount_remark;
    public List<orderGoos> goods = new();
}

public class orderGoos
{
    public string goods_id;
    public string goods_name;
    public string goods_face_img;
    public int goods_num;
    /// <summary>Unit price in fen.</summary>
    public int goods_money;
    /// <summary>Material name; empty when none.</summary>
    public string quality = string.Empty;
}
