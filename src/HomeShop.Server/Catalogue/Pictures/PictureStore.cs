namespace HomeShop.Server.Catalogue.Pictures;

/// <summary>
/// The picture folder behind "/uploads/…". Records carry server-relative paths such as
/// "/uploads/goods/12_face.jpg"; this maps them to files and refuses anything outside the folder.
/// </summary>
public sealed class PictureStore
{
    public const string UrlPrefix = "/uploads";

    public PictureStore(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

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
    public async Task SaveAsync(string relativePath, byte[] bytes, CancellationToken cancellationToken = default)
    {
        var file = FileFor(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await File.WriteAllBytesAsync(temp, bytes, cancellationToken);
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
}
