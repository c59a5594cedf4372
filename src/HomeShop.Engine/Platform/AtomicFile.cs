namespace HomeShop.Engine.Platform;

/// <summary>
/// Replaces a file's content so that a crash at any moment leaves either the old or the new
/// content on disk, never a mix: the bytes go to a temporary file in the same folder, are flushed
/// to the disk, and the temporary file is then renamed over the target (a rename within one
/// file system is atomic).
/// </summary>
internal static class AtomicFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <param name="ownerOnly">Create the file readable and writable by the user alone (Unix).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        AppPaths.EnsurePrivateDirectory(dir);

        string temp = System.IO.Path.Combine(dir,
            $".{System.IO.Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            // The create mode is narrowed by the umask; set the exact mode the caller asked for.
            if (ownerOnly && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, OwnerOnly);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
