using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace HomeShop.Server.Security;

/// <summary>
/// Device cookies: a signed note, given to the app at every successful login, that this device
/// has logged in to this account before. The app keeps it in its credential store and sends it
/// back (the "device" header) with later logins of that account, so its wrong passwords count
/// against the device alone: guesses from elsewhere, which lock the account for unknown devices,
/// never lock out the owner's device.
/// </summary>
/// <remarks>
/// The text is "user.issued.nonce.signature": the account's id, the Unix second it was issued,
/// 128 random bits that name the device's failure count, and an HMAC-SHA256 over the rest keyed
/// by a key derived from the server's signing secret, so every instance recognises every
/// instance's cookies and nobody can make one up. Nothing is stored per cookie; a cookie is
/// recognised for <see cref="Lifetime"/>, and each login gives the device a fresh one.
/// </remarks>
public sealed class DeviceCookies(byte[] signingSecret, TimeProvider clock)
{
    public const string Header = "device";
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(365);
    private const int MaxLength = 200;

    private readonly byte[] _key = HMACSHA256.HashData(signingSecret, "homeshop device cookies"u8);

    public string Issue(long userId)
    {
        var body = $"{userId}.{clock.GetUtcNow().ToUnixTimeSeconds()}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))}";
        return body + "." + Sign(body);
    }

    /// <summary>The device's name (its nonce) when <paramref name="cookie"/> is a live cookie of <paramref name="userId"/>; null otherwise.</summary>
    public string? Recognise(string? cookie, long userId)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > MaxLength) return null;
        var parts = cookie.Split('.');
        if (parts.Length != 4
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var user) || user != userId
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)
            || parts[2].Length != 32 || parts[3].Length != 64)
            return null;
        var age = clock.GetUtcNow().ToUnixTimeSeconds() - issued;
        if (age < -300 || age > Lifetime.TotalSeconds) return null;
        byte[] given;
        try { given = Convert.FromHexString(parts[3]); }
        catch (FormatException) { return null; }
        var expected = Convert.FromHexString(Sign(cookie[..cookie.LastIndexOf('.')]));
        return CryptographicOperations.FixedTimeEquals(given, expected) ? parts[2] : null;
    }

    /// <summary>Whether <paramref name="cookie"/> is a live cookie of some account (the one it names), without knowing which account is meant.</summary>
    public bool IsGenuine(string? cookie)
    {
        var dot = cookie?.IndexOf('.') ?? -1;
        return dot > 0 && long.TryParse(cookie.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var user)
            && Recognise(cookie, user) != null;
    }

    private string Sign(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body)));
}
