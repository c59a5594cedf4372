using HomeShop.Desktop;
using HomeShop.Desktop.Bootstrap;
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

string? font = Device.FindResource("fonts/NotoSansSC-Regular.ttf");
if (font != null) FontManager.Register(font);
else PlatformLog.Warning("The bundled font is missing; text falls back to the system's fonts");

var host = new DesktopHost(options);
return host.Run(PlaceholderMainScene.Build);
