using System.Runtime.CompilerServices;
using HomeShop.Engine.Platform;

// The app's state is static (singletons, the current scene, the token): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace HomeShop.App.Tests.Support;

internal static class TestSetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        // Keep log lines off the console and out of the user's home folder.
        PlatformLog.Configure(null, console: false);
        AppPaths.Configure(Path.Combine(Path.GetTempPath(), "homeshop-app-tests-" + Environment.ProcessId));
    }
}
