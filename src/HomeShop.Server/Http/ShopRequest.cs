using System.Net;
using System.Net.Sockets;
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
    public IFormCollection Form { get; private set; }
    /// <summary>The raw body of a JSON endpoint; empty for form endpoints.</summary>
    public ReadOnlyMemory<byte> Body { get; }
    /// <summary>The caller, or null when no valid token came with the request.</summary>
    public long? UserId { get; }
    internal bool TokenSent { get; }

    /// <summary>The caller; refuses the request when there is none.</summary>
    public long User => UserId ?? throw new ShopException(
        TokenSent ? "登录已失效，请重新登录" : "请先登录", ReplyCode.LoginRequired);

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
