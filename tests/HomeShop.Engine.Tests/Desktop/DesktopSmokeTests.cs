using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace HomeShop.Engine.Tests.Desktop;

/// <summary>
/// Opens the real desktop window (under the X display the tests run with, e.g. xvfb-run), lets
/// it draw the main scene, has it write its screenshot and quit, and checks the picture.
/// Without a display there is no window to open and the test only says so.
/// </summary>
public sealed class DesktopSmokeTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(4);

    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "homeshop-desktop-smoke-" + Guid.NewGuid().ToString("N"));

    public DesktopSmokeTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Window_opens_draws_the_main_scene_and_quits_cleanly()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _output.WriteLine("No DISPLAY: the desktop window cannot open here; run the tests under xvfb-run to include it.");
            return;
        }

        string app = DesktopAssembly();
        string shot = Path.Combine(_dir, "screen.png");
        var (exitCode, log) = Run("dotnet", RunTimeout, app, "--screenshot-and-exit", shot, "--frames", "5");
        _output.WriteLine(log);

        Assert.True(exitCode == 0, $"the desktop app ended with exit code {exitCode}:\n{log}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{log}");

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        // The phone screen keeps its 9:16 shape whatever the window's scale.
        Assert.InRange(bitmap.Width / (float)bitmap.Height, 540 / 960f * 0.98f, 540 / 960f * 1.02f);

        // Below the status bar the scene must have drawn something: more than one colour.
        int statusBar = (int)Math.Ceiling(bitmap.Height * 24 / 960.0);
        var colours = new HashSet<SKColor>();
        for (int y = statusBar; y < bitmap.Height; y += 3)
            for (int x = 0; x < bitmap.Width; x += 3)
                colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 2, $"the screen below the status bar is blank ({colours.Count} colour(s))");
    }

    /// <summary>The desktop app built in the same configuration as these tests, built now if it is missing.</summary>
    private string DesktopAssembly()
    {
        // bin/<configuration>/<framework>/ of this test project
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testDir.Name;
        string configuration = testDir.Parent!.Name;

        var root = testDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "HomeShop.sln"))) root = root.Parent;
        Assert.True(root != null, "the repository root (HomeShop.sln) was not found above " + AppContext.BaseDirectory);

        string project = Path.Combine(root!.FullName, "src", "HomeShop.Desktop");
        string assembly = Path.Combine(project, "bin", configuration, framework, "HomeShop.Desktop.dll");
        if (!File.Exists(assembly))
        {
            var (code, log) = Run("dotnet", BuildTimeout, "build", Path.Combine(project, "HomeShop.Desktop.csproj"), "-c", configuration);
            Assert.True(code == 0, $"building the desktop app failed:\n{log}");
        }
        Assert.True(File.Exists(assembly), "the desktop app was not found at " + assembly);
        return assembly;
    }

    private (int ExitCode, string Log) Run(string file, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Its data, settings and log stay in the test's folder.
        start.Environment["HOMESHOP_HOME"] = _dir;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"timed out after {timeout.TotalSeconds:F0} s\n{stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
