using System.Reflection;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>
/// The vocabulary of scene files: element kinds (what node and components an element makes),
/// the classes an element's <c>class</c> may name, attribute synonyms, components added on demand
/// and value converters. <see cref="CreateDefault"/> holds the toolkit's own kinds; the app adds
/// its kinds and registers its screen and cell classes by short name.
/// </summary>
public sealed class SceneKindRegistry
{
    private readonly Dictionary<string, Action<KindBuilder>> _kinds = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Type> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _synonyms = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Type> _onDemand = new();

    public ValueConverters Converters { get; } = new();

    /// <summary>A registry with the toolkit's kinds (Node, Panel, Column, Label, Button, Scroll, …).</summary>
    public static SceneKindRegistry CreateDefault()
    {
        var r = new SceneKindRegistry();
        DefaultKinds.Register(r);
        return r;
    }

    /// <summary>Adds or replaces an element kind.</summary>
    public void RegisterKind(string name, Action<KindBuilder> build) => _kinds[name] = build;

    /// <summary>
    /// Adds a kind laid out as "Scroll" (a column content), "RecyclingList" (a free content) or
    /// a row of cells side by side (<see cref="ScrollContent.Row"/>) around a scroll view of the
    /// app's own type <typeparamref name="T"/>.
    /// </summary>
    public void RegisterScrollKind<T>(string name, ScrollContent content) where T : Controls.ScrollView, new() =>
        RegisterKind(name, k => DefaultKinds.ScrollParts(k, k.Add<T>(), content));

    public bool TryGetKind(string name, out Action<KindBuilder> build) => _kinds.TryGetValue(name, out build!);

    public IEnumerable<string> KindNames => _kinds.Keys;

    /// <summary>Lets <c>class="name"</c> (the type's own name by default) attach <typeparamref name="T"/>.</summary>
    public void RegisterClass<T>(string? name = null) where T : Component, new() => RegisterClass(typeof(T), name);

    public void RegisterClass(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a component class.");
        _classes[name ?? type.Name] = type;
    }

    /// <summary>Registers every concrete component class of an assembly under its own name (later names win).</summary>
    public void RegisterClasses(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && !t.IsNested)
                _classes[t.Name] = t;
    }

    /// <summary>A registered short name, or a full type name from the loaded assemblies.</summary>
    public Type? ResolveClass(string name)
    {
        if (_classes.TryGetValue(name, out var t)) return t;
        if (!name.Contains('.')) return null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var found = asm.GetType(name, throwOnError: false);
            if (found != null && typeof(Component).IsAssignableFrom(found) && !found.IsAbstract) return found;
        }
        return null;
    }

    /// <summary>Lets an attribute name stand for members of other names, tried in order ("radius" → "cornerRadius").</summary>
    public void Synonym(string attribute, params string[] memberNames) => _synonyms[attribute] = memberNames;

    internal string[] SynonymsOf(string attribute) => _synonyms.TryGetValue(attribute, out var s) ? s : [];

    /// <summary>Components added to a node when one of its attributes names their member (LayoutElement's minHeight, …).</summary>
    public void OnDemand<T>() where T : Component, new() => _onDemand.Add(typeof(T));

    internal IReadOnlyList<Type> OnDemandTypes => _onDemand;
}

/// <summary>How a scroll kind lays out the children of its content.</summary>
public enum ScrollContent
{
    /// <summary>Not at all: the scroll view (a recycling list, a pager) places them.</summary>
    Free,
    /// <summary>One under the other, as wide as the viewport; the content is as high as they are.</summary>
    Column,
    /// <summary>Side by side from the left, centred in the viewport's height; the content is as wide as they are.</summary>
    Row,
}
