namespace HomeShop.Engine.Platform;

/// <summary>One part of a <see cref="WebForm"/>: a text field, or a file when <see cref="FileName"/> is set.</summary>
public sealed class WebFormPart
{
    internal WebFormPart(string name, string? text, byte[]? bytes, string? fileName, string? contentType)
    {
        Name = name;
        Text = text;
        Bytes = bytes;
        FileName = fileName;
        ContentType = contentType;
    }

    public string Name { get; }
    /// <summary>The value of a text field; null for a file part.</summary>
    public string? Text { get; }
    /// <summary>The content of a file part; null for a text field.</summary>
    public byte[]? Bytes { get; }
    public string? FileName { get; }
    public string? ContentType { get; }
    public bool IsFile => Bytes != null;
}

/// <summary>
/// A form body. Parts are sent in the order they were added, and a name may appear more than once.
/// A form of text fields only is sent URL-encoded (<c>application/x-www-form-urlencoded</c>);
/// a form holding a file part is sent as <c>multipart/form-data</c>.
/// </summary>
public sealed class WebForm
{
    private readonly List<WebFormPart> _parts = new();

    public IReadOnlyList<WebFormPart> Parts => _parts;
    public bool HasFile => _parts.Exists(p => p.IsFile);

    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new WebFormPart(name, value ?? string.Empty, null, null, null));
        return this;
    }

    public WebForm AddFile(string name, byte[] bytes, string fileName, string contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (!System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out _))
            throw new ArgumentException($"invalid content type '{contentType}'", nameof(contentType));
        _parts.Add(new WebFormPart(name, null, bytes, fileName, contentType));
        return this;
    }

    internal HttpContent ToContent()
    {
        if (!HasFile)
            return new FormUrlEncodedContent(_parts.Select(p => KeyValuePair.Create(p.Name, p.Text!)));

        var multipart = new MultipartFormDataContent();
        foreach (var part in _parts)
        {
            if (part.IsFile)
            {
                var file = new ByteArrayContent(part.Bytes!);
                file.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(part.ContentType!);
                multipart.Add(file, part.Name, part.FileName!);
            }
            else
            {
                // Text parts go without a content type of their own, as browsers send them.
                var text = new StringContent(part.Text!);
                text.Headers.ContentType = null;
                multipart.Add(text, part.Name);
            }
        }
        return multipart;
    }
}
