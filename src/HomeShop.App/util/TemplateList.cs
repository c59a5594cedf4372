using HomeShop.Engine.Tree;

namespace HomeShop.App.Util;

/// <summary>
/// A list a screen builds itself: cells are copies of a template under a container whose first
/// child (the hidden template, or a header) always stays.
/// </summary>
public static class TemplateList
{
    /// <summary>Destroys every child of <paramref name="container"/> except the first.</summary>
    public static void ClearCells(Node container)
    {
        var children = container.Children;
        for (int i = children.Count - 1; i >= 1; i--)
            Scene.Destroy(children[i]);
    }

    /// <summary>A shown copy of <paramref name="template"/>'s node, appended to <paramref name="container"/>; its copy of T.</summary>
    public static T AddCell<T>(Node container, T template) where T : Component
    {
        var copy = container.Scene!.Instantiate(template.Node, container);
        copy.SetActive(true);
        return copy.GetComponent<T>()!;
    }

    /// <summary>The cells of <paramref name="container"/>: the T of every child but the first.</summary>
    public static IEnumerable<T> Cells<T>(Node container) where T : class
    {
        var children = container.Children;
        for (int i = 1; i < children.Count; i++)
            if (children[i].GetComponent<T>() is { } cell) yield return cell;
    }
}
