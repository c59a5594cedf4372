using HomeShop.Engine.Tree;

namespace HomeShop.App.Util;

/// <summary>Cell containers whose first children are layout, not cells (a list's leading node, a template).</summary>
public static class ContainerExtension
{
    /// <summary>Destroys the children from index <paramref name="first"/> on, at once, last first.</summary>
    public static void DestroyChildrenFrom(this Node container, int first)
    {
        while (container.ChildCount > first) Scene.Destroy(container.GetChild(container.ChildCount - 1));
    }
}
