namespace HomeShop.Server.Http;

/// <summary>
/// A refusal the shopper should read: thrown anywhere below an endpoint, answered by the route
/// wrapper as a failure envelope whose <c>data</c> is <see cref="Exception.Message"/>.
/// </summary>
public sealed class ShopException(string text, int code = ReplyCode.Refused) : Exception(text)
{
    public int Code { get; } = code;
}

/// <summary>The <c>code</c> values of the envelope. The app judges by <c>msg</c> only; these help other clients and logs.</summary>
public static class ReplyCode
{
    public const int Success = 1;
    public const int Refused = 0;
    public const int LoginRequired = 401;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int TooLarge = 413;
    public const int TooMany = 429;
    public const int ServerError = 500;
}
