using System.Security.Cryptography;
using System.Text;

namespace HomeShop.Server.Payment;

/// <summary>
/// The sandbox payment string handed to the payment sheet: URL-encoded fields followed by
/// "&amp;sign=" and an HMAC-SHA256 of everything before it, keyed by the server's secret. Only
/// this server can make a string that the confirm endpoint accepts.
/// </summary>
public sealed class PaySigner(byte[] secret)
{
    public const string AppId = "homeshop-sandbox";
    private const string SignField = "&sign=";

    public string Sign(IEnumerable<(string Key, string Value)> fields)
    {
        var body = string.Join("&", fields.Select(f => $"{f.Key}={Uri.EscapeDataString(f.Value)}"));
        return body + SignField + Mac(body);
    }

    /// <summary>The fields of a string this server signed; null when it was not signed here or was altered.</summary>
    public IReadOnlyDictionary<string, string>? Read(string payResult)
    {
        var at = payResult.LastIndexOf(SignField, StringComparison.Ordinal);
        if (at <= 0) return null;
        var body = payResult[..at];
        var sign = payResult[(at + SignField.Length)..];
        if (sign.Length != 64 || !IsHex(sign)) return null;
        if (!CryptographicOperations.FixedTimeEquals(Convert.FromHexString(sign), Convert.FromHexString(Mac(body)))) return null;
        var fields = new Dictionary<string, string>();
        foreach (var pair in body.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) return null;
            fields[pair[..eq]] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return fields;
    }

    private string Mac(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes("pay|" + body)));

    private static bool IsHex(string text) => text.All(Uri.IsHexDigit);
}
