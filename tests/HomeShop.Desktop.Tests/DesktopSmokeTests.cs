using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace HomeShop.Desktop.Tests;

/// <summary>
/// Opens the real desktop window (under the X display the tests run with, e.g. xvfb-run) with the
/// real app and its embedded shop server, lets it pass the splash, has it write its screenshot
/// and quit, and checks that the login screen is what it drew.
/// Without a display there is no window to open and the test is skipped (run the tests under
/// xvfb-run to include it).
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

    /// <summary>Frame ticks to run before the screenshot: at most 60 a second, so past the one-second splash.</summary>
    private const int FramesPastSplash = 150;

    private static readonly SKColor Accent = new(0x9A, 0x32, 0x2F);

    [NeedsDisplayFact]
    public void Window_opens_shows_the_login_screen_and_quits_cleanly()
    {
        string app = DesktopAssembly();
        string shot = Path.Combine(_dir, "screen.png");
        // The embedded shop server starts too (a fresh data folder), and must stop cleanly on quit.
        var (exitCode, log) = Run("dotnet", RunTimeout, app, "--screenshot-and-exit", shot, "--frames", FramesPastSplash.ToString());
        _output.WriteLine(log);

        Assert.True(exitCode == 0, $"the desktop app ended with exit code {exitCode}:\n{log}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{log}");
        Assert.Contains("Embedded shop server at http://127.0.0.1:", log);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        // The phone screen keeps its 9:16 shape whatever the window's scale.
        Assert.InRange(bitmap.Width / (float)bitmap.Height, 540 / 960f * 0.98f, 540 / 960f * 1.02f);

        // Below the status bar the scene must have drawn something: more than one colour.
        int statusBar = (int)Math.Ceiling(bitmap.Height * 24 / 960.0);
        var colours = new HashSet<SKColor>();
        int samples = 0, accent = 0;
        for (int y = statusBar; y < bitmap.Height; y += 3)
            for (int x = 0; x < bitmap.Width; x += 3)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add(c);
                samples++;
                if (Math.Abs(c.Red - Accent.Red) < 14 && Math.Abs(c.Green - Accent.Green) < 14 && Math.Abs(c.Blue - Accent.Blue) < 14) accent++;
            }
        Assert.True(colours.Count > 2, $"the screen below the status bar is blank ({colours.Count} colour(s))");

        // The app's own scene, not the placeholder the host draws when the scene files fail to load.
        Assert.True(log.Contains("Main scene: app") && !log.Contains("Main scene: placeholder"), $"the app's scene did not boot:\n{log}");
        // The login screen, not the splash (which is all accent): a light page with the shop's
        // accent-coloured buttons (the login button, or the agreement dialog's 同意 over it).
        float share = accent / (float)samples;
        Assert.True(share < 0.5f, $"the screen is still the splash ({share:P0} accent)");
        Assert.True(share > 0.01f, $"no accent-coloured button on the login screen ({share:P1} accent)");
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
