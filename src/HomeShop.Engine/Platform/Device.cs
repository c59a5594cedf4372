namespace HomeShop.Engine.Platform;

/// <summary>How the app wants the screen turned.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>
/// What the app may ask of the device it runs on: which platform it is, the screen orientation,
/// opening an address with the app registered for it, quitting, the persistent
/// data folder and the resources packaged with the app.
/// </summary>
/// <remarks>
/// The host fills in the handlers when it starts (<see cref="UrlOpener"/>, <see cref="QuitHandler"/>);
/// without a host (tests, tools) the requests are logged and nothing else happens.
/// Everything here is meant for the frame-loop thread except <see cref="Quit"/>, which the host
/// must accept from any thread.
/// </remarks>
public static class Device
{
    // What the host sets holds in the flow of execution that runs the app (and the work it
    // starts); an app run beside it in the same process (a test) has its own.
    private static readonly AsyncLocal<bool> s_isAndroid = new();
    private static readonly AsyncLocal<ScreenOrientation> s_orientation = new();
    private static readonly AsyncLocal<Action<ScreenOrientation>?> s_orientationChanged = new();
    private static readonly AsyncLocal<Action<string>?> s_urlOpener = new();
    private static readonly AsyncLocal<Action?> s_quitHandler = new();
    private static readonly AsyncLocal<string?> s_resourcesDir = new();

    /// <summary>
    /// Whether the app runs as on an Android phone. The desktop host emulates one (so the back key
    /// and the status bar work as on the phone) and sets this; everything else leaves it false.
    /// </summary>
    public static bool IsAndroid
    {
        get => s_isAndroid.Value;
        set => s_isAndroid.Value = value;
    }

    /// <summary>The orientation the app asked for (portrait until it asks). A host that cannot rotate keeps its own.</summary>
    public static ScreenOrientation ScreenOrientation
    {
        get => s_orientation.Value;
        set
        {
            if (s_orientation.Value == value) return;
            s_orientation.Value = value;
            s_orientationChanged.Value?.Invoke(value);
        }
    }

    /// <summary>Raised when the app asks for another orientation.</summary>
    public static event Action<ScreenOrientation>? OrientationChanged
    {
        add => s_orientationChanged.Value += value;
        remove => s_orientationChanged.Value -= value;
    }

    /// <summary>Opens an address ("tel:…", "https://…") with the app registered for it. Set by the host.</summary>
    public static Action<string>? UrlOpener
    {
        get => s_urlOpener.Value;
        set => s_urlOpener.Value = value;
    }

    /// <summary>Ends the app. Set by the host; it may be called from any thread.</summary>
    public static Action? QuitHandler
    {
        get => s_quitHandler.Value;
        set => s_quitHandler.Value = value;
    }

    /// <summary>Hands <paramref name="url"/> to the host's opener; without one the request is only logged.</summary>
    public static void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            PlatformLog.Warning("Device.OpenUrl: empty address ignored");
            return;
        }
        var opener = UrlOpener;
        if (opener == null)
        {
            PlatformLog.Info($"Device.OpenUrl: no opener on this host, ignored: {url}");
            return;
        }
        try { opener(url); }
        catch (Exception e) { PlatformLog.Error($"Device.OpenUrl failed for {url}: {e.Message}"); }
    }

    /// <summary>Asks the host to end the app; without a host the request is only logged.</summary>
    public static void Quit()
    {
        var quit = QuitHandler;
        if (quit == null)
        {
            PlatformLog.Info("Device.Quit: no host to quit, ignored");
            return;
        }
        quit();
    }

    /// <summary>The app's persistent data folder (created when something first writes there).</summary>
    public static string PersistentDataPath => AppPaths.DataDir;

    /// <summary>
    /// The folder of the resources packaged with the app: "resources" beside the app's binaries
    /// unless a host or a test points it elsewhere.
    /// </summary>
    public static string ResourcesDir
    {
        get => s_resourcesDir.Value ?? System.IO.Path.Combine(AppContext.BaseDirectory, "resources");
        set => s_resourcesDir.Value = value;
    }

    /// <summary>
    /// The bytes of the packaged resource <paramref name="name"/>, a path relative to
    /// <see cref="ResourcesDir"/> with '/' separators ("fonts/NotoSansSC-Regular.ttf"). A name
    /// without an extension also finds the one file of that name with any extension
    /// ("暂无图片" finds "暂无图片.png"). Null (and a warning in the log) when there is none.
    /// </summary>
    public static byte[]? ReadResource(string name)
    {
        string? path = FindResource(name);
        if (path == null)
        {
            PlatformLog.Warning($"Resource not found: {name}");
            return null;
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>The packaged resource <paramref name="name"/> as UTF-8 text, or null when there is none.</summary>
    public static string? ReadResourceText(string name)
    {
        var bytes = ReadResource(name);
        return bytes == null ? null : new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>The full path of the packaged resource <paramref name="name"/>, or null when there is none.</summary>
    /// <remarks>Names that would lead out of the resources folder ("../x", rooted paths) find nothing.</remarks>
    public static string? FindResource(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || System.IO.Path.IsPathRooted(name)) return null;
        string root = System.IO.Path.GetFullPath(ResourcesDir);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, name.Replace('\\', '/')));
        string rootWithSeparator = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return null;

        if (File.Exists(full)) return full;
        if (System.IO.Path.HasExtension(full)) return null;

        string? dir = System.IO.Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        string stem = System.IO.Path.GetFileName(full);
        var matches = Directory.GetFiles(dir, stem + ".*")
            .Where(f => System.IO.Path.GetFileNameWithoutExtension(f) == stem)
            .ToArray();
        if (matches.Length > 1)
            PlatformLog.Warning($"Resource name {name} is ambiguous: {string.Join(", ", matches.Select(System.IO.Path.GetFileName))}; using the first");
        Array.Sort(matches, StringComparer.Ordinal);
        return matches.Length > 0 ? matches[0] : null;
    }
}
