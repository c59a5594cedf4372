using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Layout;

/// <summary>
/// Reads the minimum, preferred and flexible sizes a node offers to layout, combining its
/// components: a <see cref="LayoutElement"/> value of 0 or more wins; otherwise the largest
/// value any other <see cref="ILayoutElement"/> offers (a layout group, a label, a picture, a
/// custom element; a negative value offers nothing); otherwise 0. The preferred size is never
/// below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(Node node, int axis) => Get(node, axis, Kind.Min);

    public static float GetPreferredSize(Node node, int axis)
        => Math.Max(Get(node, axis, Kind.Min), Get(node, axis, Kind.Preferred));

    public static float GetFlexibleSize(Node node, int axis) => Get(node, axis, Kind.Flexible);

    /// <summary>The room a row or a column keeps free around the node (its <see cref="LayoutElement.Margin"/>).</summary>
    public static Padding GetMargin(Node node)
    {
        foreach (var c in node.Components)
            if (c is LayoutElement e) return e.Margin;
        return default;
    }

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
}
