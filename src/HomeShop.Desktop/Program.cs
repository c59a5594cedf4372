using HomeShop.App;
using HomeShop.App.Net;
using HomeShop.Desktop;
using HomeShop.Desktop.Bootstrap;
using HomeShop.Desktop.Embedded;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Markup;

NativeHeap.TuneForDesktop();

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 64;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

// The shop server: the command line's, the settings', or one started here while the window opens.
var settings = new SettingsStore();
string? configuredServer = options.ServerUrl ?? HttpPath.ConfiguredBaseUrl(settings);
// The address reaches the app's session at boot (ServerUrl below); there is no session before it.
EmbeddedShopServer? embedded = configuredServer == null ? EmbeddedShopServer.Start(AppPaths.DataDir) : null;

// The font (and Skia's native library under it) loads while the window opens, beside the
// settings; the scene's build (also beside the window's opening) starts by waiting for it.
var fontLoaded = Task.Run(() =>
{
    string? font = Device.FindResource("fonts/NotoSansSC-Regular.ttf");
    if (font != null) FontManager.Register(font);
    else PlatformLog.Warning("The bundled font is missing; text falls back to the system's fonts");
});

var host = new DesktopHost(options);
// The address is passed as a delegate, so a BaseUrl set later is still seen.
var activity = new DesktopActivity(host, () => HttpPath.BaseUrl);
host.Activity = activity;
var connection = new ServerConnection(host.Loop, activity, embedded);

// The build runs on the thread pool while the window opens (DesktopHost.Run).
int exitCode = host.Run(scene =>
{
    fontLoaded.Wait();
    string? serverUrl = configuredServer ?? connection.AddressNow();
    try
    {
        ShopApp.Boot(new ShopAppOptions
        {
            Scene = scene,
            Settings = settings,
            Credentials = new CredentialStore(),
            ServerUrl = serverUrl,
            HostActivity = activity,
        });
        PlatformLog.Info("Main scene: app");
    }
    catch (SceneLoadException e)
    {
        // A broken scene file is the build's fault, not the user's: say so in the window and the log.
        PlatformLog.Error($"The app's scene did not load: {e.Message}");
        foreach (var child in scene.Root.Children.ToArray()) HomeShop.Engine.Tree.Scene.Destroy(child);
        PlaceholderMainScene.Build(scene);
        PlatformLog.Info("Main scene: placeholder");
        activity.ShowNotice("应用界面加载失败，请重新安装或查看日志。", seconds: 0);
    }
    connection.Follow();
    if (options.DemoSheet != null) DemoSheets.Schedule(host.Loop, activity, options.DemoSheet);
});

embedded?.Stop();
PlatformLog.Flush();
return exitCode;
