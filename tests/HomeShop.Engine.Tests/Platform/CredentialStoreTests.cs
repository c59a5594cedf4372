/*
 * Exercises the on-disk credential store against a temporary folder: round trips, named entries,
 * file contents and recovery from damage. Each test saves through one store and reads back through
 * it or through a second store on the same folder, which shows that the state lives in the files.
 * xUnit builds a new instance of the class per test, so no test sees another's folder. The
 * tampering cases damage a file directly and then expect an empty result, one log line and a store
 * that can still save.
 */
using System.Text;
using HomeShop.Engine.Platform;

namespace HomeShop.Engine.Tests.Platform;

public sealed class CredentialStoreTests : IDisposable
{
    private const string Secret = "my-Pass word 密码 123";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string SecretFile => _dir.File(CredentialStore.SecretFileName);
    private string KeyFile => _dir.File(CredentialStore.KeyFileName);

    [Fact]
    public void Secret_round_trips_and_clears()
    {
        var store = new CredentialStore(_dir.Path);
        Assert.Equal("", store.Load());

        Assert.True(store.Save(Secret));
        // A second instance must find the key and secret on disk, so a value cached in the first
        // one cannot satisfy this.
        Assert.Equal(Secret, new CredentialStore(_dir.Path).Load());

        store.Clear();
        Assert.Equal("", store.Load());
        Assert.False(File.Exists(SecretFile));

        store.Save(Secret);
        store.Save("");
        Assert.Equal("", store.Load());
    }

    [Fact]
    public void Named_entries_are_kept_apart_and_one_copied_over_another_reads_as_none()
    {
        var store = new CredentialStore(_dir.Path);
        store.Save(Secret);
        Assert.True(store.Save("devices", "13900000001\tcookie"));
        Assert.Equal(Secret, store.Load());
        Assert.Equal("13900000001\tcookie", new CredentialStore(_dir.Path).Load("devices"));
        Assert.DoesNotContain("cookie", Encoding.UTF8.GetString(File.ReadAllBytes(_dir.File("credential.devices.bin"))));

        // The copied bytes are intact and made with the same folder's key, so only a tie between
        // the content and the entry name can make this read as empty.
        File.Copy(SecretFile, _dir.File("credential.devices.bin"), overwrite: true);
        Assert.Equal("", store.Load("devices"));
        store.Clear("devices");
        Assert.Equal(Secret, store.Load());
        Assert.Throws<ArgumentException>(() => store.Save("../x", "y"));
    }

    [Fact]
    public void Files_hold_no_clear_text_and_are_private()
    {
        var store = new CredentialStore(_dir.Path);
        store.Save(Secret);

        foreach (var path in Directory.GetFiles(_dir.Path))
        {
            byte[] bytes = File.ReadAllBytes(path);
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(Secret)), $"{path} holds the secret");
            // Searching for a fragment as well catches a file that stores the text in pieces.
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes("密码")), $"{path} holds part of the secret");
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        Assert.Equal(32, File.ReadAllBytes(KeyFile).Length);
    }

    [Fact]
    public void Same_secret_saved_twice_gives_different_files()
    {
        var store = new CredentialStore(_dir.Path);
        store.Save(Secret);
        byte[] first = File.ReadAllBytes(SecretFile);
        store.Save(Secret);

        // The arrays are compared by content, so equal secrets must not yield equal bytes.
        Assert.NotEqual(first, File.ReadAllBytes(SecretFile));
    }

    /// <summary>
    /// Each case gets the secret path and the key path and damages one of them; ^1 means the last
    /// byte.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Tampering => new()
    {
        { "flipped cipher byte", (secret, _) => Flip(secret, ^1) },
        { "flipped nonce byte", (secret, _) => Flip(secret, 5) },
        { "truncated", (secret, _) => File.WriteAllBytes(secret, File.ReadAllBytes(secret)[..10]) },
        { "empty file", (secret, _) => File.WriteAllBytes(secret, Array.Empty<byte>()) },
        { "other key", (_, key) => File.WriteAllBytes(key, new byte[32]) },
        { "short key", (_, key) => File.WriteAllBytes(key, new byte[5]) },
        { "key deleted", (_, key) => File.Delete(key) },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Tampered_store_reads_as_empty_and_is_logged(string what, Action<string, string> tamper)
    {
        var store = new CredentialStore(_dir.Path);
        store.Save(Secret);
        tamper(SecretFile, KeyFile);
        // Capture starts after the save and the damage, so only the load can supply the single
        // expected line, and it must log on this thread.
        using var log = new LogCapture();

        Assert.Equal("", store.Load());
        Assert.Single(log.Lines);
        Assert.DoesNotContain(Secret, log.Lines[0].message);

        // A new secret can be stored afterwards.
        Assert.True(store.Save("next"), what);
        Assert.Equal("next", store.Load());
    }

    private static void Flip(string path, Index at)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // XOR with a nonzero mask changes the byte whatever its value, and the file length stays
        // the same.
        bytes[at] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
