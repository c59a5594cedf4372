namespace HomeShop.App;

/// <summary>
/// What follows an add to the cart. The add itself asks the shop nothing, so no send gate
/// closes behind it; but a double tap on 加入购物车 is still one tap to the shopper, and its
/// second half would add the count a second time. The tap shield takes it, for the same
/// double-tap time as after an answer from the shop.
/// </summary>
internal static class CartAdd
{
    public static void Shield() => TapShield.Instance?.Hold(SendGate.DoubleTapSeconds);
}
