using HomeShop.Engine.Scene;

namespace HomeShop.Engine.UI;

/// <summary>Lays out the scene's layout groups and content fitters.</summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds every layout below <paramref name="root"/>.</summary>
    public static void Rebuild(Node root)
    {
    }

    /// <summary>Rebuilds the layout of <paramref name="node"/>'s scene at once.</summary>
    public static void ForceRebuildImmediate(Node node) => node.Scene?.EnsureLayoutNow();
}
