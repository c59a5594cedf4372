/*
 * Holds the shapes of the JSON exchanged with the app, and no logic. Positional records carry the
 * answers; the two settable classes at the end, OrderDraft and OrderDraftLine, are filled from an
 * order's JSON. Property names and types are the contract itself, so renaming one or turning a
 * string into an int changes the bytes on the wire. A key pinned with JsonPropertyName is written
 * exactly so, while the others follow the property name and the serializer's naming policy.
 */
using System.Text.Json.Serialization;

namespace HomeShop.Server.Http;

// The records the app reads, key for key. Numbers stay numbers where the app declares ints
// (ids of catalogue entries, order status); everything else the app declares as text is text,
// money included (fen as decimal text; material surcharges and code discounts in yuan).

/// <summary>The logged-in user; <c>Device</c> is a fresh device cookie for the app's credential store (see DeviceCookies).</summary>
public sealed record LoginUser(string Token, string Id, string Mobile, string Nickname, string Username, string Avatar, string Device);

public sealed record PicturePath(string Path);

/// <summary>The home page: serialised once (see the catalogue endpoints).</summary>
public sealed record HomeIndex(IReadOnlyList<HotGoods> GoodsHot, IReadOnlyList<CategoryNode> GoodsType);

public sealed record HotGoods(int Id, string Name, string FaceImg, string Money, string CategoryId, string IsCollect);

/// <summary>
/// A tree: Son holds child nodes of this same type. Record equality compares Son by list reference,
/// so two nodes with equal children in different lists are not equal.
/// </summary>
public sealed record CategoryNode(int Id, string Name, string Pid, string Sort, string Icon, string StatusText, IReadOnlyList<CategoryNode> Son);

public sealed record GoodsEntry(int Id, string Name, string FaceImg, string Money, string CategoryId, string CategoryTwoId, string IsCollect);

/// <summary>
/// The property: target puts the attribute on the generated property, where the serializer looks;
/// without it the attribute would land on the constructor parameter.
/// </summary>
public sealed record CategoryGoods(
    [property: JsonPropertyName("ID")] int Id,
    [property: JsonPropertyName("data1")] IReadOnlyList<GoodsEntry> Data1);

/// <summary>
/// Id is text here but an int in HotGoods and GoodsEntry: 12 in a list is "12" in the details.
/// Making them alike would change the JSON.
/// </summary>
public sealed record GoodsDetails(
    string Id,
    string Name,
    string FaceImg,
    string Money,
    string Remark,
    [property: JsonPropertyName("moreImg")] IReadOnlyList<string> MoreImg,
    IReadOnlyList<MaterialOption> Quality);

public sealed record MaterialOption(string Name, string Money);

public sealed record Favourite(string Id, string Name, string FaceImg, string Money, string CollectNum);

public sealed record DeliveryAddress(
    string Id, string UserId, string UserName, string UserMobile, string City, string Area, string Address, string CreatedAt, string Acquiesce);

public sealed record CodeDiscount(string DiscountMoney);

public sealed record PayInfo(string OrderSn, string OrderId, string PayType, string PayResult);

public sealed record OrderSummary(string Id, string OrderSn, string Money, string DiscountMoney, int Status, IReadOnlyList<OrderSummaryLine> Item);

public sealed record OrderSummaryLine(string ItemId, string GoodsNum, string GoodsMoney, string GoodsId, string GoodsName, string GoodsFaceImg);

/// <summary>
/// Item is pinned to its capital letter, whereas the Item of OrderSummary takes whatever case the
/// naming policy gives it.
/// </summary>
public sealed record OrderDetails(
    string Id, string OrderSn, string AddressId, string Money, string DiscountMoney,
    string AddressUserName, string AddressUserMobile, string AddressCity, string AddressArea, string Address,
    int Status, string OrderMoney, string PayType, string CreatedAt,
    [property: JsonPropertyName("Item")] IReadOnlyList<OrderDetailsLine> Item);

/// <summary>
/// The six values of OrderSummaryLine plus Quality; a separate type keeps that key out of the
/// summaries.
/// </summary>
public sealed record OrderDetailsLine(string ItemId, string GoodsNum, string GoodsMoney, string GoodsId, string GoodsName, string GoodsFaceImg, string Quality);

public sealed record PaymentConfirmed(string OrderSn, string OrderId, int Status);

/// <summary>The JSON body of "/order/created", as the app writes it.</summary>
public sealed class OrderDraft
{
    [JsonPropertyName("user_name")] public string? UserName { get; set; }
    [JsonPropertyName("user_mobile")] public string? UserMobile { get; set; }
    [JsonPropertyName("address_user_name")] public string? AddressUserName { get; set; }
    [JsonPropertyName("address_user_mobile")] public string? AddressUserMobile { get; set; }
    [JsonPropertyName("address_city")] public string? AddressCity { get; set; }
    [JsonPropertyName("address_area")] public string? AddressArea { get; set; }
    [JsonPropertyName("address")] public string? Address { get; set; }
    [JsonPropertyName("address_id")] public long AddressId { get; set; }
    /// <summary>
    /// A key absent from the body leaves 0, which looks the same as a 0 that was sent. Amounts
    /// arrive as numbers here, though the answers carry them as text.
    /// </summary>
    [JsonPropertyName("order_money")] public long OrderMoney { get; set; }
    [JsonPropertyName("money")] public long Money { get; set; }
    [JsonPropertyName("discount_money")] public long DiscountMoney { get; set; }
    [JsonPropertyName("pay_type")] public int PayType { get; set; }
    [JsonPropertyName("discount_remark")] public string? DiscountRemark { get; set; }
    /// <summary>
    /// Null when the key is absent and empty for [], so code that reads it has two cases of "no
    /// goods" to handle.
    /// </summary>
    [JsonPropertyName("goods")] public List<OrderDraftLine>? Goods { get; set; }
}

public sealed class OrderDraftLine
{
    [JsonPropertyName("goods_id")] public string? GoodsId { get; set; }
    [JsonPropertyName("goods_name")] public string? GoodsName { get; set; }
    [JsonPropertyName("goods_face_img")] public string? GoodsFaceImg { get; set; }
    [JsonPropertyName("goods_num")] public long GoodsNum { get; set; }
    [JsonPropertyName("goods_money")] public long GoodsMoney { get; set; }
    [JsonPropertyName("quality")] public string? Quality { get; set; }
}
