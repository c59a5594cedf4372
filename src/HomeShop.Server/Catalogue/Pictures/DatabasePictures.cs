using System.Security.Cryptography;
using HomeShop.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace HomeShop.Server.Catalogue.Pictures;

/// <summary>
/// Pictures kept in the database's "pictures" table, so that server instances on one PostgreSQL
/// need no shared volume: an avatar uploaded through one instance, or a catalogue picture
/// imported from the command line, is served by every instance at once.
/// </summary>
/// <remarks>
/// Each row carries its ETag (a digest of the bytes), so a conditional GET that names it is
/// answered 304 from one small query without reading the picture. The bytes are not kept in
/// the instance's memory: a browser or the app keeps them, as Cache-Control allows.
/// </remarks>
public sealed class DatabasePictures(Database database, TimeProvider clock) : IPictureStore
{
    private const int ChunkSize = 500;

    public string Description => "the database";

    public Task<byte[]?> ReadAsync(string path, CancellationToken cancellationToken = default) =>
        database.ReadAsync(c => c.FirstAsync<byte[]?>("SELECT content FROM pictures WHERE path = @path", new { path }));

    public async Task<IReadOnlySet<string>> ExistingAsync(IReadOnlyCollection<string> paths)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var chunk in paths.Distinct().Chunk(ChunkSize))
            found.UnionWith(await database.ReadAsync(c =>
                c.QueryAsync<string>("SELECT path FROM pictures WHERE " + string.Format(c.Sql.AnyOf, "path", "@chunk"), new { chunk })));
        return found;
    }

    public Task SaveAsync(string path, byte[] bytes, DbSession? write = null)
    {
        Check(path);
        return write != null ? SaveAsync(write, path, bytes) : database.WriteAsync(c => SaveAsync(c, path, bytes));
    }

    private async Task<int> SaveAsync(DbSession c, string path, byte[] bytes) => await c.ExecuteAsync(
        """
        INSERT INTO pictures(path, content, content_type, etag, created_at) VALUES (@path, @bytes, @type, @etag, @now)
        ON CONFLICT(path) DO UPDATE SET content = excluded.content, content_type = excluded.content_type, etag = excluded.etag
        """,
        new { path, bytes, type = PictureStores.ContentType(path), etag = ETagOf(bytes), now = clock.GetUtcNow().ToUnixTimeSeconds() });

    public Task DeleteAsync(string path) => database.WriteAsync(c => c.ExecuteAsync("DELETE FROM pictures WHERE path = @path", new { path }));

    /// <summary>A strong validator of the bytes: the same picture has the same tag on every instance.</summary>
    public static string ETagOf(byte[] bytes) => "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16)) + "\"";

    public void MapServing(WebApplication app) =>
        app.MapMethods(PictureStores.UrlPrefix + "/{**rest}", [HttpMethods.Get, HttpMethods.Head], ServeAsync);

    private sealed class Head
    {
        public string Etag { get; init; } = "";
        public string ContentType { get; init; } = "";
    }

    private sealed class Row
    {
        public string Etag { get; init; } = "";
        public string ContentType { get; init; } = "";
        public byte[] Content { get; init; } = [];
    }

    private async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var response = context.Response;
        var conditional = context.Request.Headers.IfNoneMatch;
        if (conditional.Count > 0)
        {
            var head = await database.ReadAsync(c => c.FirstAsync<Head>("SELECT etag, content_type FROM pictures WHERE path = @path", new { path }));
            if (head != null && Matches(conditional, head.Etag))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                response.Headers.ETag = head.Etag;
                response.Headers.CacheControl = PictureStores.CacheControl;
                return;
            }
        }
        var row = await database.ReadAsync(c => c.FirstAsync<Row>("SELECT etag, content_type, content FROM pictures WHERE path = @path", new { path }));
        if (row == null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = row.ContentType;
        response.ContentLength = row.Content.Length;
        response.Headers.ETag = row.Etag;
        response.Headers.CacheControl = PictureStores.CacheControl;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await response.Body.WriteAsync(row.Content, context.RequestAborted);
    }

    /// <summary>If-None-Match holds "*" or the tag (weakly compared, as RFC 9110 asks for this header).</summary>
    private static bool Matches(Microsoft.Extensions.Primitives.StringValues header, string etag)
    {
        if (!EntityTagHeaderValue.TryParseList(header, out var tags)) return false;
        var ours = EntityTagHeaderValue.Parse(etag);
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ours, useStrongComparison: false));
    }

    private static void Check(string path)
    {
        if (!path.StartsWith(PictureStores.UrlPrefix + "/", StringComparison.Ordinal) || path.Contains("/../", StringComparison.Ordinal))
            throw new ArgumentException("Not a picture path: " + path, nameof(path));
    }
}
