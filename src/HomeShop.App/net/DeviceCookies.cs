namespace HomeShop.App.Net;

/// <summary>
/// The device cookies the shop server hands out at every successful login: a signed note that
/// this device has logged in to that account before. Sent back with the next logins of the same
/// account (the "device" header), it makes the server count this device's wrong passwords on
/// their own, so guesses from elsewhere that lock the account for unknown devices never lock out
/// the owner's phone. One cookie per account (mobile number), the newest few kept, in the
/// credential store's "devices" entry, never in the settings or the log.
/// </summary>
/// <remarks>Frame-loop thread only, like the stores behind it.</remarks>
public static class DeviceCookies
{
    public const string Header = "device";
    private const string Entry = "devices";
    /// <summary>Accounts remembered at most; the one used longest ago goes first.</summary>
    public const int Kept = 8;

    /// <summary>The cookie kept for <paramref name="mobile"/>; empty when there is none.</summary>
    public static string For(string mobile)
    {
        var key = Key(mobile);
        foreach (var (kept, cookie) in Read())
            if (kept == key) return cookie;
        return string.Empty;
    }

    /// <summary>Keeps the cookie of a login that just succeeded (nothing when the answer carried none).</summary>
    public static void Keep(string mobile, string cookie)
    {
        var key = Key(mobile);
        if (key.Length == 0 || string.IsNullOrEmpty(cookie) || cookie.Contains('\n') || cookie.Contains('\t')) return;
        var entries = Read().Where(e => e.Mobile != key).Prepend((key, cookie)).Take(Kept);
        Write(entries);
    }

    /// <summary>Forgets the cookie of <paramref name="mobile"/> (the account was cancelled).</summary>
    public static void Forget(string mobile)
    {
        var key = Key(mobile);
        Write(Read().Where(e => e.Mobile != key));
    }

    private static string Key(string mobile) => (mobile ?? string.Empty).Trim();

    private static List<(string Mobile, string Cookie)> Read() =>
        AppServices.Credentials.Load(Entry)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .Where(parts => parts.Length == 2)
            .Select(parts => (parts[0], parts[1]))
            .ToList();

    private static void Write(IEnumerable<(string Mobile, string Cookie)> entries) =>
        AppServices.Credentials.Save(Entry, string.Join('\n', entries.Select(e => e.Mobile + "\t" + e.Cookie)));
}
