using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Layout;

/// <summary>Lays out the scene's layout groups and content fitters.</summary>
/// <remarks>
/// One rebuild settles widths first and heights second; each axis goes bottom-up to work out
/// what every group needs (children before parents) and then top-down to place children in the
/// rects their parents gave them. Inactive subtrees are skipped, and rects are written only
/// when they change, so a rebuild that changes nothing leaves the layout clean.
/// <para>The scene rebuilds only the layout roots around what changed (<see cref="FindLayoutRoot"/>),
/// so recycling a list cell lays out that cell, not every group on the screen.</para>
/// </remarks>
public static class LayoutRebuilder
{
    // Scratch list per thread: tests build scenes on several threads at once.
    [ThreadStatic] private static List<Node>? s_controlled;
    [ThreadStatic] private static Stack<Node>? s_stack;

    /// <summary>Rebuilds every layout below <paramref name="root"/> (the root included).</summary>
    public static void Rebuild(Node root)
    {
        var nodes = s_controlled ??= new List<Node>();
        nodes.Clear();
        if (root.ActiveInHierarchy) CollectControlled(root, nodes);
        Run(nodes);
    }

    /// <summary>
    /// Rebuilds the layouts below each of <paramref name="roots"/> (layout roots as
    /// <see cref="FindLayoutRoot"/> gives them) in one pass, as a rebuild of the whole scene
    /// would lay them out; a root inside another root is laid out once, with the outer one.
    /// </summary>
    public static void Rebuild(IReadOnlySet<Node> roots)
    {
        var nodes = s_controlled ??= new List<Node>();
        nodes.Clear();
        foreach (var root in roots)
            if (root.ActiveInHierarchy && !HasAncestorIn(root, roots)) CollectControlled(root, nodes);
        Run(nodes);
    }

    /// <summary>
    /// The top of the layout that a change at <paramref name="node"/> can move: the node itself,
    /// or the outermost of the unbroken chain of layout groups above it, since each group's
    /// size depends on its children's. Nothing outside that subtree depends on the change.
    /// </summary>
    public static Node FindLayoutRoot(Node node)
    {
        var top = node;
        while (top.Parent != null && HasGroup(top.Parent) && !LayoutUtility.IsIgnored(top)) top = top.Parent;
        return top;
    }

    private static bool HasAncestorIn(Node node, IReadOnlySet<Node> roots)
    {
        if (roots.Count < 2) return false;
        for (var p = node.Parent; p != null; p = p.Parent)
            if (roots.Contains(p)) return true;
        return false;
    }

    /// <summary>Lays out the collected nodes (parents before children): widths first, then heights.</summary>
    private static void Run(List<Node> nodes)
    {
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
    public static void ForceRebuildImmediate(Node node) => Rebuild(FindLayoutRoot(node));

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
