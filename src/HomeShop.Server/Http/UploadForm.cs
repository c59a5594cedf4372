using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace HomeShop.Server.Http;

/// <summary>
/// A multipart upload read straight from the connection: one file part into a
/// <see cref="NativeBuffer"/> of its own, the small text fields beside it. Nothing goes to a
/// temporary file and no part is copied twice. Read it only once the upload is admitted
/// (<see cref="Security.UploadBudget"/>), and dispose it to free the file's memory.
/// </summary>
public sealed class UploadForm : IDisposable
{
    private const int MaxFields = 16;
    private const int MaxFieldChars = 8 * 1024;

    private readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);

    private UploadForm() { }

    /// <summary>The file part's bytes; null when the request carried none under the expected name.</summary>
    public NativeBuffer? File { get; private set; }

    public IReadOnlyDictionary<string, string> Fields => _fields;

    /// <summary>
    /// Reads the body: the file part named <paramref name="fileField"/> (at most
    /// <paramref name="maxFileBytes"/>, else <paramref name="tooLargeText"/> as 413) and the
    /// text fields. A body that is not readable multipart answers "请求格式错误".
    /// </summary>
    public static async Task<UploadForm> ReadAsync(HttpRequest request, string fileField, int maxFileBytes, string tooLargeText, CancellationToken cancellationToken)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            throw new ShopException("请求格式错误");
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 70) throw new ShopException("请求格式错误");

        var form = new UploadForm();
        try
        {
            var reader = new MultipartReader(boundary, request.Body) { HeadersCountLimit = 16, HeadersLengthLimit = 16 * 1024 };
            while (await reader.ReadNextSectionAsync(cancellationToken) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                    throw new ShopException("请求格式错误");
                var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                if (disposition.IsFileDisposition())
                {
                    if (name != fileField || form.File != null)
                    {
                        await section.Body.DrainAsync(cancellationToken);
                        continue;
                    }
                    // Sized by what the request declared, so a small picture takes a small buffer.
                    var capacity = (int)Math.Min(maxFileBytes + 1L, request.ContentLength ?? maxFileBytes + 1L);
                    form.File = new NativeBuffer(capacity);
                    await ReadInto(section.Body, form.File, maxFileBytes, tooLargeText, cancellationToken);
                }
                else
                {
                    if (form._fields.Count >= MaxFields) throw new ShopException("请求内容过大", ReplyCode.TooLarge);
                    var value = await ReadText(section.Body, cancellationToken);
                    form._fields.TryAdd(name, value);
                }
            }
            return form;
        }
        catch (IOException unreadable) when (unreadable is not BadHttpRequestException && !cancellationToken.IsCancellationRequested)
        {
            // The reader's word for a truncated or unterminated body: the sender's mistake, as for forms.
            form.Dispose();
            throw new InvalidDataException("Multipart body unreadable: " + unreadable.Message, unreadable);
        }
        catch
        {
            form.Dispose();
            throw;
        }
    }

    private static async Task ReadInto(Stream body, NativeBuffer buffer, int max, string tooLargeText, CancellationToken cancellationToken)
    {
        while (true)
        {
            if (buffer.Length == buffer.Capacity)
            {
                // Full: either the picture is over the cap, or the request declared less than it sends.
                if (buffer.Length > max || await body.ReadAsync(new byte[1], cancellationToken) > 0)
                    throw new ShopException(buffer.Length > max ? tooLargeText : "请求格式错误",
                        buffer.Length > max ? ReplyCode.TooLarge : ReplyCode.Refused);
                return;
            }
            var read = await body.ReadAsync(buffer.Memory[buffer.Length..], cancellationToken);
            if (read == 0) return;
            buffer.Length += read;
        }
    }

    private static async Task<string> ReadText(Stream body, CancellationToken cancellationToken)
    {
        var bytes = new byte[MaxFieldChars * 3 + 1];
        var length = 0;
        int read;
        while ((read = await body.ReadAsync(bytes.AsMemory(length), cancellationToken)) > 0)
        {
            length += read;
            if (length == bytes.Length) throw new ShopException("请求内容过大", ReplyCode.TooLarge);
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new ShopException("请求格式错误");
        }
    }

    public void Dispose()
    {
        File?.Dispose();
        File = null;
    }
}
