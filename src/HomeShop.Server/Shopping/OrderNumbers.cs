using System.Security.Cryptography;
using HomeShop.Server.Http;

namespace HomeShop.Server.Shopping;

/// <summary>
/// Order numbers as shoppers see them: the shop's local time to the second, then 6 random digits
/// ("20250601180000123456"). Many orders in one second can draw the same digits, so a number is
/// only handed out once the database took it; a taken one is drawn again.
/// </summary>
public static class OrderNumbers
{
    /// <summary>Draws before giving up; with a million numbers a second, that many misses in a row does not happen.</summary>
    public const int MaxDraws = 32;
    internal static readonly TimeSpan ShopTime = TimeSpan.FromHours(8);

    /// <summary>
    /// Offers numbers to <paramref name="tryInsert"/> until it stores one (it gives the new row's
    /// id, or null when the number is taken); <paramref name="draw"/> gives the random digits.
    /// </summary>
    public static async Task<(long Id, string Sn)> AssignAsync(long now, Func<string, Task<long?>> tryInsert, Func<int>? draw = null)
    {
        draw ??= () => RandomNumberGenerator.GetInt32(0, 1_000_000);
        var second = DateTimeOffset.FromUnixTimeSeconds(now).ToOffset(ShopTime).ToString("yyyyMMddHHmmss");
        for (var i = 0; i < MaxDraws; i++)
        {
            var sn = second + draw().ToString("D6");
            if (await tryInsert(sn) is { } id) return (id, sn);
        }
        throw new ShopException("下单人数过多，请稍后再试", ReplyCode.TooMany);
    }
}
