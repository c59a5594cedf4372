using System.Globalization;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App.Platform;

/// <summary>Start-up object: once everything is created, the status bar becomes fully transparent with dark icons.</summary>
public sealed class Appstatusbarrr : Behaviour
{
    protected override void OnSetup()
    {
        var color = HexToColor("00000000");
        ApplicationChrome.SetStatusBarColor(ApplicationChrome.ConvertColorToAndroidColor(color), true);
    }

    /// <summary>A colour from eight hex digits RRGGBBAA (alpha last), each byte divided by 255.</summary>
    /// <exception cref="FormatException">The text is not eight hexadecimal digits.</exception>
    public static SKColorF HexToColor(string hex)
    {
        if (hex == null || hex.Length != 8)
            throw new FormatException($"'{hex}' is not an RRGGBBAA colour");
        float Byte(int at) => byte.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new SKColorF(Byte(0), Byte(2), Byte(4), Byte(6));
    }
}
