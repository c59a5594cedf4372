using SkiaSharp;

namespace HomeShop.Desktop.StatusBar;

/// <summary>
/// Which ink the status bar's clock and icons take. The app asks for dark or light ink once at
/// start-up, but its screens differ under the bar (a white title bar, the red user-center header,
/// the red splash): the bar keeps the ink the app asked for where it reads, and takes the other
/// where the content under it leaves the asked-for ink below <see cref="MinContrast"/>.
/// </summary>
/// <remarks>Contrast as the web's accessibility guidelines define it, from relative luminance.</remarks>
public static class StatusBarInk
{
    /// <summary>The contrast below which an ink counts as unreadable (large text and icons).</summary>
    public const double MinContrast = 3.0;

    public static readonly SKColor Dark = new(0x33, 0x33, 0x33);
    public static readonly SKColor Light = SKColors.White;

    /// <summary>Relative luminance of a colour, 0 (black) to 1 (white).</summary>
    public static double Luminance(SKColor c) =>
        0.2126 * Linear(c.Red) + 0.7152 * Linear(c.Green) + 0.0722 * Linear(c.Blue);

    private static double Linear(byte channel)
    {
        double s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary>Contrast ratio of two luminances, 1 to 21.</summary>
    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The ink to draw on a background of <paramref name="backgroundLuminance"/> when the app asked for dark ink or not.</summary>
    public static SKColor Choose(bool darkAsked, double backgroundLuminance)
    {
        var asked = darkAsked ? Dark : Light;
        var other = darkAsked ? Light : Dark;
        double askedContrast = Contrast(Luminance(asked), backgroundLuminance);
        if (askedContrast >= MinContrast) return asked;
        return Contrast(Luminance(other), backgroundLuminance) > askedContrast ? other : asked;
    }

    /// <summary>
    /// The mean luminance of what shows under the bar: the top <paramref name="rows"/> rows of
    /// <paramref name="pixels"/> with the bar's own <paramref name="barColor"/> laid over them,
    /// sampled on a sparse grid (a few hundred pixels, whatever the window's size).
    /// </summary>
    public static double UnderBarLuminance(SKPixmap pixels, int rows, SKColor barColor)
    {
        rows = Math.Clamp(rows, 1, pixels.Height);
        int stepX = Math.Max(1, pixels.Width / 96), stepY = Math.Max(1, rows / 6);
        double alpha = barColor.Alpha / 255.0, sum = 0;
        int count = 0;
        for (int y = stepY / 2; y < rows; y += stepY)
            for (int x = stepX / 2; x < pixels.Width; x += stepX)
            {
                var p = pixels.GetPixelColor(x, y);
                var shown = alpha <= 0 ? p : new SKColor(
                    Blend(barColor.Red, p.Red, alpha), Blend(barColor.Green, p.Green, alpha), Blend(barColor.Blue, p.Blue, alpha));
                sum += Luminance(shown);
                count++;
            }
        return count == 0 ? 1 : sum / count;
    }

    private static byte Blend(byte over, byte under, double alpha) => (byte)Math.Round(over * alpha + under * (1 - alpha));
}
