using System.Collections.Concurrent;
using System.Reflection;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>The public settable properties and fields of a type, found by name in any case.</summary>
internal static class MemberAccess
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> s_members = new();

    public static MemberInfo? Find(Type type, string name)
        => Members(type).TryGetValue(name, out var m) ? m : null;

    public static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    public static void Set(object target, MemberInfo m, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)m).SetValue(target, value);
    }

    /// <summary>Sets a member by name when the target has one of a fitting type; says whether it did.</summary>
    public static bool TrySet(object target, string name, object? value)
    {
        var m = Find(target.GetType(), name);
        if (m == null || (value != null && !TypeOf(m).IsInstanceOfType(value))) return false;
        Set(target, m, value);
        return true;
    }

    private static Dictionary<string, MemberInfo> Members(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        // Most derived first, so a subclass's member hides a base member of the same name.
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !typeof(Delegate).IsAssignableFrom(p.PropertyType))
                map.TryAdd(p.Name, p);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                map.TryAdd(f.Name, f);
        return map;
    });
}
