using HomeShop.Engine.Input;
using HomeShop.Engine.Platform;

namespace HomeShop.App;

/// <summary>
/// The device back key as the screens see it: only on a phone (or the desktop's phone
/// emulation), and only in the frame tick in which the key went down.
/// </summary>
/// <remarks>
/// Screens with a back step get the press through <see cref="UIScene"/>, which gives it to the
/// top-most of them only. The account screens still poll it themselves (the profile screen goes
/// back to the user center together with the customer-service pop-up).
/// </remarks>
public static class BackKey
{
    /// <summary>The key went down in this frame (on a phone only).</summary>
    public static bool Pressed => Device.IsAndroid && (AppSession.Current.Scene?.Events.BackKeyDown ?? false);
}
