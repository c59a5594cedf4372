using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>A node the loader built, with what it knows about it (for name rules and checks).</summary>
/// <param name="Depth">0 for an element at the top of the scene file (or of an included file), 1 for its children, …</param>
/// <param name="Classes">The components attached through the element's <c>class</c> attribute.</param>
public sealed record SceneNodeInfo(Node Node, int Depth, IReadOnlyList<Component> Classes, string File, int Line)
{
    internal bool FromUnusedTemplate { get; init; }
}

/// <summary>Which nodes must carry names unique among all nodes the rule selects.</summary>
public delegate bool UniqueNameRule(SceneNodeInfo node);

public static class UniqueNameRules
{
    /// <summary>Screens: top-level elements that carry a class.</summary>
    public static readonly UniqueNameRule TopLevelWithClass = n => n.Depth == 0 && n.Classes.Count > 0;
}
