namespace HomeShop.Server.Http;

/// <summary>
/// Endpoint metadata: how <see cref="ShopRequest"/> reads the body — a form (the default) or
/// raw JSON — and the most bytes it takes. Set with <see cref="ShopEndpoints.AcceptsJson"/> and
/// <see cref="ShopEndpoints.WithBodyLimit"/>.
/// </summary>
public sealed record RequestBody(bool IsJson, long Limit)
{
    public static readonly RequestBody Form = new(false, ShopRequest.FormBodyLimit);
}
