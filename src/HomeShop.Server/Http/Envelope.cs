using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace HomeShop.Server.Http;

/// <summary>The answer every endpoint gives: <c>{"code", "msg", "time", "data"}</c>.</summary>
public sealed class Envelope
{
    public const string SuccessMsg = "success";
    public const string FailureMsg = "fail";

    public int Code { get; init; }
    public string Msg { get; init; } = SuccessMsg;
    /// <summary>Unix seconds, as text.</summary>
    public string Time { get; init; } = "";
    /// <summary>The payload on success (omitted when there is none), the shopper's failure text otherwise.</summary>
    public object? Data { get; init; }

    public static Envelope Success(object? data, DateTimeOffset now) =>
        new() { Code = ReplyCode.Success, Msg = SuccessMsg, Time = now.ToUnixTimeSeconds().ToString(), Data = data };

    public static Envelope Failure(int code, string text, DateTimeOffset now) =>
        new() { Code = code, Msg = FailureMsg, Time = now.ToUnixTimeSeconds().ToString(), Data = text };
}

public static class WireJson
{
    /// <summary>
    /// Keys are the snake_case field names the app reads; the few keys that are not snake_case
    /// ("moreImg", "ID", "Item", "data1") carry their own names. Chinese text is written as is.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>For request bodies: lenient on digit strings in number fields, strict on everything else.</summary>
    public static readonly JsonSerializerOptions Read = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 8,
    };
}
