/*
 * Turns the layout attributes of one element into a single SetRect call on its node. Apply starts
 * from the node's present rect, lets the given attributes overwrite parts of it in a fixed order,
 * and writes the whole back at the end. The order matters because margins need the settled
 * anchors, pivot and size. A value that fails to parse is reported through the callback and leaves
 * the number or vector it would have replaced unchanged.
 */
using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>
/// The rect attributes of an element: an anchor preset, anchors and pivot, position and size,
/// and margins along stretched axes.
/// </summary>
internal static class RectAttributes
{
    /// <summary>
    /// The scene builder sends these names here before it looks at any component, so a component
    /// member called "width" is not reachable by its bare name.
    /// </summary>
    public static readonly HashSet<string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        "anchor", "anchorMin", "anchorMax", "pivot", "pos", "size", "x", "y", "width", "height",
        "left", "right", "top", "bottom",
    };

    /// <summary>Applies the attributes given (name → attribute); reports bad values through <paramref name="error"/>.</summary>
    public static void Apply(Node node, IReadOnlyDictionary<string, SceneAttribute> given, Action<SceneAttribute, string> error)
    {
        // Without rect attributes the rect set up by the kind's builder stays untouched.
        if (given.Count == 0) return;
        var anchorMin = node.AnchorMin; var anchorMax = node.AnchorMax; var pivot = node.Pivot;
        var pos = node.AnchoredPosition; var size = node.SizeDelta;

        if (given.TryGetValue("anchor", out var preset))
        {
            if (TryPreset(preset.Value, out var min, out var max))
            {
                anchorMin = min; anchorMax = max;
                // The pivot follows the preset: onto the anchor on a fixed axis, to the middle on
                // a stretched one. For "top-stretch", min is (0, 1) and max is (1, 1), so the
                // pivot becomes (0.5, 1).
                pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            }
            else error(preset, $"'{preset.Value}' is not an anchor preset: write top-left, top-center, top-right, middle-left, center, middle-right, bottom-left, bottom-center, bottom-right, top-stretch, middle-stretch, bottom-stretch, stretch-left, stretch-center, stretch-right or stretch");
        }
        // Explicit values come after the preset so that they can override its anchors or pivot
        // singly.
        Vector(given, "anchorMin", ref anchorMin, error);
        Vector(given, "anchorMax", ref anchorMax, error);
        Vector(given, "pivot", ref pivot, error);
        Vector(given, "pos", ref pos, error);
        Vector(given, "size", ref size, error);
        // Single coordinates refine "pos": a pos of (10, 20) with x of 5 ends as (5, 20).
        Number(given, "x", ref pos.X, error);
        Number(given, "y", ref pos.Y, error);

        bool stretchedX = anchorMin.X != anchorMax.X, stretchedY = anchorMin.Y != anchorMax.Y;
        // Freshly anchored, a stretched axis starts flush with the parent's edges.
        bool anchored = given.ContainsKey("anchor") || given.ContainsKey("anchorMin") || given.ContainsKey("anchorMax");
        if (anchored && !given.ContainsKey("size"))
        {
            // On a stretched axis size is the difference from the anchored span, so a leftover 100
            // would make the rect 100 longer than that span.
            if (stretchedX) size.X = 0;
            if (stretchedY) size.Y = 0;
        }
        if (given.TryGetValue("width", out var w))
        {
            if (stretchedX) error(w, "width is set by the anchors on a stretched axis: use left and right margins");
            else Number(given, "width", ref size.X, error);
        }
        if (given.TryGetValue("height", out var h))
        {
            if (stretchedY) error(h, "height is set by the anchors on a stretched axis: use top and bottom margins");
            else Number(given, "height", ref size.Y, error);
        }
        // Margins run last and overwrite the position, so "left" beats "x". Y grows upwards, which
        // makes "bottom" the low side.
        Margins(given, "left", "right", stretchedX, pivot.X, ref pos.X, ref size.X, error);
        Margins(given, "bottom", "top", stretchedY, pivot.Y, ref pos.Y, ref size.Y, error);
        node.SetRect(anchorMin, anchorMax, pivot, pos, size);
    }

    // On a stretched axis the rect runs from (anchor min + low margin) to (anchor max − high margin).
    // On a fixed axis one margin places the near edge that far from the anchor point, inwards.
    private static void Margins(IReadOnlyDictionary<string, SceneAttribute> given, string lowName, string highName, bool stretched,
        float pivot, ref float pos, ref float size, Action<SceneAttribute, string> error)
    {
        bool hasLow = given.TryGetValue(lowName, out var lowAttr), hasHigh = given.TryGetValue(highName, out var highAttr);
        if (!hasLow && !hasHigh) return;
        float low = 0, high = 0;
        Number(given, lowName, ref low, error);
        Number(given, highName, ref high, error);
        if (stretched)
        {
            // With left 10, right 20 and pivot 0.5, size is -30 and pos is 10 - 15 = -5. A margin
            // not given counts as 0.
            size = -(low + high);
            pos = low + size * pivot;
        }
        else if (hasLow && hasHigh)
            error(highAttr!, $"{lowName} and {highName} together need anchors stretched along that axis; give one margin and a size");
        else if (hasLow)
            pos = low + size * pivot;
        else
            pos = -high - size * (1 - pivot);
    }

    private static bool TryPreset(string text, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        // Two words read vertical first, so "stretch-left" is a full-height strip at the left and
        // "left-top" is refused. A lone "top" means "top-center".
        var parts = text.Trim().ToLowerInvariant().Split('-');
        (string v, string h)? axes = parts switch
        {
            ["stretch"] => ("stretch", "stretch"),
            ["center"] or ["middle"] => ("middle", "center"),
            ["top" or "bottom"] => (parts[0], "center"),
            ["left" or "right"] => ("middle", parts[0]),
            [var a, var b] => (a, b),
            _ => null,
        };
        if (axes == null) return false;
        var (v, h) = axes.Value;
        (float lo, float hi)? vy = v switch { "top" => (1, 1), "middle" => (0.5f, 0.5f), "bottom" => (0, 0), "stretch" => (0, 1), _ => null };
        (float lo, float hi)? hx = h switch { "left" => (0, 0), "center" => (0.5f, 0.5f), "right" => (1, 1), "stretch" => (0, 1), _ => null };
        if (vy == null || hx == null) return false;
        min = new Vector2(hx.Value.lo, vy.Value.lo);
        max = new Vector2(hx.Value.hi, vy.Value.hi);
        return true;
    }

    private static void Vector(IReadOnlyDictionary<string, SceneAttribute> given, string name, ref Vector2 value, Action<SceneAttribute, string> error)
    {
        if (!given.TryGetValue(name, out var a)) return;
        try { value = ValueConverters.ParseVector2(a.Value); }
        catch (FormatException e) { error(a, e.Message); }
    }

    private static void Number(IReadOnlyDictionary<string, SceneAttribute> given, string name, ref float value, Action<SceneAttribute, string> error)
    {
        if (!given.TryGetValue(name, out var a)) return;
        // Exactly one number is accepted; the exception thrown for any other count is caught just
        // below and reported like a parse failure.
        try { value = ValueConverters.ParseNumbers(a.Value, "number") is [var n] ? n : throw new FormatException($"'{a.Value}' is not a number"); }
        catch (FormatException e) { error(a, e.Message); }
    }
}
