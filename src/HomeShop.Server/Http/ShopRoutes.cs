using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Http;

public enum Access
{
    /// <summary>Anyone; the caller is known when a valid token is sent (for favourite marks).</summary>
    Public,
    /// <summary>Only a logged-in user.</summary>
    Member,
}

public enum BodyKind
{
    Form,
    Json,
    /// <summary>A multipart upload the handler reads itself (<see cref="UploadForm"/>), once it has admitted it.</summary>
    Upload,
}

/// <summary>
/// The one mechanism every endpoint goes through: read the body within its limits, resolve
/// the token, run the handler, and answer the envelope. Refusals become failure envelopes
/// with the shopper's text; anything unexpected is logged and answered with a polite failure,
/// never a 500 page.
/// </summary>
public sealed class ShopRoutes(IEndpointRouteBuilder routes, Func<string, ValueTask<long?>> resolveToken, TimeProvider clock, ILogger logger)
{
    public const string BodyTimeoutText = "网络不稳定，请求超时，请重试";

    /// <summary>Default cap on a request body; the avatar upload sets its own.</summary>
    public const long FormBodyLimit = 64 * 1024;

    public void Post(string path, Access access, Func<ShopRequest, object?> handler, BodyKind body = BodyKind.Form, long bodyLimit = FormBodyLimit) =>
        Post(path, access, request => ValueTask.FromResult(handler(request)), body, bodyLimit);

    private readonly List<string> _paths = new();

    /// <summary>Every path mapped so far, in the order they were mapped.</summary>
    public IReadOnlyList<string> Paths => _paths;

    public void Post(string path, Access access, Func<ShopRequest, ValueTask<object?>> handler, BodyKind body = BodyKind.Form, long bodyLimit = FormBodyLimit)
    {
        _paths.Add(path);
        routes.MapPost(path, context => Handle(context, access, body, bodyLimit, handler));
    }

    private async Task Handle(HttpContext context, Access access, BodyKind body, long bodyLimit, Func<ShopRequest, ValueTask<object?>> handler)
    {
        Envelope answer;
        try
        {
            var request = await ReadAsync(context, body, bodyLimit);
            if (access == Access.Member) _ = request.User;
            answer = Envelope.Success(await handler(request), clock.GetUtcNow());
        }
        catch (ShopException refusal)
        {
            answer = Envelope.Failure(refusal.Code, refusal.Message, clock.GetUtcNow());
        }
        catch (Exception tooLarge) when (IsTooLarge(tooLarge))
        {
            LogRefusal(context, tooLarge);
            answer = Envelope.Failure(ReplyCode.TooLarge, "请求内容过大", clock.GetUtcNow());
        }
        catch (Exception malformed) when (malformed is InvalidDataException or JsonException or BadHttpRequestException)
        {
            answer = Envelope.Failure(ReplyCode.Refused, Unreadable(context, malformed).Message, clock.GetUtcNow());
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away mid-request; nobody is left to answer.
            return;
        }
        catch (Exception fault)
        {
            logger.LogError(fault, "Request to {Path} failed", context.Request.Path);
            answer = Envelope.Failure(ReplyCode.ServerError, "服务器开小差了，请稍后再试", clock.GetUtcNow());
        }
        try
        {
            await WriteAsync(context, answer);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
        }
    }

    public static async Task WriteAsync(HttpContext context, Envelope answer, int status = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        // One write with a Content-Length, not a chunked stream of small writes; from pooled memory.
        await AnswerWriter.WriteAsync(context.Response, answer, context.RequestAborted);
    }

    private async Task<ShopRequest> ReadAsync(HttpContext context, BodyKind kind, long bodyLimit)
    {
        if (context.Request.ContentLength > bodyLimit) throw new ShopException("请求内容过大", ReplyCode.TooLarge);
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = bodyLimit;

        IFormCollection form = FormCollection.Empty;
        var body = ReadOnlyMemory<byte>.Empty;
        try
        {
            if (kind == BodyKind.Upload)
            {
                // Read by the handler, after it has admitted the upload: nothing of the body yet.
            }
            else if (kind == BodyKind.Form)
            {
                if (context.Request.HasFormContentType) form = await context.Request.ReadFormAsync(context.RequestAborted);
            }
            else
            {
                using var buffer = new MemoryStream();
                await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
                body = buffer.ToArray();
            }
        }
        catch (Exception unreadable) when (!context.RequestAborted.IsCancellationRequested)
        {
            throw Unreadable(context, unreadable);
        }

        var token = context.Request.Headers["token"].ToString();
        var userId = string.IsNullOrEmpty(token) ? null : await resolveToken(token);
        return new ShopRequest(context, form, body, userId, !string.IsNullOrEmpty(token));
    }

    /// <summary>
    /// Whatever the readers throw for a body they cannot read (a truncated or unterminated
    /// multipart body, a charset nobody decodes, a broken encoding, too many or too long fields)
    /// is the sender's mistake: a refusal, its reason logged at debug level only.
    /// </summary>
    internal ShopException Unreadable(HttpContext context, Exception unreadable)
    {
        LogRefusal(context, unreadable);
        if (IsTooLarge(unreadable)) return new ShopException("请求内容过大", ReplyCode.TooLarge);
        // A body that came too slowly (the server's minimum data rate) is not a malformed one: the
        // same request sent again may well pass, so the shopper is told to try again.
        if (unreadable is BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout })
            return new ShopException(BodyTimeoutText);
        return new ShopException("请求格式错误");
    }

    /// <summary>
    /// Why a body was refused, at debug level: the type and the reader's words, never the body
    /// (a JSON reader's message quotes what it choked on, so only its position is kept).
    /// </summary>
    private void LogRefusal(HttpContext context, Exception reason)
    {
        if (!logger.IsEnabled(LogLevel.Debug)) return;
        var what = reason is JsonException json
            ? $"JSON unreadable at {json.Path} (line {json.LineNumber}, byte {json.BytePositionInLine})"
            : reason.Message;
        var status = reason is BadHttpRequestException bad ? $" (status {bad.StatusCode})" : "";
        logger.LogDebug("Body of {Path} refused: {Type}{Status}: {Reason}; declared length {Length}, content type {ContentType}",
            context.Request.Path.Value, reason.GetType().Name, status, what, context.Request.ContentLength, context.Request.ContentType);
    }

    private static bool IsTooLarge(Exception e) =>
        e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
        || (e is InvalidDataException && e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase));
}
