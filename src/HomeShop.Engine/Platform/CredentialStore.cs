using System.Security.Cryptography;
using System.Text;

namespace HomeShop.Engine.Platform;

/// <summary>
/// Keeps secrets (the remembered password, the device cookies) on disk, never in clear text: the
/// default entry, and named entries beside it (<see cref="Save(string, string)"/>).
/// </summary>
/// <remarks>
/// The secret is encrypted with AES-256-GCM under a random key. The key lives in its own file
/// (<c>credential.key</c>) and the encrypted secret in another (<c>credential.bin</c>), both
/// readable and writable by the user only (mode 0600) in a folder of the same kind; by default
/// <see cref="AppPaths.ConfigDir"/>. GCM authenticates what it decrypts, so a tampered or
/// truncated file, or a key that does not match, reads as no secret (logged) instead of as
/// garbage. The secret itself is never logged. A named entry lives in <c>credential.NAME.bin</c>
/// under the same key, its name bound into the encryption, so one entry's file copied over
/// another's reads as no secret.
/// </remarks>
public sealed class CredentialStore
{
    public const string KeyFileName = "credential.key";
    public const string SecretFileName = "credential.bin";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    // Format tag of the secret file, also bound into the encryption as associated data.
    private static readonly byte[] Header = "HSC1"u8.ToArray();

    private readonly object _gate = new();

    /// <summary>The store in the user's config folder.</summary>
    public CredentialStore() : this(AppPaths.ConfigDir) { }

    public CredentialStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = System.IO.Path.GetFullPath(folder);
    }

    public string Folder { get; }
    private string KeyPath => System.IO.Path.Combine(Folder, KeyFileName);
    private string SecretPath => System.IO.Path.Combine(Folder, SecretFileName);

    private string EntryPath(string? entry) => entry == null ? SecretPath : System.IO.Path.Combine(Folder, $"credential.{entry}.bin");

    private static byte[] Associated(string? entry) => entry == null ? Header : [.. Header, .. Encoding.UTF8.GetBytes("/" + entry)];

    private static string CheckedEntry(string entry) =>
        !string.IsNullOrEmpty(entry) && entry.Length <= 32 && entry.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-')
            ? entry
            : throw new ArgumentException("An entry name is 1 to 32 characters of a-z, 0-9 and '-'.", nameof(entry));

    /// <summary>Stores <paramref name="secret"/>, replacing any earlier one; an empty secret clears the store.</summary>
    /// <returns>False when the secret could not be written (logged).</returns>
    public bool Save(string secret) => SaveCore(null, secret);

    /// <summary>Stores <paramref name="secret"/> under the named entry; an empty secret removes the entry.</summary>
    public bool Save(string entry, string secret) => SaveCore(CheckedEntry(entry), secret);

    /// <summary>The secret of the named entry, or the empty string.</summary>
    public string Load(string entry) => LoadCore(CheckedEntry(entry));

    /// <summary>Removes the named entry.</summary>
    public void Clear(string entry) => ClearCore(CheckedEntry(entry));

    private bool SaveCore(string? entry, string secret)
    {
        if (string.IsNullOrEmpty(secret))
            return ClearCore(entry);
        lock (_gate)
        {
            try
            {
                byte[] key = ReadKey() ?? CreateKey();
                byte[] plain = Encoding.UTF8.GetBytes(secret);
                byte[] file = new byte[Header.Length + NonceSize + TagSize + plain.Length];
                Header.CopyTo(file, 0);
                var nonce = file.AsSpan(Header.Length, NonceSize);
                var tag = file.AsSpan(Header.Length + NonceSize, TagSize);
                var cipher = file.AsSpan(Header.Length + NonceSize + TagSize);
                RandomNumberGenerator.Fill(nonce);
                using (var aes = new AesGcm(key, TagSize))
                    aes.Encrypt(nonce, plain, cipher, tag, Associated(entry));
                CryptographicOperations.ZeroMemory(plain);
                AtomicFile.Write(EntryPath(entry), file, ownerOnly: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                PlatformLog.Error($"credential could not be saved in {Folder}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>The stored secret, or the empty string when there is none or it cannot be read.</summary>
    public string Load() => LoadCore(null);

    private string LoadCore(string? entry)
    {
        lock (_gate)
        {
            try
            {
                if (!File.Exists(EntryPath(entry)))
                    return string.Empty;
                byte[] file = File.ReadAllBytes(EntryPath(entry));
                byte[]? key = ReadKey();
                if (key == null)
                {
                    PlatformLog.Warning("stored credential has no usable key; treated as absent");
                    return string.Empty;
                }
                int prefix = Header.Length + NonceSize + TagSize;
                if (file.Length < prefix || !file.AsSpan(0, Header.Length).SequenceEqual(Header))
                {
                    PlatformLog.Warning("stored credential file is not in the expected format; treated as absent");
                    return string.Empty;
                }
                byte[] plain = new byte[file.Length - prefix];
                using (var aes = new AesGcm(key, TagSize))
                    aes.Decrypt(file.AsSpan(Header.Length, NonceSize), file.AsSpan(prefix),
                        file.AsSpan(Header.Length + NonceSize, TagSize), plain, Associated(entry));
                return Encoding.UTF8.GetString(plain);
            }
            catch (AuthenticationTagMismatchException)
            {
                PlatformLog.Warning("stored credential failed its integrity check (changed or wrong key); treated as absent");
                return string.Empty;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                PlatformLog.Warning($"stored credential could not be read: {e.Message}; treated as absent");
                return string.Empty;
            }
        }
    }

    /// <summary>Removes the stored secret. The key stays for the next secret.</summary>
    public void Clear() => ClearCore(null);

    private bool ClearCore(string? entry)
    {
        lock (_gate)
        {
            try
            {
                File.Delete(EntryPath(entry));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error($"stored credential could not be removed: {e.Message}");
                return false;
            }
        }
    }

    private byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath))
            return null;
        byte[] key = File.ReadAllBytes(KeyPath);
        return key.Length == KeySize ? key : null;
    }

    private byte[] CreateKey()
    {
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(KeyPath, key, ownerOnly: true);
        return key;
    }
}
