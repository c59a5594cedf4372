using System.Security.Cryptography;

namespace HomeShop.Server.Data;

/// <summary>Server settings kept in the database, such as the signing secret made on first start.</summary>
public static class Settings
{
    /// <summary>
    /// The secret that signs payment strings and SMS code digests: generated once per database
    /// (256 random bits), never built in, unless the operator supplies one. Instances that start
    /// together take turns, so they all end up with the one secret.
    /// </summary>
    public static byte[] SigningSecret(Database database, string? configured)
    {
        if (!string.IsNullOrEmpty(configured)) return System.Text.Encoding.UTF8.GetBytes(configured);
        return database.Write(c =>
        {
            c.Lock("signing-secret");
            var stored = c.Scalar<string>("SELECT value FROM settings WHERE key = 'signing_secret'");
            if (stored != null) return Convert.FromBase64String(stored);
            var secret = RandomNumberGenerator.GetBytes(32);
            c.Execute("INSERT INTO settings(key, value) VALUES ('signing_secret', @value)", new { value = Convert.ToBase64String(secret) });
            return secret;
        });
    }
}
