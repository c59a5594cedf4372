namespace HomeShop.Engine.Platform;

/// <summary>
/// The per-user folders of the app, following the XDG base directory layout:
/// data (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>), config (<c>$XDG_CONFIG_HOME</c> or
/// <c>~/.config</c>) and state (<c>$XDG_STATE_HOME</c> or <c>~/.local/state</c>), each followed by
/// the application folder name.
/// </summary>
/// <remarks>
/// Tests and portable runs root all three under one folder, either with the environment variable
/// <c>HOMESHOP_HOME</c> or with <see cref="Configure"/> (which wins over the variable); one app run
/// among several in the process (a test beside others) roots its own with <see cref="ConfigureHere"/>,
/// which wins over both. Under a root the folders are <c>root/data</c>, <c>root/config</c> and
/// <c>root/state</c>.
/// Nothing is created here; the stores create their folder when they first write.
/// </remarks>
public static class AppPaths
{
    public const string RootVariable = "HOMESHOP_HOME";
    public const string AppFolderName = "HomeShop";

    private static volatile string? _configuredRoot;
    private static readonly AsyncLocal<string?> s_rootHere = new();

    /// <summary>Roots all app folders under <paramref name="root"/> for the whole process; null returns to the defaults.</summary>
    public static void Configure(string? root) =>
        _configuredRoot = string.IsNullOrEmpty(root) ? null : System.IO.Path.GetFullPath(root);

    /// <summary>
    /// Roots all app folders under <paramref name="root"/> for this flow of execution (a thread and
    /// the work it starts) only; null returns to the process's folders.
    /// </summary>
    public static void ConfigureHere(string? root) =>
        s_rootHere.Value = string.IsNullOrEmpty(root) ? null : System.IO.Path.GetFullPath(root);

    /// <summary>The app's persistent data folder (databases, pictures the app saves).</summary>
    public static string DataDir => Resolve("data", "XDG_DATA_HOME", ".local/share");

    /// <summary>The app's configuration folder (settings, the credential store).</summary>
    public static string ConfigDir => Resolve("config", "XDG_CONFIG_HOME", ".config");

    /// <summary>The app's state folder (logs).</summary>
    public static string StateDir => Resolve("state", "XDG_STATE_HOME", ".local/state");

    private static string Resolve(string rootedName, string xdgVariable, string homeRelative)
    {
        string? root = s_rootHere.Value ?? _configuredRoot ?? AbsoluteOrNull(Environment.GetEnvironmentVariable(RootVariable));
        if (root != null)
            return System.IO.Path.Combine(root, rootedName);

        // The XDG rules say relative values are invalid and must be ignored.
        string? xdg = AbsoluteOrNull(Environment.GetEnvironmentVariable(xdgVariable));
        string basePath = xdg ?? System.IO.Path.Combine(HomeDir(), homeRelative);
        return System.IO.Path.Combine(basePath, AppFolderName);
    }

    private static string? AbsoluteOrNull(string? path) =>
        !string.IsNullOrEmpty(path) && System.IO.Path.IsPathRooted(path) ? path : null;

    private static string HomeDir()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? System.IO.Path.GetTempPath();
        return home;
    }

    /// <summary>Creates <paramref name="dir"/> if needed, readable only by the user on Unix.</summary>
    internal static void EnsurePrivateDirectory(string dir)
    {
        if (Directory.Exists(dir))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir);
        else
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
