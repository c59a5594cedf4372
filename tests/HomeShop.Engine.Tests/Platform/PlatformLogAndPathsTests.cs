/*
 * Exercises the log and the folder lookup, both of which hold settings for the whole process. Each
 * test points them at a fresh temporary folder or at environment variables, acts, and checks
 * files, captured lines or paths. Dispose then puts back the settings used by the rest of the test
 * run, so tests that follow do not inherit a changed log file or root.
 */
using HomeShop.Engine.Platform;

namespace HomeShop.Engine.Tests.Platform;

// The log and the paths are process-wide; these tests change them and must not run beside each other.
[CollectionDefinition(nameof(ProcessWideState), DisableParallelization = true)]
public sealed class ProcessWideState;

[Collection(nameof(ProcessWideState))]
public sealed class PlatformLogAndPathsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // The log must be pointed elsewhere before the folder is deleted, because it may still be
        // set to a file inside it.
        PlatformTestSetup.KeepTestsOutOfHome();
        _dir.Dispose();
    }

    [Fact]
    public void Lines_go_to_the_file_with_their_level_and_to_listeners()
    {
        string file = Path.Combine(_dir.Path, "state", "homeshop.log");
        // The test does not create the "state" folder, so logging has to do that itself.
        PlatformLog.Configure(file, console: false);
        using var log = new LogCapture();

        PlatformLog.Info("启动");
        PlatformLog.Warning("slow answer");
        PlatformLog.Error("url: http://x receive:");
        // The file is read right afterwards, so pending lines must be written out first.
        PlatformLog.Flush();

        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared, which leaves anything before the level open.
        Assert.EndsWith("[INFO] 启动", lines[0]);
        Assert.EndsWith("[WARN] slow answer", lines[1]);
        Assert.EndsWith("[ERROR] url: http://x receive:", lines[2]);
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }, log.Lines.Select(l => l.level));
    }

    [Fact]
    public void Lines_from_many_threads_are_never_interleaved()
    {
        string file = Path.Combine(_dir.Path, "many.log");
        PlatformLog.Configure(file, console: false);

        // Eight indexes with 200 lines each make the 1600 lines expected below; t stays within 0
        // to 7, so one digit matches it.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++)
                PlatformLog.Info($"thread {t} line {i} " + new string('x', 100));
        });
        PlatformLog.Flush();

        var lines = File.ReadAllLines(file);
        Assert.Equal(1600, lines.Length);
        // A line broken up by another would miss its run of 100 x's at the end or carry foreign
        // text before it.
        Assert.All(lines, l => Assert.Matches(@"\[INFO\] thread \d line \d+ x{100}$", l));
    }

    [Fact]
    public void An_unwritable_log_file_does_not_stop_logging()
    {
        // A folder already occupies the log path, so it cannot be opened as a file.
        string notAFile = Path.Combine(_dir.Path, "folder.log");
        Directory.CreateDirectory(notAFile);
        PlatformLog.Configure(notAFile, console: false);
        using var log = new LogCapture();

        PlatformLog.Error("still heard");

        // Listeners must still receive the line, once, although the file cannot take it.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Root_override_places_all_folders_under_it()
    {
        AppPaths.Configure(_dir.Path);

        Assert.Equal(Path.Combine(_dir.Path, "data"), AppPaths.DataDir);
        Assert.Equal(Path.Combine(_dir.Path, "config"), AppPaths.ConfigDir);
        Assert.Equal(Path.Combine(_dir.Path, "state"), AppPaths.StateDir);
    }

    [Fact]
    public void Xdg_variables_choose_the_folders_and_relative_values_are_ignored()
    {
        // Clears the root set at test start-up, which would otherwise take the place of the
        // variables.
        AppPaths.Configure(null);
        // A variable that was not set is remembered as null, and setting null in the finally block
        // removes it again.
        var saved = new[] { "HOMESHOP_HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" }
            .ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("HOMESHOP_HOME", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/srv/config");
            // A relative path does not count, so the state folder falls back to .local/state under
            // the user's home.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "relative/state");

            Assert.Equal("/srv/data/HomeShop", AppPaths.DataDir);
            Assert.Equal("/srv/config/HomeShop", AppPaths.ConfigDir);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local/state", "HomeShop"), AppPaths.StateDir);

            // HOMESHOP_HOME wins although XDG_CONFIG_HOME is still set. There is no new Configure
            // call, so the change must be seen on the next read of the property.
            Environment.SetEnvironmentVariable("HOMESHOP_HOME", _dir.Path);
            Assert.Equal(Path.Combine(_dir.Path, "config"), AppPaths.ConfigDir);
        }
        finally
        {
            foreach (var (name, value) in saved)
                Environment.SetEnvironmentVariable(name, value);
        }
    }
}
