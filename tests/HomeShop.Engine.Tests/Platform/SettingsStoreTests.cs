/*
 * Checks that SettingsStore keeps ints and strings in one JSON file and copes with a file that is
 * missing, damaged or being replaced. Each test has its own temporary folder, and a second store
 * opened on the same path shows what really reached the disk, as opposed to what the first one
 * holds in memory. Setters and deletes are followed by no save call, so each has to write the file
 * itself.
 */
using System.Text.Json;
using HomeShop.Engine.Platform;

namespace HomeShop.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string SettingsPath => _dir.File("settings.json");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Unknown_keys_read_as_zero_and_empty()
    {
        // No file exists yet, and opening the store must neither fail nor create one.
        var store = new SettingsStore(SettingsPath);

        Assert.Equal(0, store.GetInt("user"));
        Assert.Equal("", store.GetString("account"));
        Assert.False(store.HasKey("user"));
        Assert.False(File.Exists(SettingsPath)); // reading writes nothing
    }

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("user", 1);
        store.SetString("account", "13800000000");
        store.SetString("名字", "张三");

        var again = new SettingsStore(SettingsPath);

        Assert.Equal(1, again.GetInt("user"));
        Assert.Equal("13800000000", again.GetString("account"));
        Assert.Equal("张三", again.GetString("名字"));
        Assert.True(again.HasKey("account"));
    }

    [Fact]
    public void A_key_holds_one_value_and_can_be_deleted()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetString("k", "text");
        // Replaces the text under the same key. Asking for a string then gives "" and not "5", so
        // numbers are not converted.
        store.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal("", store.GetString("k"));

        store.SetInt("other", 2);
        store.DeleteKey("k");
        // A fresh store reads the file again, which proves that the deletion was saved while the
        // other key stayed.
        Assert.False(new SettingsStore(SettingsPath).HasKey("k"));
        Assert.Equal(2, new SettingsStore(SettingsPath).GetInt("other"));

        store.DeleteAll();
        Assert.False(new SettingsStore(SettingsPath).HasKey("other"));
    }

    [Fact]
    public void Saving_leaves_no_temporary_files_and_a_private_file()
    {
        var store = new SettingsStore(SettingsPath);
        for (int i = 0; i < 5; i++)
            store.SetInt("n", i);

        // The whole folder listing is compared, so any leftover from the five saves would show up.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        // Unix file modes are not supported on Windows. Elsewhere the owner may read and write and
        // nobody else has access.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
    }

    [Fact]
    public async Task A_reader_never_sees_a_half_written_file()
    {
        var store = new SettingsStore(SettingsPath);
        // Written before the reader starts so that there is a file to read, and large so that a
        // write in place would leave time to catch it half done.
        store.SetString("big", new string('x', 200_000));
        using var stop = new CancellationTokenSource();
        // Only the reader task changes these, and they are checked after it has been awaited, so
        // they need no lock.
        int torn = 0, reads = 0;

        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Text that does not parse counts as torn, while an IOException only means the
                // file could not be read at that moment, and the loop tries again.
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
                    reads++;
                }
                catch (JsonException) { torn++; }
                catch (IOException) { }
            }
        });
        // Letter and length change each time; i = 27 writes 200027 times 'b'.
        for (int i = 0; i < 100; i++)
            store.SetString("big", new string((char)('a' + i % 26), 200_000 + i));
        stop.Cancel();
        await reader;

        Assert.Equal(0, torn);
        // Without a successful read, the zero torn files above would prove nothing.
        Assert.True(reads > 0);
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_does_not_disturb_loading()
    {
        new SettingsStore(SettingsPath).SetInt("user", 1);
        // Incomplete JSON under a temporary-looking name next to the real file; loading must go by
        // the exact settings path.
        File.WriteAllText(_dir.File(".settings.json.0123.tmp"), "{\"user\":");

        Assert.Equal(1, new SettingsStore(SettingsPath).GetInt("user"));
    }

    /// <summary>
    /// The rows are an object cut off midway, valid JSON with the wrong root, and bytes that are no
    /// JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"user\":1,")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(SettingsPath, content);
        // Must exist before the store is created, since the constructor loads the file and logs
        // the error on this thread.
        using var log = new LogCapture();

        var store = new SettingsStore(SettingsPath);

        Assert.False(store.HasKey("user"));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad"));
        // The damaged file is moved, not copied, so its path is free for the next save.
        Assert.False(File.Exists(SettingsPath));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("corrupt"));

        store.SetInt("user", 1);
        Assert.Equal(1, new SettingsStore(SettingsPath).GetInt("user"));
    }

    [Fact]
    public void Values_of_other_kinds_are_skipped_but_the_rest_loads()
    {
        // The fraction and the boolean fit neither an int nor a string; they are skipped without
        // the file being treated as corrupt.
        File.WriteAllText(SettingsPath, """{"user":1,"ratio":0.5,"flag":true,"account":"a"}""");

        var store = new SettingsStore(SettingsPath);

        Assert.Equal(1, store.GetInt("user"));
        Assert.Equal("a", store.GetString("account"));
        Assert.False(store.HasKey("ratio"));
    }
}
