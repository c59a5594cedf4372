using HomeShop.Server.Data;
using Microsoft.AspNetCore.Builder;

namespace HomeShop.Server.Catalogue.Pictures;

/// <summary>
/// Where the pictures behind "/uploads/…" live: a folder (<see cref="PictureStore"/>: SQLite's
/// default, or a volume the instances share) or the database itself (<see cref="DatabasePictures"/>:
/// PostgreSQL's default, so that an instance keeps nothing of its own). Records carry
/// server-relative paths such as "/uploads/goods/12_face.jpg" either way.
/// </summary>
public interface IPictureStore
{
    /// <summary>What the store is, for logs and the start-up line.</summary>
    string Description { get; }

    /// <summary>The picture's bytes, or null when there is none at the path.</summary>
    Task<byte[]?> ReadAsync(string path, CancellationToken cancellationToken = default);

    /// <summary>Those of <paramref name="paths"/> that hold a picture.</summary>
    Task<IReadOnlySet<string>> ExistingAsync(IReadOnlyCollection<string> paths);

    /// <summary>
    /// Stores a picture at the path, replacing what was there. Given a write, a store in the
    /// database saves it inside that write, so it commits or vanishes with it; a folder writes the
    /// file at once (through a temporary file, so no reader sees half a picture).
    /// </summary>
    Task SaveAsync(string path, byte[] bytes, DbSession? write = null);

    Task DeleteAsync(string path);

    /// <summary>Serves GET "/uploads/…" with an ETag and Cache-Control, and answers a conditional GET with 304.</summary>
    void MapServing(WebApplication app);
}

public static class PictureStores
{
    public const string UrlPrefix = "/uploads";
    public const string CacheControl = "public, max-age=86400";

    /// <summary>
    /// The store an option names: the folder when one is given; without one, the database on
    /// PostgreSQL, and the folder "uploads" beside the SQLite file.
    /// </summary>
    public static IPictureStore For(Database database, string? folder, TimeProvider clock) =>
        folder != null ? new PictureStore(folder)
        : database.Kind == StoreKind.Postgres ? new DatabasePictures(database, clock)
        : new PictureStore(Path.Combine(Path.GetDirectoryName(database.FilePath!)!, "uploads"));

    /// <summary>The content type served for a picture path, by its extension.</summary>
    public static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".webp" => "image/webp",
        _ => "application/octet-stream",
    };
}
