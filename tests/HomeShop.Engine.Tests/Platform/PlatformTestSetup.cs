using System.Runtime.CompilerServices;
using HomeShop.Engine.Platform;

namespace HomeShop.Engine.Tests.Platform;

internal static class PlatformTestSetup
{
    // Keep every test run's log lines and folders out of the real home folder.
    [ModuleInitializer]
    internal static void KeepTestsOutOfHome()
    {
        PlatformLog.Configure(filePath: null, console: false);
        AppPaths.Configure(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "homeshop-test-home"));
    }
}
