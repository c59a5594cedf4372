using System.Numerics;

namespace HomeShop.App.Platform;

/// <summary>
/// The emulated phone screen in its own pixels: 1080 × 1920, two pixels per scene unit (the scene
/// is 540 × 960 units). Touch positions, swipe thresholds and page widths of the widgets are in
/// these pixels, origin at the bottom-left corner, whatever size the desktop window has.
/// </summary>
public static class PhoneScreen
{
    public const float PixelsPerUnit = 2f;
    public const int WidthPixels = 1080;
    public const int HeightPixels = 1920;

    /// <summary>A scene position or movement in screen pixels.</summary>
    public static Vector2 ToPixels(Vector2 scene) => scene * PixelsPerUnit;

    public static float ToPixels(float scene) => scene * PixelsPerUnit;

    public static float ToUnits(float pixels) => pixels / PixelsPerUnit;
}
