using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>
/// Marks a behaviour field to be bound to a node below the behaviour's node when the scene is
/// loaded. Fields of a node or component type named <c>m_…</c> are bound without it; any other
/// field (public or not) binds only with it. It also gives a path or makes a binding optional.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BindAttribute : Attribute
{
    public BindAttribute() { }

    /// <param name="path">A node name or a slash path below the behaviour's node.</param>
    public BindAttribute(string path) { Path = path; }

    public string? Path { get; }

    /// <summary>When true, a missing node is no fault: the field stays as it is.</summary>
    public bool Optional { get; set; }
}

/// <summary>Keeps the loader's hands off a field that would otherwise look like a binding.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoBindAttribute : Attribute { }
