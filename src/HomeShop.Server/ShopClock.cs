namespace HomeShop.Server;

public static class ShopClock
{
    /// <summary>Now as Unix seconds, the form every timestamp column holds.</summary>
    public static long UnixSeconds(this TimeProvider clock) => clock.GetUtcNow().ToUnixTimeSeconds();
}
