using SkiaSharp;
using System.Reflection;
using HomeShop.App.Net;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Timing;

namespace HomeShop.App;

/// <summary>How the app is started; every part has a default fit for the real app.</summary>
public sealed class ShopAppOptions
{
    /// <summary>The scene to load into (the desktop host makes its own); a new one of <see cref="LogicalWidth"/> × <see cref="LogicalHeight"/> when none.</summary>
    public Scene Scene { get; init; }

    /// <summary>The clock of the new scene's frame loop when no <see cref="Scene"/> is given (tests pass a manual one).</summary>
    public IClock Clock { get; init; }

    /// <summary>The settings store; the one in the user's config folder when none.</summary>
    public SettingsStore Settings { get; init; }

    /// <summary>The credential store; the one in the user's config folder when none.</summary>
    public CredentialStore Credentials { get; init; }

    /// <summary>The shop server's address for this run; when none, the address configured in the settings (or the default).</summary>
    public string ServerUrl { get; init; }

    /// <summary>The host activity (camera, gallery, payment, window); when none, the one already set on the bridge stays.</summary>
    public IHostActivity HostActivity { get; init; }

    /// <summary>The folder holding MainScene.scene.xml, the screens' scene files and resources/; the binaries' folder when none.</summary>
    public string ContentFolder { get; init; }

    public const float LogicalWidth = 540, LogicalHeight = 960;
}

/// <summary>
/// The app's entry point, the same for the desktop window and the test harness: registers the
/// bundled font, starts an <see cref="AppSession"/> with the stores and the server address, makes
/// the scene current and loads the main scene strictly (a scene fault stops the start with every
/// finding listed).
/// </summary>
public static class ShopApp
{
    public const string MainSceneFile = "MainScene.scene.xml";
    public const string FontResource = "fonts/NotoSansSC-Regular.ttf";

    /// <summary>The emoji font, after the CJK font in the fallback: a nickname with 😀 draws it, not a box.</summary>
    public const string EmojiFontResource = "fonts/NotoEmoji-Regular.ttf";

    /// <summary>The folder the scene files and resources are copied to beside the binaries.</summary>
    public static string DefaultContentFolder => AppContext.BaseDirectory;

    /// <summary>The content folder of the running app (scene files and resources/).</summary>
    public static string ContentFolder => AppSession.Current.ContentFolder;

    /// <summary>Starts the app (see <see cref="Start"/>) and returns its scene.</summary>
    /// <exception cref="SceneLoadException">The scene files have errors.</exception>
    public static Scene Boot(ShopAppOptions options = null) => Start(options).Scene;

    /// <summary>
    /// Starts the app: a new session, entered in the calling flow, whose scene is loaded; nothing
    /// has ticked yet (the first tick runs the start-up). Disposing the session ends the run.
    /// </summary>
    /// <exception cref="SceneLoadException">The scene files have errors.</exception>
    public static AppSession Start(ShopAppOptions options = null)
    {
        options ??= new ShopAppOptions();
        string content = Path.GetFullPath(options.ContentFolder ?? DefaultContentFolder);
        RegisterFont(content);
        // The keyboard's focus frame in the shop's accent.
        FocusFrame.Color = new SKColor(0x9A, 0x32, 0x2F);

        var scene = options.Scene ?? SceneHost.Create(new FrameLoop(options.Clock ?? new RealClock()),
            ShopAppOptions.LogicalWidth, ShopAppOptions.LogicalHeight);
        var session = new AppSession(options.Settings, options.Credentials) { Scene = scene, ContentFolder = content }.Enter();
        session.BaseUrl = string.IsNullOrWhiteSpace(options.ServerUrl)
            ? HttpPath.ConfiguredBaseUrl(session.Settings)
            : options.ServerUrl;
        if (options.HostActivity != null) HostBridge.CurrentActivity = options.HostActivity;
        Scene.Current = scene;
        CreateLoader(content, strict: true).LoadFile(Path.Combine(content, MainSceneFile), scene.Root);
        return session;
    }

    /// <summary>
    /// The loader of the app's scene files: the toolkit's kinds plus the app's classes, pictures
    /// from resources/, screens with unique names.
    /// </summary>
    public static SceneLoader CreateLoader(string contentFolder = null, bool strict = true)
    {
        string content = Path.GetFullPath(contentFolder ?? DefaultContentFolder);
        var registry = SceneKindRegistry.CreateDefault();
        registry.RegisterClasses(typeof(ShopApp).Assembly);
        // The app's paging scroll view, laid out as the toolkit's: "ScrollRect" with a column
        // content like "Scroll", "Pager" with a free content for pages side by side, "Strip"
        // with a row content for a menu of cells side by side.
        registry.RegisterScrollKind<Widgets.ScrollRectBase>("ScrollRect", ScrollContent.Column);
        registry.RegisterScrollKind<Widgets.ScrollRectBase>("Pager", ScrollContent.Free);
        registry.RegisterScrollKind<Widgets.ScrollRectBase>("Strip", ScrollContent.Row);
        return new SceneLoader(registry, new FolderSceneResources(Path.Combine(content, "resources")),
            new SceneLoadOptions
            {
                Strict = strict,
                SceneFolder = content,
                UniqueNames = UniqueNameRules.TopLevelWithClass,
            });
    }

    private static void RegisterFont(string content)
    {
        // The CJK font first: the first registered font is the primary one, whose metrics set every line's height.
        foreach (var resource in new[] { FontResource, EmojiFontResource })
        {
            string font = Path.Combine(content, "resources", resource);
            if (File.Exists(font)) FontManager.Register(font);
            else PlatformLog.Warning($"The bundled font is missing at {font}; text falls back to the system's fonts");
        }
    }
}
