using HomeShop.Engine.Platform;

namespace HomeShop.App;

/// <summary>
/// The device back key as the screens see it: only on a phone (or the desktop's phone
/// emulation), and only in the frame tick in which the key went down.
/// </summary>
/// <remarks>
/// Every shown screen that handles the key looks for it in its per-frame update and reacts on
/// its own; a screen beneath an overlay sees the same press unless it guards against it (the
/// product details ignore the key while the material sheet is open; the profile screen goes
/// back to the user center together with the customer-service pop-up).
/// </remarks>
public static class BackKey
{
    /// <summary>The key went down in this frame (on a phone only).</summary>
    public static bool Pressed => Device.IsAndroid && Device.BackKeyDown;
}
