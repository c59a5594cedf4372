using System.Text;
using SkiaSharp;

namespace HomeShop.Engine.Platform;

/// <summary>Why an exchange did not give a usable answer.</summary>
public enum WebError
{
    None,
    /// <summary>The address is not an absolute http or https address.</summary>
    InvalidAddress,
    /// <summary>The host's name could not be resolved.</summary>
    NameNotResolved,
    /// <summary>No connection could be made (refused, unreachable, no network).</summary>
    ConnectionFailed,
    /// <summary>The secure connection could not be set up.</summary>
    SecureConnectionFailed,
    /// <summary>The exchange took longer than the client's time limit.</summary>
    TimedOut,
    /// <summary>The connection broke off or the answer was not valid HTTP.</summary>
    TransferFailed,
    /// <summary>The server answered with an HTTP status of 400 or more.</summary>
    HttpStatus,
    /// <summary>The answer's body is larger than the client accepts.</summary>
    TooLarge,
    /// <summary>A picture download whose body is not a picture Skia can decode.</summary>
    PictureUndecodable,
}

/// <summary>
/// The outcome of one exchange. Failures are values, not exceptions: check <see cref="Succeeded"/>,
/// or <see cref="IsNetworkError"/> and <see cref="IsHttpError"/>, and log <see cref="Error"/>.
/// </summary>
public sealed class WebResponse
{
    private string? _text;

    internal WebResponse(string url, int code, byte[] bytes, string? contentType, WebError error, string errorText, SKImage? picture)
    {
        Url = url;
        ResponseCode = code;
        Bytes = bytes;
        ContentType = contentType;
        ErrorKind = error;
        Error = errorText;
        Picture = picture;
    }

    public string Url { get; }
    /// <summary>The HTTP status code; 0 when no answer came.</summary>
    public int ResponseCode { get; }
    /// <summary>The body as received; empty when there was none.</summary>
    public byte[] Bytes { get; }
    public string? ContentType { get; }
    public WebError ErrorKind { get; }
    /// <summary>A description of the failure for logs; empty on success.</summary>
    public string Error { get; }
    /// <summary>The decoded picture of a successful picture download, owned by the caller; otherwise null.</summary>
    public SKImage? Picture { get; }

    /// <summary>The size the picture has in its file; <see cref="Picture"/> may be decoded smaller (a <see cref="PictureBound"/>).</summary>
    public SKSizeI PictureSourceSize { get; internal init; }

    public bool Succeeded => ErrorKind == WebError.None;
    /// <summary>The exchange failed before a complete answer arrived, or the answer was refused as too large.</summary>
    public bool IsNetworkError => ErrorKind is not (WebError.None or WebError.HttpStatus or WebError.PictureUndecodable);
    public bool IsHttpError => ErrorKind == WebError.HttpStatus;

    /// <summary>The body as text, decoded by the answer's charset (UTF-8 when none is named).</summary>
    public string Text => _text ??= DecodeText(Bytes, ContentType);

    private static string DecodeText(byte[] bytes, string? contentType)
    {
        if (bytes.Length == 0)
            return string.Empty;
        Encoding encoding = Encoding.UTF8;
        if (contentType != null
            && System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
            && !string.IsNullOrEmpty(media.CharSet))
        {
            // An unknown charset, or one the runtime refuses to decode (UTF-7), reads as UTF-8.
            try { encoding = Encoding.GetEncoding(media.CharSet.Trim('"')); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
        }
        ReadOnlySpan<byte> span = bytes;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (!preamble.IsEmpty && span.StartsWith(preamble))
            span = span[preamble.Length..];
        else if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
            encoding = Encoding.UTF8;
        }
        return encoding.GetString(span);
    }
}
