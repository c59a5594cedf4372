using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Markup;

/// <summary>Turns a resource path written in a scene file into a value (a picture, mostly).</summary>
public interface ISceneResources
{
    /// <summary>The resource at <paramref name="path"/> as a <paramref name="type"/>, or none when there is no such resource.</summary>
    object? Load(string path, Type type);
}

/// <summary>Reads pictures from files below one folder; paths that leave the folder are refused.</summary>
public sealed class FolderSceneResources : ISceneResources
{
    private readonly string _root;
    private readonly Dictionary<string, SKImage> _images = new(StringComparer.Ordinal);

    public FolderSceneResources(string root) { _root = Path.GetFullPath(root); }

    public object? Load(string path, Type type)
    {
        var full = SceneFolders.ResolveInside(_root, path);
        if (full == null || !File.Exists(full)) return null;
        if (type == typeof(SKImage) || type.IsAssignableFrom(typeof(SKImage)))
        {
            if (!_images.TryGetValue(full, out var image))
            {
                image = SKImage.FromEncodedData(full);
                if (image == null) return null;
                _images[full] = image;
            }
            return image;
        }
        if (type == typeof(SKBitmap)) return SKBitmap.Decode(full);
        if (type == typeof(byte[])) return File.ReadAllBytes(full);
        if (type == typeof(string)) return File.ReadAllText(full);
        return null;
    }
}

internal static class SceneFolders
{
    /// <summary>The full path of <paramref name="relative"/> below <paramref name="baseDir"/>, or none when it leaves <paramref name="root"/>.</summary>
    public static string? ResolveInside(string root, string relative, string? baseDir = null)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(baseDir ?? root, relative));
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
