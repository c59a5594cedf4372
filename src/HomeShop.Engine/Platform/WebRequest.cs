using System.Text;

namespace HomeShop.Engine.Platform;

/// <summary>
/// What to send: method, address, headers and body. Built by the factory methods, given headers
/// with <see cref="SetRequestHeader"/>, and sent with <see cref="WebRequestClient"/>.
/// </summary>
/// <remarks>
/// Header rules: a "Content-Type" header set here is sent also when there is no body (an empty
/// body then goes with it, so the server still sees the type); a form request always carries its
/// form encoding's content type instead.
/// </remarks>
public sealed class WebRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = new();

    private WebRequest(HttpMethod method, string url, byte[]? body, WebForm? form)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        Body = body;
        Form = form;
    }

    public HttpMethod Method { get; }
    /// <summary>The absolute http or https address; an unusable address makes the send fail, not throw.</summary>
    public string Url { get; }
    /// <summary>The raw body, or null for none.</summary>
    public byte[]? Body { get; }
    public WebForm? Form { get; }

    /// <summary>The largest answer body this request takes, when it differs from the client's
    /// <see cref="WebRequestClient.MaxBodyBytes"/> (an endpoint known to answer with long lists).</summary>
    public long? MaxBodyBytes { get; set; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null, null);
    public static WebRequest Delete(string url) => new(HttpMethod.Delete, url, null, null);

    /// <summary>A POST whose body is the UTF-8 bytes of <paramref name="body"/>; an empty string sends no body.</summary>
    public static WebRequest Post(string url, string body) =>
        new(HttpMethod.Post, url, string.IsNullOrEmpty(body) ? null : Encoding.UTF8.GetBytes(body), null);

    /// <summary>A POST with a form body (URL-encoded, or multipart when the form holds a file).</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(HttpMethod.Post, url, null, form);
    }

    /// <summary>Sets a header, replacing an earlier value of the same name (names compare without case).</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c >= 0x7f || c == ':'))
            throw new ArgumentException($"invalid header name '{name}'", nameof(name));
        // A line break in a value would start a new header line.
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"header '{name}' holds a line break", nameof(value));
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(KeyValuePair.Create(name, value));
        return this;
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
