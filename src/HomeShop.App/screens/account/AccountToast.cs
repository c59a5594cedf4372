using HomeShop.App.Net;

namespace HomeShop.App;

/// <summary>The account screens' notices: every one is a text toast of 2 seconds.</summary>
internal static class AccountToast
{
    public const float Seconds = 2f;

    public static void Show(string text) => UIToast.Instance?.SetToast(text, Seconds);

    /// <summary>
    /// Reports a failed request by the server's failure text. A transport or HTTP failure was
    /// already toasted by the request frame, so it is not reported twice; an answer that arrived
    /// but could not be read is reported by the frame's description of it.
    /// </summary>
    public static void Failure(HttpApiBase request, Result result)
    {
        if (request.FailureText is { } text)
            Show(text);
        else if (!request.IsTransportFailure && !string.IsNullOrEmpty(result.error))
            Show(result.error);
    }
}
