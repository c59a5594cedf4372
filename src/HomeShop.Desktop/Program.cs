using HomeShop.App.Net;
using HomeShop.Desktop;
using HomeShop.Desktop.Bootstrap;
using HomeShop.Desktop.Embedded;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;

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
EmbeddedShopServer? embedded = null;
if (configuredServer != null) HttpPath.BaseUrl = configuredServer;
else embedded = EmbeddedShopServer.Start(AppPaths.DataDir);

string? font = Device.FindResource("fonts/NotoSansSC-Regular.ttf");
if (font != null) FontManager.Register(font);
else PlatformLog.Warning("The bundled font is missing; text falls back to the system's fonts");

var host = new DesktopHost(options);
var activity = new DesktopActivity(host, () => HttpPath.BaseUrl);
host.Activity = activity;
var connection = new ServerConnection(host.Loop, activity, embedded);

int exitCode = host.Run(scene =>
{
    connection.AwaitBriefly();
    PlaceholderMainScene.Build(scene);
    PlatformLog.Info("Main scene: placeholder");
    if (options.DemoSheet != null) DemoSheets.Schedule(host.Loop, activity, options.DemoSheet);
});

embedded?.Stop();
PlatformLog.Flush();
return exitCode;
