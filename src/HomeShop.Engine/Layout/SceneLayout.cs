using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Layout;

/// <summary>The layout a scene runs lazily: the layout groups, rebuilt by <see cref="LayoutRebuilder"/>.</summary>
public sealed class SceneLayout : ISceneLayout
{
    // The rebuilder keeps no state of its own, so every scene can share one.
    public static SceneLayout Instance { get; } = new();

    private SceneLayout() { }

    public Node FindLayoutRoot(Node changed) => LayoutRebuilder.FindLayoutRoot(changed);
    public void Rebuild(Node root) => LayoutRebuilder.Rebuild(root);
    public void Rebuild(IReadOnlySet<Node> roots) => LayoutRebuilder.Rebuild(roots);
}
