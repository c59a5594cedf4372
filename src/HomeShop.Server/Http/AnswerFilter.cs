using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Http;

/// <summary>
/// The outermost filter of every endpoint: refusals thrown below a handler (<see cref="ShopException"/>,
/// from the request's readers or the domain) become failure envelopes with the shopper's text;
/// anything unexpected is logged and answered with a polite failure, never a 500 page.
/// </summary>
public sealed class AnswerFilter(ILoggerFactory logs) : IEndpointFilter
{
    private const string LogCategory = "HomeShop.Server";
    private readonly ILogger _logger = logs.CreateLogger(LogCategory);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        // From here on the request's flow must not block a thread on the database (see Database.Read).
        Data.Database.ForbidBlocking();
        try
        {
            var request = ShopEndpoints.RequestOf(invocation);
            if (request.Unreadable != null)
            {
                EndConnectionAfterAnswer(context);
                request.Unreadable.Throw();
            }
            return await next(invocation);
        }
        catch (ShopException refusal)
        {
            if (refusal.Code == ReplyCode.TooLarge || IsUpload(context)) EndConnectionAfterAnswer(context);
            return Answer.Refusal(refusal.Code, refusal.Message);
        }
        catch (Exception tooLarge) when (IsTooLarge(tooLarge))
        {
            LogRefusal(_logger, context, tooLarge);
            EndConnectionAfterAnswer(context);
            return Answer.Refusal(ReplyCode.TooLarge, "请求内容过大");
        }
        catch (Exception malformed) when (malformed is InvalidDataException or JsonException or BadHttpRequestException)
        {
            LogRefusal(_logger, context, malformed);
            EndConnectionAfterAnswer(context);
            return Answer.Refusal(ReplyCode.Refused, "请求格式错误");
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away mid-request; nobody is left to answer.
            return Results.Empty;
        }
        catch (Exception fault)
        {
            _logger.LogError(fault, "Request to {Path} failed", context.Request.Path);
            return Answer.Refusal(ReplyCode.ServerError, "服务器开小差了，请稍后再试");
        }
    }

    /// <summary>
    /// Whatever the readers throw for a body they cannot read (a truncated or unterminated
    /// multipart body, a charset nobody decodes, a broken encoding, too many or too long fields)
    /// is the sender's mistake: a refusal, its reason logged at debug level only.
    /// </summary>
    internal static ShopException Unreadable(HttpContext context, Exception unreadable)
    {
        LogRefusal(context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory), context, unreadable);
        return IsTooLarge(unreadable)
            ? new ShopException("请求内容过大", ReplyCode.TooLarge)
            : new ShopException("请求格式错误");
    }

    /// <summary>
    /// Why a body was refused, at debug level: the type and the reader's words, never the body
    /// (a JSON reader's message quotes what it choked on, so only its position is kept).
    /// </summary>
    private static void LogRefusal(ILogger logger, HttpContext context, Exception reason)
    {
        if (!logger.IsEnabled(LogLevel.Debug)) return;
        var what = reason is JsonException json
            ? $"JSON unreadable at {json.Path} (line {json.LineNumber}, byte {json.BytePositionInLine})"
            : reason.Message;
        var status = reason is BadHttpRequestException bad ? $" (status {bad.StatusCode})" : "";
        logger.LogDebug("Body of {Path} refused: {Type}{Status}: {Reason}; declared length {Length}, content type {ContentType}",
            context.Request.Path.Value, reason.GetType().Name, status, what, context.Request.ContentLength, context.Request.ContentType);
    }

    /// <summary>
    /// A body refused unread, or read only in part (too large, broken, an upload turned away
    /// before its bytes), leaves the connection where the server cannot read on: the server closes
    /// it after the answer. Saying so in the answer keeps the client from sending its next request
    /// on a connection about to close, which it would see fail half-written ("broken pipe").
    /// </summary>
    internal static void EndConnectionAfterAnswer(HttpContext context)
    {
        if (!context.Response.HasStarted) context.Response.Headers.Connection = "close";
    }

    internal static bool IsUpload(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<RequestBody>()?.Kind == BodyKind.Upload;

    internal static bool IsTooLarge(Exception e) =>
        e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
        || (e is InvalidDataException && e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase));
}

/// <summary>The filter of a member area: a request without a live session is refused before its handler runs.</summary>
public sealed class LoginFilter : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var request = ShopEndpoints.RequestOf(invocation);
        if (request.UserId != null) return next(invocation);
        var refusal = request.LoginRefusal();
        // An upload is turned away before its body is read (see AnswerFilter.EndConnectionAfterAnswer).
        if (AnswerFilter.IsUpload(invocation.HttpContext)) AnswerFilter.EndConnectionAfterAnswer(invocation.HttpContext);
        return ValueTask.FromResult<object?>(Answer.Refusal(refusal.Code, refusal.Message));
    }
}
