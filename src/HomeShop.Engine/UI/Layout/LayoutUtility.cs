using HomeShop.Engine.Scene;

namespace HomeShop.Engine.UI;

/// <summary>
/// Reads the minimum, preferred and flexible sizes a node offers to layout, combining its
/// components: a <see cref="LayoutElement"/> value of 0 or more wins; otherwise the largest
/// value any other <see cref="ILayoutElement"/> (a layout group, a custom element) or a label
/// offers (a picture offers its texture's size); otherwise 0. The preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(Node node, int axis) => Get(node, axis, Kind.Min);

    public static float GetPreferredSize(Node node, int axis)
        => Math.Max(Get(node, axis, Kind.Min), Get(node, axis, Kind.Preferred));

    public static float GetFlexibleSize(Node node, int axis) => Get(node, axis, Kind.Flexible);

    /// <summary>Whether a parent layout group leaves this node alone.</summary>
    public static bool IsIgnored(Node node)
    {
        foreach (var c in node.Components)
            if (c is ILayoutIgnorer { IgnoreLayout: true }) return true;
        return false;
    }

    private enum Kind { Min, Preferred, Flexible }

    private static float Get(Node node, int axis, Kind kind)
    {
        float best = -1;
        foreach (var c in node.Components)
        {
            float v;
            if (c is LayoutElement e)
            {
                v = Read(e, axis, kind);
                if (v >= 0) return v;
                continue;
            }
            if (c is ILayoutElement le) v = Read(le, axis, kind);
            else if (c is Label label) v = ReadLabel(label, axis, kind);
            else if (c is Image { Texture: { } texture }) v = kind == Kind.Preferred ? (axis == 0 ? texture.Width : texture.Height) : -1;
            else continue;
            if (v > best) best = v;
        }
        return Math.Max(best, 0);
    }

    private static float Read(ILayoutElement e, int axis, Kind kind) => kind switch
    {
        Kind.Min => e.GetMinSize(axis),
        Kind.Preferred => e.GetPreferredSize(axis),
        _ => e.GetFlexibleSize(axis),
    };

    // A label may shrink to nothing; it prefers its unwrapped width, and the height of its
    // text wrapped at the width its node has been given.
    private static float ReadLabel(Label label, int axis, Kind kind)
    {
        if (kind != Kind.Preferred) return -1;
        if (axis == 0) return label.GetPreferredSize(float.PositiveInfinity).X;
        var width = label.Node.Size.X;
        if (!label.Wrap || width <= 0) width = float.PositiveInfinity;
        return label.GetPreferredSize(width).Y;
    }
}
