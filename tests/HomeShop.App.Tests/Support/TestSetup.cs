using System.Runtime.CompilerServices;
using HomeShop.Engine.Platform;

// Each test class runs beside the others: a harness's app state lives in its own session (see
// AppSession) and its own flow of execution; the tests of one class run one after another.

namespace HomeShop.App.Tests.Support;

/// <summary>
/// Test classes that read the process's log (<see cref="PlatformLog.LineWritten"/>): the log is one
/// for the whole process, so they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "process log";
}

/// <summary>
/// Test classes that switch the process's font fallback (<c>FontManager.UseSystemFallback</c>):
/// every label of every test lays out through it, so they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessFontsCollection
{
    public const string Name = "process fonts";
}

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
