using System.Globalization;

namespace HomeShop.Engine.Layout;

/// <summary>Space kept free inside a layout group's rect, in logical units.</summary>
public readonly record struct Padding(float Top, float Right, float Bottom, float Left)
{
    public Padding(float all) : this(all, all, all, all) { }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    /// <summary>The padding along one axis (0 = horizontal, 1 = vertical).</summary>
    public float Along(int axis) => axis == 0 ? Horizontal : Vertical;

    /// <summary>Where content starts along one axis: the left edge, or the top edge (counted downwards).</summary>
    public float Start(int axis) => axis == 0 ? Left : Top;

    /// <summary>Where content ends along one axis: the right edge, or the bottom edge.</summary>
    public float End(int axis) => axis == 0 ? Right : Bottom;

    /// <summary>Reads "all", "vertical,horizontal" or "top,right,bottom,left" (the order of CSS).</summary>
    public static Padding Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var v = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
                throw new FormatException($"'{text}' is not a padding: give one number, \"vertical,horizontal\" or \"top,right,bottom,left\".");
        return v.Length switch
        {
            1 => new Padding(v[0]),
            2 => new Padding(v[0], v[1], v[0], v[1]),
            4 => new Padding(v[0], v[1], v[2], v[3]),
            _ => throw new FormatException($"'{text}' is not a padding: give one number, \"vertical,horizontal\" or \"top,right,bottom,left\"."),
        };
    }

    public override string ToString() => FormattableString.Invariant($"{Top},{Right},{Bottom},{Left}");
}
