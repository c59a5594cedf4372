using SkiaSharp;

namespace HomeShop.Desktop.Activity;

/// <summary>
/// The picture exchange file the app reads after <c>GetImage</c>: the persistent data folder
/// followed by "/images/temp.png". The chosen picture is written there as PNG, at most
/// <see cref="MaxSide"/> pixels on its longer side, replacing the old file in one step.
/// </summary>
public static class PictureExchange
{
    public const int MaxSide = 1024;
    public const string RelativePath = "/images/temp.png";

    public static string PathIn(string dataDir) => dataDir.TrimEnd('/') + RelativePath;

    /// <summary>
    /// Loads <paramref name="sourcePath"/> and writes it as the exchange file under
    /// <paramref name="dataDir"/>; returns the written path, or null with a Chinese sentence in
    /// <paramref name="error"/>. Runs off the frame loop: decoding a photo takes a while.
    /// </summary>
    public static string? Write(string sourcePath, string dataDir, out string error)
    {
        using var picture = PictureFile.Load(sourcePath, MaxSide, out error);
        if (picture == null) return null;
        using var png = picture.Encode(SKEncodedImageFormat.Png, 100);
        if (png == null) { error = "图片转换失败"; return null; }

        string target = PathIn(dataDir);
        try
        {
            WriteAtomically(target, png.AsSpan());
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "无法保存图片：数据文件夹不可写";
            return null;
        }
    }

    /// <summary>Writes beside the target and renames over it, so the app never reads half a picture.</summary>
    private static void WriteAtomically(string target, ReadOnlySpan<byte> bytes)
    {
        string dir = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string temp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
