using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace HomeShop.Server.Http;

/// <summary>
/// What a handler answers: the envelope <c>{"code", "msg", "time", "data"}</c> with the payload
/// <typeparamref name="T"/>, written with HTTP status 200. Handlers declare it as their return
/// type, so every endpoint's answer record is in its signature.
/// </summary>
public sealed class Answer<T>(T data) : IResult
{
    public T Data { get; } = data;

    public Task ExecuteAsync(HttpContext context) =>
        Answer.WriteAsync(context, Envelope.Success(Data, Answer.Clock(context).GetUtcNow()));
}

/// <summary>An answer without a payload, or a refusal; and the factories of both.</summary>
public sealed class Answer : IResult
{
    private readonly int _status;
    private readonly int _code;
    private readonly string? _refusal;

    private Answer(int status, int code, string? refusal) => (_status, _code, _refusal) = (status, code, refusal);

    /// <summary>Success without a payload ("data" is left out).</summary>
    public static readonly Answer Done = new(StatusCodes.Status200OK, ReplyCode.Success, null);

    public static Answer<T> With<T>(T data) => new(data);

    /// <summary>A refusal the shopper reads: "msg" "fail", "data" the text.</summary>
    public static Answer Refusal(int code, string text, int status = StatusCodes.Status200OK) => new(status, code, text);

    public Task ExecuteAsync(HttpContext context)
    {
        var now = Clock(context).GetUtcNow();
        return WriteAsync(context, _refusal == null ? Envelope.Success(null, now) : Envelope.Failure(_code, _refusal, now), _status);
    }

    internal static TimeProvider Clock(HttpContext context) => context.RequestServices.GetRequiredService<TimeProvider>();

    internal static async Task WriteAsync(HttpContext context, Envelope answer, int status = StatusCodes.Status200OK)
    {
        try
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json; charset=utf-8";
            // One write with a Content-Length, not a chunked stream of small writes; from pooled memory.
            await AnswerWriter.WriteAsync(context.Response, answer, context.RequestAborted);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client hung up; nobody is left to read the answer.
        }
    }
}
