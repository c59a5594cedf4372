using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>
/// What a kind's builder gets to shape the node of one element: add components, create inner
/// parts (a scroll's viewport and content), say where the element's children go, and map
/// attribute names onto parts or onto custom handlers.
/// </summary>
/// <remarks>
/// Attributes are looked up on the components added here, in the order added, then on the
/// behaviours of the element's <c>class</c>, then on the node itself. An attribute written
/// <c>part.member</c> goes to a part (created on first use when it is a lazy part) or to the
/// node's component of that short type name.
/// </remarks>
public sealed class KindBuilder
{
    internal readonly List<Component> Components = new();
    internal readonly Dictionary<string, Node> Parts = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, Func<KindBuilder, Node>> LazyParts = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, Action<string>> Handlers = new(StringComparer.OrdinalIgnoreCase);
    internal readonly List<Type> OnDemandTypes = new();
    private Node? _content;

    internal KindBuilder(Node node, SceneKindRegistry registry)
    {
        Node = node;
        Registry = registry;
    }

    public Node Node { get; }
    public SceneKindRegistry Registry { get; }

    /// <summary>Where the element's child elements go (the node itself unless set).</summary>
    public Node Content { get => _content ?? Node; set => _content = value; }

    public T Add<T>() where T : Component, new() => (T)Add(typeof(T));

    /// <summary>Adds a component to the element's node; its members become attributes of the element.</summary>
    public Component Add(Type type)
    {
        var c = Node.AddComponent(type);
        Components.Add(c);
        return c;
    }

    /// <summary>A new child node stretched over <paramref name="parent"/> (the element's node when none).</summary>
    public Node Child(string name, Node? parent = null)
    {
        var child = new Node(name);
        child.SetParent(parent ?? Node);
        child.StretchToParent();
        return child;
    }

    /// <summary>Names an inner node so that attributes <c>name.member</c> reach its components.</summary>
    public void Part(string name, Node node) => Parts[name] = node;

    /// <summary>A part made only when an attribute first asks for it (a button's text label).</summary>
    public void LazyPart(string name, Func<KindBuilder, Node> create) => LazyParts[name] = create;

    /// <summary>The part of that name, creating a lazy part now; none when there is no such part.</summary>
    public Node? GetPart(string name)
    {
        if (Parts.TryGetValue(name, out var node)) return node;
        if (!LazyParts.Remove(name, out var create)) return null;
        node = create(this);
        Parts[name] = node;
        return node;
    }

    /// <summary>
    /// A component this kind adds only when an attribute names one of its members (a column
    /// gets a <c>Panel</c> when it is given a colour), tried before the registry's own.
    /// </summary>
    public void OnDemand<T>() where T : Component, new() => OnDemandTypes.Add(typeof(T));

    /// <summary>Lets attribute <paramref name="attribute"/> mean <paramref name="target"/> (for example "text" → "text.text").</summary>
    public void Alias(string attribute, string target) => Aliases[attribute] = target;

    /// <summary>Handles an attribute in code; throw <see cref="FormatException"/> for a bad value.</summary>
    public void Attribute(string name, Action<string> apply) => Handlers[name] = apply;

    /// <summary>Sets the rect of a part made by the builder (anchors, pivot, position, size).</summary>
    public static void Place(Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
        => node.SetRect(anchorMin, anchorMax, pivot, position, sizeDelta);
}
