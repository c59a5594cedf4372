using System.Collections.Concurrent;
using System.Reflection;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>
/// Binds a behaviour's fields to the nodes below its node by name, as code-behind binds named
/// elements: <c>m_btn_loginlogin</c> gets the node named so, or its component of the field's type.
/// </summary>
/// <remarks>
/// One rule: a field takes part when it holds a node or a component and is named <c>m_…</c> or
/// marked <see cref="BindAttribute"/>, whatever its access; being public alone binds nothing
/// (a public node field is the behaviour's own state). <see cref="NoBindAttribute"/>, static,
/// read-only and [NonSerialized] fields never take part. The search is depth-first below the behaviour's node (the
/// node itself excluded) and takes the first node of that name that has the wanted type.
/// </remarks>
public static class FieldBinder
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>Binds the fields of <paramref name="behaviour"/>; what could not be bound is added to <paramref name="diagnostics"/>.</summary>
    public static void Bind(Component behaviour, string file, int line, List<SceneDiagnostic> diagnostics)
    {
        var root = behaviour.Node;
        var typeName = behaviour.GetType().Name;
        foreach (var field in BindableFields(behaviour.GetType()))
        {
            var bind = field.GetCustomAttribute<BindAttribute>();
            var path = bind?.Path ?? field.Name;
            var candidates = path.Contains('/')
                ? (root.Find(path) is { } byPath ? [byPath] : new List<Node>())
                : root.SelfAndDescendants().Skip(1).Where(n => n.Name == path).ToList();
            var values = candidates.Select(n => ValueOn(n, field.FieldType)).Where(v => v != null).ToList();
            if (values.Count > 0)
            {
                field.SetValue(behaviour, values[0]);
                if (values.Count > 1)
                    diagnostics.Add(new SceneDiagnostic(DiagnosticSeverity.Warning, file, line,
                        $"{typeName}.{field.Name}: {values.Count} nodes named '{path}' below '{root.Name}'; the first in tree order is bound"));
                continue;
            }
            if (bind?.Optional == true) continue;
            var message = candidates.Count > 0
                ? $"{typeName}.{field.Name} is not bound: node '{path}' below '{root.Name}' has no {field.FieldType.Name}"
                : $"{typeName}.{field.Name} is not bound: no node named '{path}' below '{root.Name}'";
            diagnostics.Add(new SceneDiagnostic(DiagnosticSeverity.Error, file, line, message));
        }
    }

    private static object? ValueOn(Node node, Type type) => type == typeof(Node) ? node : node.GetComponent(type);

    /// <summary>The fields of a type (and its bases) that take part in binding.</summary>
    public static IReadOnlyList<FieldInfo> BindableFields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NoBindAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                if (f.FieldType != typeof(Node) && !typeof(Component).IsAssignableFrom(f.FieldType)) continue;
                if (f.Name.StartsWith("m_", StringComparison.Ordinal) || f.IsDefined(typeof(BindAttribute)))
                    fields.Add(f);
            }
        return fields.ToArray();
    });
}
