namespace HomeShop.Server.Shopping;

/// <summary>An order's "status" on the wire and in the orders table.</summary>
public static class OrderStatus
{
    public const int Unpaid = 1, Paid = 2, Expired = 3, Completed = 4;

    /// <summary>How long an order waits for its payment before it expires.</summary>
    public static readonly TimeSpan PaymentWindow = TimeSpan.FromMinutes(30);
}
