using System.Globalization;
using System.Reflection;
using System.Text;
using SkiaSharp;

namespace HomeShop.App.Util;

/// <summary>String, colour and collection helpers.</summary>
public static class StringExtension
{
    [ThreadStatic] private static StringBuilder t_sb;

    /// <summary>The builder <see cref="ConcatExample"/> reuses: one per thread, so two apps in one process never share it.</summary>
    public static StringBuilder sb => t_sb ??= new StringBuilder();

    private static readonly Dictionary<string, SKColor> NamedColors = typeof(SKColors)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(SKColor))
        .ToDictionary(f => f.Name, f => (SKColor)f.GetValue(null)!, StringComparer.OrdinalIgnoreCase);

    /// <summary>Joins the parts in order.</summary>
    public static string ConcatExample(params string[] parts)
    {
        sb.Clear();
        foreach (var part in parts)
            sb.Append(part);
        return sb.ToString();
    }

    /// <summary>
    /// Parses an HTML colour (#RGB, #RRGGBB, #RRGGBBAA or a colour name; the "#" may be left out).
    /// Text that is not a colour gives transparent black.
    /// </summary>
    public static SKColor GetColor(string str)
    {
        if (string.IsNullOrWhiteSpace(str))
            return SKColor.Empty;
        string text = str.Trim();
        if (!text.Contains('#'))
            text = "#" + text;
        return TryParseHtmlColor(text, out var color) ? color : new SKColor(0, 0, 0, 0);
    }

    private static bool TryParseHtmlColor(string text, out SKColor color)
    {
        color = default;
        if (text.Length < 2 || text[0] != '#')
            return false;
        string body = text[1..];
        if (NamedColors.TryGetValue(body, out color))
            return true;
        if (!body.All(Uri.IsHexDigit))
            return false;
        byte Hex(int start, int length)
        {
            int value = int.Parse(body.AsSpan(start, length), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return (byte)(length == 1 ? value * 17 : value);
        }
        switch (body.Length)
        {
            case 3: color = new SKColor(Hex(0, 1), Hex(1, 1), Hex(2, 1)); return true;
            case 4: color = new SKColor(Hex(0, 1), Hex(1, 1), Hex(2, 1), Hex(3, 1)); return true;
            case 6: color = new SKColor(Hex(0, 2), Hex(2, 2), Hex(4, 2)); return true;
            case 8: color = new SKColor(Hex(0, 2), Hex(2, 2), Hex(4, 2), Hex(6, 2)); return true;
            default: return false;
        }
    }

    /// <summary>Exchanges two elements and gives the same list back.</summary>
    public static IList<T> Swap<T>(this IList<T> list, int index1, int index2)
    {
        (list[index1], list[index2]) = (list[index2], list[index1]);
        return list;
    }

    public static void DicClear<K, V>(this IDictionary<K, V> map) => map?.Clear();

    public static void ListClear<T>(this IList<T> list) => list?.Clear();
}
