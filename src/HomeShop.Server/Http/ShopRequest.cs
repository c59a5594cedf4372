using Microsoft.AspNetCore.Http;

namespace HomeShop.Server.Http;

/// <summary>
/// One request as an endpoint sees it: the form fields (or the JSON body), and the caller when
/// the "token" header names a live session. The field readers refuse bad input with a Chinese
/// sentence for the shopper, so endpoints read top to bottom without error plumbing.
/// </summary>
public sealed class ShopRequest
{
    internal ShopRequest(HttpContext http, IFormCollection form, ReadOnlyMemory<byte> body, long? userId, bool tokenSent)
    {
        Http = http;
        Form = form;
        Body = body;
        UserId = userId;
        TokenSent = tokenSent;
    }

    public HttpContext Http { get; }
    public IFormCollection Form { get; }
    /// <summary>The raw body of a JSON endpoint; empty for form endpoints.</summary>
    public ReadOnlyMemory<byte> Body { get; }
    /// <summary>The caller, or null when no valid token came with the request.</summary>
    public long? UserId { get; }
    internal bool TokenSent { get; }

    /// <summary>The caller; refuses the request when there is none.</summary>
    public long User => UserId ?? throw new ShopException(
        TokenSent ? "登录已失效，请重新登录" : "请先登录", ReplyCode.LoginRequired);

    public string ClientAddress => Http.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>The field's first value as sent, or null when absent.</summary>
    public string? Raw(string name) => Form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    /// <summary>A required text field: trimmed (unless <paramref name="trim"/> is false), not empty, at most <paramref name="max"/> characters, no control characters.</summary>
    public string Text(string name, string label, int max, bool trim = true)
    {
        var value = Optional(name, label, max, trim);
        if (string.IsNullOrEmpty(value)) throw new ShopException($"{label}不能为空");
        return value;
    }

    /// <summary>An optional text field with the same checks; empty when absent.</summary>
    public string Optional(string name, string label, int max, bool trim = true)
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
}
