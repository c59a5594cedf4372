/*
 * Picks a conversion by the target type and reports bad text as a FormatException whose message
 * can be shown to the scene's writer. Convert tries its sources in a fixed order: nullable
 * unwrapping, the table of registered conversions, the built-in types, the resource resolver, and
 * last a static Parse found by reflection. The table belongs to the instance and is filled by the
 * constructor and by Register, so register conversions before converting. The static parsers below
 * use no instance state and can be called directly.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Markup;

/// <summary>
/// Turns attribute text into values of a member's type: numbers, booleans, enums (any case,
/// dashes ignored), colours "#RRGGBB[AA]", vectors "x,y", paddings, pictures through the
/// resource resolver, any type with a static Parse(string), and whatever the app registers.
/// Node and component references are not converted here: the loader resolves them by name
/// once the tree is built.
/// </summary>
public sealed class ValueConverters
{
    /// <summary>
    /// Keyed by the exact type: a conversion registered for a base class is not used for a member
    /// of a derived type.
    /// </summary>
    private readonly Dictionary<Type, Func<string, object>> _custom = new();

    /// <summary>
    /// The defaults go through the same Register as the app's own conversions, so a later
    /// registration for the same type replaces them.
    /// </summary>
    public ValueConverters()
    {
        Register(text => ParseColor(text));
        Register(text => ParseVector2(text));
        Register(text => ParseVector3(text));
        Register(text => ParseAnchor(text));
    }

    /// <summary>Adds (or replaces) the conversion to <typeparamref name="T"/>; throw FormatException for bad text.</summary>
    public void Register<T>(Func<string, T> convert) => _custom[typeof(T)] = text => convert(text)!;

    /// <summary>Whether values of this type are given as references to other nodes.</summary>
    public static bool IsReference(Type type) => type == typeof(Node) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Converts, or throws <see cref="FormatException"/> with a message that says what was expected.</summary>
    public object? Convert(string text, Type type, ISceneResources? resources)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Empty text means null only for nullable value types: "" gives null for int? but is an
        // error for int. Since the type is unwrapped before the table lookup, a conversion
        // registered for T also serves T?.
        if (underlying != null) return text.Length == 0 ? null : Convert(text, underlying, resources);
        // Looked up before the built-in types, so a registration can override even string, bool or
        // an enum.
        if (_custom.TryGetValue(type, out var custom)) return custom(text);
        if (type == typeof(string) || type == typeof(object)) return text;
        if (type == typeof(bool))
        {
            // Accepts true and false in any case; "1" and "yes" are refused.
            if (bool.TryParse(text, out var b)) return b;
            throw new FormatException($"'{text}' is not true or false");
        }
        if (type == typeof(float)) return (float)ParseNumber(text);
        if (type == typeof(double)) return ParseNumber(text);
        if (type == typeof(int))
        {
            // Takes a sign but no fraction, and refuses values outside the int range: "-4" works,
            // "4.0" and "3000000000" do not.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            throw new FormatException($"'{text}' is not a whole number");
        }
        if (type.IsEnum) return ParseEnum(text, type);
        if (type == typeof(SKImage) || type == typeof(SKBitmap) || type == typeof(SKPicture) || type == typeof(byte[]))
        {
            // Here the text names a resource and the type tells the resolver which form to return.
            // A missing resolver and a missing resource both end as FormatException, like any
            // other bad value.
            if (resources == null) throw new FormatException($"no resource resolver is set to load '{text}'");
            return resources.Load(text, type) ?? throw new FormatException($"resource '{text}' was not found");
        }
        var parse = type.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        // The return type is checked because a public static Parse(string) may return something
        // that cannot be stored in the member.
        if (parse != null && type.IsAssignableFrom(parse.ReturnType))
        {
            // Reflection wraps what Parse throws, so the usual bad-input exceptions are unwrapped
            // to keep Convert's contract: "99999999999999999999" for a long overflows inside Parse
            // and comes out as FormatException. Other exceptions keep their wrapper.
            try { return parse.Invoke(null, [text]); }
            catch (TargetInvocationException e) when (e.InnerException is FormatException or ArgumentException or OverflowException)
            {
                throw new FormatException(e.InnerException.Message);
            }
        }
        throw new FormatException($"values of type {type.Name} cannot be written in a scene file");
    }

    private static double ParseNumber(string text)
    {
        // The invariant culture makes a file read the same on every machine: "1.5e2" is 150, while
        // "1,5" is refused. The finite check turns away "NaN" and "Infinity", which TryParse
        // accepts.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw new FormatException($"'{text}' is not a number");
    }

    private static object ParseEnum(string text, Type type)
    {
        var wanted = Normalize(text);
        // Matching goes by declared names only, so a numeric text such as "2" is refused although
        // Enum.Parse would take it. If two names normalize alike, the first one listed wins.
        foreach (var name in Enum.GetNames(type))
            if (Normalize(name) == wanted) return Enum.Parse(type, name);
        throw new FormatException($"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// "Upper-Left", "upper_left" and "UpperLeft" all become "upperleft". ParseAnchor's cases are
    /// written in this form, so a change here must be matched there.
    /// </summary>
    internal static string Normalize(string s) => s.Replace("-", "").Replace("_", "").ToLowerInvariant();

    /// <summary>"#RGB", "#RRGGBB" or "#RRGGBBAA" (alpha last), or "transparent".</summary>
    public static SKColor ParseColor(string text)
    {
        var t = text.Trim();
        if (t.Equals("transparent", StringComparison.OrdinalIgnoreCase)) return SKColors.Transparent;
        // The digits are passed without the '#'. Apart from "transparent", colour names are
        // refused.
        if (t.StartsWith('#') && RichTextTags.TryParseHex(t.AsSpan(1), out var color)) return color;
        throw new FormatException($"'{text}' is not a colour: write #RRGGBB or #RRGGBBAA");
    }

    public static Vector2 ParseVector2(string text)
    {
        var v = ParseNumbers(text, "x,y");
        // One number fills both parts: "3" gives (3, 3).
        return v.Length switch
        {
            1 => new Vector2(v[0]),
            2 => new Vector2(v[0], v[1]),
            _ => throw new FormatException($"'{text}' is not a pair of numbers \"x,y\""),
        };
    }

    public static Vector3 ParseVector3(string text)
    {
        var v = ParseNumbers(text, "x,y,z");
        // One number fills all three parts, but with two the z is 1, not 0: "2" gives (2, 2, 2)
        // and "4,5" gives (4, 5, 1).
        return v.Length switch
        {
            1 => new Vector3(v[0]),
            2 => new Vector3(v[0], v[1], 1),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => throw new FormatException($"'{text}' is not three numbers \"x,y,z\""),
        };
    }

    /// <summary>
    /// Checks each number but not how many there are; the callers judge the count, and the shape
    /// only feeds the message.
    /// </summary>
    internal static float[] ParseNumbers(string text, string shape)
    {
        // Empty parts are kept so that they fail to parse: "1,,2" and "" are both refused. A
        // returned array thus has at least one number.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var v = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                throw new FormatException($"'{text}' is not \"{shape}\"");
        return v;
    }

    /// <summary>The nine positions by their own names ("upper-left", "middle-center") or as "top-left", "center", "right", "bottom" …</summary>
    public static TextAnchor ParseAnchor(string text) => Normalize(text) switch
    {
        "topleft" or "upperleft" => TextAnchor.UpperLeft,
        "top" or "topcenter" or "uppercenter" => TextAnchor.UpperCenter,
        "topright" or "upperright" => TextAnchor.UpperRight,
        "left" or "middleleft" => TextAnchor.MiddleLeft,
        "center" or "middle" or "middlecenter" => TextAnchor.MiddleCenter,
        "right" or "middleright" => TextAnchor.MiddleRight,
        "bottomleft" or "lowerleft" => TextAnchor.LowerLeft,
        "bottom" or "bottomcenter" or "lowercenter" => TextAnchor.LowerCenter,
        "bottomright" or "lowerright" => TextAnchor.LowerRight,
        _ => throw new FormatException($"'{text}' is not a position: write top-left, top, top-right, left, center, right, bottom-left, bottom or bottom-right"),
    };
}
