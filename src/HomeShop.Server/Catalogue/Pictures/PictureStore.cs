using HomeShop.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace HomeShop.Server.Catalogue.Pictures;

/// <summary>
/// The picture folder behind "/uploads/…". Records carry server-relative paths such as
/// "/uploads/goods/12_face.jpg"; this maps them to files and refuses anything outside the folder.
/// </summary>
public sealed class PictureStore : IPictureStore
{
    public const string UrlPrefix = PictureStores.UrlPrefix;

    public PictureStore(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Description => Root;

    public string FileFor(string relativePath)
    {
        if (!relativePath.StartsWith(UrlPrefix + "/", StringComparison.Ordinal))
            throw new ArgumentException("Not a picture path: " + relativePath, nameof(relativePath));
        var file = Path.GetFullPath(Path.Combine(Root, relativePath[(UrlPrefix.Length + 1)..]));
        if (!file.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("Picture path leaves the picture folder: " + relativePath, nameof(relativePath));
        return file;
    }

    public bool Exists(string relativePath) => File.Exists(FileFor(relativePath));

    /// <summary>Writes through a temporary file, so a reader never sees half a picture.</summary>
    public void Save(string relativePath, byte[] bytes)
    {
        var file = FileFor(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, file, overwrite: true);
    }

    /// <inheritdoc cref="Save"/>
    /// <remarks>A folder is no part of a database write: the file is written at once.</remarks>
    public async Task SaveAsync(string relativePath, byte[] bytes, DbSession? write = null)
    {
        var file = FileFor(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await File.WriteAllBytesAsync(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    public void Delete(string relativePath)
    {
        if (relativePath.StartsWith(UrlPrefix + "/", StringComparison.Ordinal)) File.Delete(FileFor(relativePath));
    }

    public async Task<byte[]?> ReadAsync(string path, CancellationToken cancellationToken = default)
    {
        var file = FileFor(path);
        try
        {
            return await File.ReadAllBytesAsync(file, cancellationToken);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public Task<IReadOnlySet<string>> ExistingAsync(IReadOnlyCollection<string> paths) =>
        Task.FromResult<IReadOnlySet<string>>(paths.Where(Exists).ToHashSet());

    public Task DeleteAsync(string path)
    {
        Delete(path);
        return Task.CompletedTask;
    }

    /// <summary>The framework's static files: ETag and Last-Modified from the file, 304 for a conditional GET.</summary>
    public void MapServing(WebApplication app) => app.UseStaticFiles(new StaticFileOptions
    {
        FileProvider = new PhysicalFileProvider(Root),
        RequestPath = UrlPrefix,
        ContentTypeProvider = new FileExtensionContentTypeProvider(),
        OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = PictureStores.CacheControl,
    });
}
