namespace HomeShop.Desktop.Activity;

/// <summary>
/// The user's picture folder and the pictures in it: the folder the desktop names in
/// <c>user-dirs.dirs</c> (XDG_PICTURES_DIR), else ~/Pictures, else the home folder.
/// </summary>
public static class PictureFolder
{
    /// <summary>The picture kinds the chooser offers (and a dropped file must be).</summary>
    public static readonly IReadOnlySet<string> Extensions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".webp" };

    /// <summary>How many pictures the chooser lists at most (the newest).</summary>
    public const int MaxListed = 60;

    public static bool IsPictureFile(string path) => Extensions.Contains(Path.GetExtension(path));

    /// <summary>
    /// The folder to list. <paramref name="home"/> and <paramref name="configHome"/> default to the
    /// process's home and XDG config folder; tests pass their own.
    /// </summary>
    public static string Locate(string? home = null, string? configHome = null)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        configHome ??= Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome))
            configHome = Path.Combine(home, ".config");

        string? named = ReadUserDir(Path.Combine(configHome, "user-dirs.dirs"), "XDG_PICTURES_DIR", home);
        if (named != null && Directory.Exists(named)) return named;
        string pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : home;
    }

    /// <summary>
    /// Reads one entry of a user-dirs.dirs file: <c>XDG_PICTURES_DIR="$HOME/Bilder"</c>. Only an
    /// absolute path or one starting with $HOME counts (as the file's own rules say); anything
    /// else, or a missing file, gives null.
    /// </summary>
    public static string? ReadUserDir(string file, string key, string home)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }

        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"");
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                var rest = value[5..].TrimStart('/');
                return rest.Length == 0 ? home : Path.Combine(home, rest);
            }
            return Path.IsPathRooted(value) ? value : null;
        }
        return null;
    }

    /// <summary>
    /// The picture files directly in <paramref name="folder"/>, newest first, at most
    /// <paramref name="max"/>. Hidden files are left out; an unreadable folder lists nothing.
    /// </summary>
    public static IReadOnlyList<FileInfo> List(string folder, int max = MaxListed)
    {
        try
        {
            return new DirectoryInfo(folder)
                .EnumerateFiles("*", new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System })
                .Where(f => !f.Name.StartsWith('.') && IsPictureFile(f.Name))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .Take(max)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return Array.Empty<FileInfo>();
        }
    }
}
