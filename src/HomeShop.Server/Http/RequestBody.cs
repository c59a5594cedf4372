namespace HomeShop.Server.Http;

/// <summary>How <see cref="ShopRequest"/> reads an endpoint's body.</summary>
public enum BodyKind
{
    /// <summary>A form, URL-encoded or multipart, read before the handler runs.</summary>
    Form,
    /// <summary>Raw JSON the handler parses (<see cref="ShopRequest.Body"/>).</summary>
    Json,
    /// <summary>A multipart upload the handler reads itself (<see cref="UploadForm"/>), once it has admitted it.</summary>
    Upload,
}

/// <summary>
/// Endpoint metadata: how <see cref="ShopRequest"/> reads the body and the most bytes it takes.
/// Set with <see cref="ShopEndpoints.AcceptsJson"/> and <see cref="ShopEndpoints.AcceptsUpload"/>;
/// without it, a form of up to <see cref="ShopRequest.FormBodyLimit"/>.
/// </summary>
public sealed record RequestBody(BodyKind Kind, long Limit)
{
    public static readonly RequestBody Form = new(BodyKind.Form, ShopRequest.FormBodyLimit);
}
