/*
 * Copies a node subtree in two passes. CopyTree first builds every node and an empty instance of
 * every component, recording each original with its copy in a map; CopyFields then fills the
 * components, and Remap looks references up in that map. OnInstantiated runs on the filled
 * components before the copy gets its parent. The map lives for one call, while the table of
 * copyable fields per type is kept for later calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace HomeShop.Engine.Tree;

/// <summary>
/// Deep copy of a subtree with its components. Every copied field that points into the template
/// (a node, a component, or a list or array of them) is remapped to the matching copy; other
/// values are shared, lists are copied; delegates and [NonSerialized] fields are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static Node Instantiate(Node template, Node? parent, bool keepWorldPosition)
    {
        // Keyed by identity, so a component type that overrides Equals can't make two originals
        // share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        // Waits for the complete map, since a field may point to a node or component further down
        // the tree.
        foreach (var (original, clone) in map)
            if (original is Component oc) CopyFields(oc, (Component)clone, map);
        var world = keepWorldPosition ? template.WorldPosition : default;
        foreach (var n in copy.SelfAndDescendants())
            foreach (var c in n._components) c.OnInstantiated();
        // The copied local values stay as they are here; the next line then restores only the
        // world position, not rotation or scale.
        copy.SetParent(parent ?? template.Scene?.Root, keepWorldPosition: false);
        if (keepWorldPosition) copy.WorldPosition = world;
        return copy;
    }

    private static Node CopyTree(Node source, Dictionary<object, object> map)
    {
        var node = new Node(source.Name);
        map[source] = node;
        node.SetRect(source.AnchorMin, source.AnchorMax, source.Pivot, source.AnchoredPosition, source.SizeDelta);
        node.LocalRotation = source.LocalRotation;
        node.LocalScale = source.LocalScale;
        node.Layer = source.Layer;
        var z = source.LocalPosition.Z;
        if (z != 0) node.LocalPosition = node.LocalPosition with { Z = z };
        if (!source.ActiveSelf) node.SetActive(false);
        foreach (var c in source._components)
        {
            // Runs the parameterless constructor, even a private one; a component type without one
            // throws here.
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = clone;
            clone.Node = node;
            node._components.Add(clone);
        }
        node.ComponentsChanged();
        foreach (var child in source.Children)
            CopyTree(child, map).SetParent(node);
        return node;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(source.GetType()))
        {
            var value = f.GetValue(source);
            f.SetValue(target, Remap(value, f.FieldType, map));
        }
    }

    private static object? Remap(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            // A reference to something outside the template has no entry and keeps pointing to the
            // same object.
            case Node or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string: return value;
            // A Node[] gets a new array with remapped elements, while an int[] falls through to
            // the default case and is shared with the template.
            case Array array when array.GetType().GetElementType() is { } elementType && !elementType.IsValueType:
            {
                var copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), elementType, map), i);
                return copy;
            }
            // Matches List<T> itself only; a derived list or a dictionary is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                var elementType = value.GetType().GetGenericArguments()[0];
                foreach (var item in list) copy.Add(elementType.IsValueType ? item : Remap(item, elementType, map));
                return copy;
            }
            default: return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up level by level because reflection on a derived type omits private base fields.
        // Stopping before Component leaves the Node set by CopyTree alone.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Behaviour marks its lifecycle flags this way, so a copy of an already created
                // behaviour starts with _created false, while _enabled is carried over.
                if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsInitOnly) continue; // readonly collections are the fresh instance's own
                fields.Add(f);
            }
        return fields.ToArray();
    });
}
