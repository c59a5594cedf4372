using System.Security.Cryptography;
using System.Text;

namespace HomeShop.Engine.Platform;

/// <summary>
/// Keeps one secret (the remembered password) on disk, never in clear text.
/// </summary>
/// <remarks>
/// The secret is encrypted with AES-256-GCM under a random key. The key lives in its own file
/// (<c>credential.key</c>) and the encrypted secret in another (<c>credential.bin</c>), both
/// readable and writable by the user only (mode 0600) in a folder of the same kind; by default
/// <see cref="AppPaths.ConfigDir"/>. GCM authenticates what it decrypts, so a tampered or
/// truncated file, or a key that does not match, reads as no secret (logged) instead of as
/// garbage. The secret itself is never logged.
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

    /// <summary>Stores <paramref name="secret"/>, replacing any earlier one; an empty secret clears the store.</summary>
    /// <returns>False when the secret could not be written (logged).</returns>
    public bool Save(string secret)
    {
        if (string.IsNullOrEmpty(secret))
            return ClearCore();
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
                    aes.Encrypt(nonce, plain, cipher, tag, Header);
                CryptographicOperations.ZeroMemory(plain);
                AtomicFile.Write(SecretPath, file, ownerOnly: true);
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
    public string Load()
    {
        lock (_gate)
        {
            try
            {
                if (!File.Exists(SecretPath))
                    return string.Empty;
                byte[] file = File.ReadAllBytes(SecretPath);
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
                        file.AsSpan(Header.Length + NonceSize, TagSize), plain, Header);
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
    public void Clear() => ClearCore();

    private bool ClearCore()
    {
        lock (_gate)
        {
            try
            {
                File.Delete(SecretPath);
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
