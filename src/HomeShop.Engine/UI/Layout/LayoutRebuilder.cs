using HomeShop.Engine.Scene;

namespace HomeShop.Engine.UI;

/// <summary>Lays out the scene's layout groups and content fitters.</summary>
/// <remarks>
/// One rebuild settles widths first and heights second; each axis goes bottom-up to work out
/// what every group needs (children before parents) and then top-down to place children in the
/// rects their parents gave them. Inactive subtrees are skipped, and rects are written only
/// when they change, so a rebuild that changes nothing leaves the layout clean.
/// </remarks>
public static class LayoutRebuilder
{
    // Scratch list per thread: tests build scenes on several threads at once.
    [ThreadStatic] private static List<Node>? s_controlled;
    [ThreadStatic] private static Stack<Node>? s_stack;

    /// <summary>Rebuilds every layout below <paramref name="root"/> (the root included).</summary>
    public static void Rebuild(Node root)
    {
        if (!root.ActiveInHierarchy) return;
        var nodes = s_controlled ??= new List<Node>();
        nodes.Clear();
        CollectControlled(root, nodes);
        if (nodes.Count == 0) return;
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                for (int i = nodes.Count - 1; i >= 0; i--)
                    foreach (var c in nodes[i].Components)
                        if (c is LayoutGroup g) g.CalculateLayout(axis);
                foreach (var node in nodes)
                {
                    foreach (var c in node.Components)
                        if (c is ContentSizeFitter f) f.SetLayout(axis);
                    foreach (var c in node.Components)
                        if (c is LayoutGroup g) g.SetLayout(axis);
                }
            }
        }
        finally
        {
            nodes.Clear();
        }
    }

    /// <summary>
    /// Lays out at once the layout that <paramref name="node"/> belongs to: the nearest ancestor
    /// chain driven by layout groups, from its top down. Use it after filling a list when the
    /// new sizes are needed in the same call.
    /// </summary>
    public static void ForceRebuildImmediate(Node node)
    {
        var top = node;
        while (top.Parent != null && HasGroup(top.Parent) && !LayoutUtility.IsIgnored(top)) top = top.Parent;
        Rebuild(top);
    }

    private static bool HasGroup(Node node)
    {
        foreach (var c in node.Components) if (c is LayoutGroup) return true;
        return false;
    }

    /// <summary>Active nodes carrying a group or a fitter, parents before children.</summary>
    private static void CollectControlled(Node root, List<Node> into)
    {
        var stack = s_stack ??= new Stack<Node>();
        stack.Clear();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            foreach (var c in n.Components)
                if (c is LayoutGroup or ContentSizeFitter) { into.Add(n); break; }
            var children = n.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i].ActiveSelf) stack.Push(children[i]);
        }
    }
}
