using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using HomeShop.Server.Accounts;
using HomeShop.Server.Data;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace HomeShop.Server.Http;

/// <summary>
/// One request as an endpoint sees it: the form fields (or the JSON body), and the caller when
/// the "token" header names a live session. The field readers refuse bad input with a Chinese
/// sentence for the shopper, so endpoints read top to bottom without error plumbing.
/// </summary>
/// <remarks>
/// A handler asks for it as a parameter; the framework binds it through <see cref="BindAsync"/>,
/// which reads the body within the endpoint's <see cref="RequestBody"/> and resolves the token.
/// Binding never fails: a body it cannot read is kept as <see cref="Unreadable"/>, which the
/// answer filter (<see cref="AnswerFilter"/>) turns into the refusal, as it does every refusal.
/// </remarks>
public sealed class ShopRequest
{
    /// <summary>The header that carries the caller's login token.</summary>
    public const string TokenHeader = "token";

    /// <summary>Default cap on a request body; the avatar upload sets its own.</summary>
    public const long FormBodyLimit = 64 * 1024;

    private ShopRequest(HttpContext http, IFormCollection form, ReadOnlyMemory<byte> body, long? userId, bool tokenSent, ExceptionDispatchInfo? unreadable)
    {
        Http = http;
        Form = form;
        Body = body;
        UserId = userId;
        TokenSent = tokenSent;
        Unreadable = unreadable;
    }

    /// <summary>Why the body or the token could not be read; null when they could.</summary>
    internal ExceptionDispatchInfo? Unreadable { get; }

    /// <summary>Reads the request as its endpoint's <see cref="RequestBody"/> says; called by the framework for a handler's parameter.</summary>
    public static async ValueTask<ShopRequest> BindAsync(HttpContext context)
    {
        // A request must not block a thread on the database; the answer filter says so for the handler's part.
        Database.ForbidBlocking();
        var shape = context.GetEndpoint()?.Metadata.GetMetadata<RequestBody>() ?? RequestBody.Form;
        try
        {
            var (form, body) = await ReadBodyAsync(context, shape);
            var token = context.Request.Headers[TokenHeader].ToString();
            var userId = string.IsNullOrEmpty(token) ? null : await context.RequestServices.GetRequiredService<Sessions>().ResolveAsync(token);
            return new ShopRequest(context, form, body, userId, !string.IsNullOrEmpty(token), null);
        }
        catch (Exception failure)
        {
            return new ShopRequest(context, FormCollection.Empty, ReadOnlyMemory<byte>.Empty, null, false, ExceptionDispatchInfo.Capture(failure));
        }
    }

    private static async Task<(IFormCollection, ReadOnlyMemory<byte>)> ReadBodyAsync(HttpContext context, RequestBody shape)
    {
        if (context.Request.ContentLength > shape.Limit) throw new ShopException("请求内容过大", ReplyCode.TooLarge);
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = shape.Limit;
        try
        {
            switch (shape.Kind)
            {
                case BodyKind.Upload:
                    // Read by the handler, after it has admitted the upload: nothing of the body yet.
                    return (FormCollection.Empty, ReadOnlyMemory<byte>.Empty);
                case BodyKind.Json:
                    using (var buffer = new MemoryStream())
                    {
                        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
                        return (FormCollection.Empty, buffer.ToArray());
                    }
                default:
                    return (context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : FormCollection.Empty,
                        ReadOnlyMemory<byte>.Empty);
            }
        }
        catch (Exception unreadable) when (!context.RequestAborted.IsCancellationRequested)
        {
            throw AnswerFilter.Unreadable(context, unreadable);
        }
    }

    public HttpContext Http { get; }
    public IFormCollection Form { get; private set; }
    /// <summary>The raw body of a JSON endpoint; empty for form endpoints.</summary>
    public ReadOnlyMemory<byte> Body { get; }
    /// <summary>The caller, or null when no valid token came with the request.</summary>
    public long? UserId { get; }
    internal bool TokenSent { get; }

    /// <summary>The login token as sent; empty when none came. A member endpoint's token names <see cref="User"/>'s session.</summary>
    public string Token => Http.Request.Headers[TokenHeader].ToString();

    /// <summary>
    /// The caller. The login filter (<see cref="LoginFilter"/>) lets only requests with one reach a
    /// member endpoint's handler; elsewhere this refuses the request as that filter does.
    /// </summary>
    public long User => UserId ?? throw LoginRefusal();

    /// <summary>Why a request without a live session is refused.</summary>
    internal ShopException LoginRefusal() => new(TokenSent ? "登录已失效，请重新登录" : "请先登录", ReplyCode.LoginRequired);

    /// <summary>The caller's address as throttles count it (see <see cref="ThrottleKey"/>).</summary>
    public string ClientAddress => ThrottleKey(Http.Connection.RemoteIpAddress);

    /// <summary>Makes the text fields of an upload read by the handler the request's form, for the field readers below.</summary>
    public void UseFields(UploadForm upload) =>
        Form = new FormCollection(upload.Fields.ToDictionary(f => f.Key, f => new Microsoft.Extensions.Primitives.StringValues(f.Value)));

    /// <summary>The field's first value as sent, or null when absent.</summary>
    public string? Raw(string name) => Form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    /// <summary>
    /// A required text field: trimmed (unless <paramref name="trim"/> is false), not empty, at most
    /// <paramref name="max"/> characters, no control characters and no hidden characters
    /// (<see cref="TextRules.HasHiddenCharacters"/>).
    /// </summary>
    public string Text(string name, string label, int max, bool trim = true)
    {
        var value = Optional(name, label, max, trim);
        if (string.IsNullOrEmpty(value)) throw new ShopException($"{label}不能为空");
        return value;
    }

    /// <summary>An optional text field with the same checks; empty when absent.</summary>
    public string Optional(string name, string label, int max, bool trim = true)
    {
        var value = Checked(name, label, max, trim);
        if (TextRules.HasHiddenCharacters(value)) throw new ShopException($"{label}包含不可见字符或文字方向控制符，请删除后重试");
        return value;
    }

    /// <summary>A required secret (a password): taken exactly as sent, no control characters. Nobody reads it back, so any other character is the owner's choice.</summary>
    public string Secret(string name, string label, int max)
    {
        var value = Checked(name, label, max, trim: false);
        if (value.Length == 0) throw new ShopException($"{label}不能为空");
        return value;
    }

    private string Checked(string name, string label, int max, bool trim)
    {
        var value = Raw(name) ?? "";
        if (trim) value = value.Trim();
        if (value.Length > max) throw new ShopException($"{label}不能超过{max}个字符");
        if (value.Any(char.IsControl)) throw new ShopException($"{label}包含无效字符");
        return value;
    }

    /// <summary>A positive integer id; anything else is refused with <paramref name="invalidText"/>.</summary>
    public long Id(string name, string invalidText)
    {
        var value = Raw(name)?.Trim();
        return long.TryParse(value, System.Globalization.NumberStyles.None, null, out var id) && id > 0
            ? id
            : throw new ShopException(invalidText);
    }

    /// <summary>
    /// The key a client is throttled by: its IPv4 address, or the /64 network of an IPv6 address,
    /// since one IPv6 host can choose among the many addresses of its network.
    /// </summary>
    public static string ThrottleKey(IPAddress? address)
    {
        if (address == null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
