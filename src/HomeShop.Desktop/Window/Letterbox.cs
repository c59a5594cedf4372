using System.Numerics;

namespace HomeShop.Desktop.Window;

/// <summary>
/// Where the phone screen sits in the window: the logical screen scaled uniformly to fit the
/// window's drawable area and centred, with bars on the two sides that are left over.
/// All numbers are in device pixels except the logical size.
/// </summary>
public readonly record struct Letterbox(float Scale, int OffsetX, int OffsetY, int Width, int Height, Vector2 LogicalSize)
{
    /// <summary>The largest uniform fit of <paramref name="logicalSize"/> into a drawable of the given pixel size.</summary>
    public static Letterbox Fit(int pixelWidth, int pixelHeight, Vector2 logicalSize)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        float scale = Math.Min(pixelWidth / logicalSize.X, pixelHeight / logicalSize.Y);
        int width = Math.Clamp((int)MathF.Round(logicalSize.X * scale), 1, pixelWidth);
        int height = Math.Clamp((int)MathF.Round(logicalSize.Y * scale), 1, pixelHeight);
        return new Letterbox(scale, (pixelWidth - width) / 2, (pixelHeight - height) / 2, width, height, logicalSize);
    }

    /// <summary>Whether a window pixel lies on the phone screen (not on the bars).</summary>
    public bool Contains(Vector2 pixel) =>
        pixel.X >= OffsetX && pixel.X < OffsetX + Width && pixel.Y >= OffsetY && pixel.Y < OffsetY + Height;

    /// <summary>
    /// A window pixel (y-down, origin top-left of the drawable) as a scene point (logical units,
    /// y-up, origin at the screen's lower-left corner).
    /// </summary>
    public Vector2 ToScene(Vector2 pixel) =>
        new((pixel.X - OffsetX) / Scale, LogicalSize.Y - (pixel.Y - OffsetY) / Scale);
}
