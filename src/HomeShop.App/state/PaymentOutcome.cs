namespace HomeShop.App.State;

/// <summary>How a payment ended: the order's id and whether the payment app paid it.</summary>
public sealed record PaymentOutcome(string OrderId, bool Paid);
