using System.Reflection;
using System.Reflection.Emit;

namespace HomeShop.Engine.Tests.Architecture;

/// <summary>
/// Which of an assembly's own namespaces each namespace refers to, read from the compiled code:
/// base types, interfaces, fields, properties, method signatures, attributes and every type,
/// method or field a method body names.
/// </summary>
public static class NamespaceReferences
{
    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, the form in which ReadBody builds its lookup key.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>(from namespace, to namespace, the type that refers) for every reference inside <paramref name="assembly"/>.</summary>
    public static IEnumerable<(string From, string To, string Where)> Of(Assembly assembly)
    {
        // A set, because a type often names the same namespace many times and one entry is enough.
        var found = new HashSet<(string, string, string)>();
        foreach (var type in assembly.GetTypes())
        {
            // Nested types are counted under their top-level type, so the result names a type a
            // reader can find.
            string from = OuterMost(type).Namespace ?? "";
            foreach (var used in TypesUsedBy(type))
            {
                var target = OuterMost(used);
                if (target.Assembly != assembly || target.Namespace == null) continue;
                found.Add((from, target.Namespace, OuterMost(type).FullName!));
            }
        }
        return found;
    }

    private static Type OuterMost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        var types = new List<Type>();
        // Reduces a type to the definitions it is built from. Arrays, pointers and by-ref types
        // give their element type, so Thing[] adds Thing; a closed generic gives its definition
        // and its arguments, so List<Thing> adds List<> and Thing. Generic parameters are dropped,
        // since they name no real type.
        void Add(Type? t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                types.Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(a);
                return;
            }
            if (!t.IsGenericParameter) types.Add(t);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.CustomAttributes) Add(a.AttributeType);
        foreach (var f in type.GetFields(Declared)) { Add(f.FieldType); foreach (var a in f.CustomAttributes) Add(a.AttributeType); }
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var a in m.CustomAttributes) Add(a.AttributeType);
            ReadBody(m, Add);
        }
        return types;
    }

    /// <summary>
    /// What naming a method in a body brings in: its declaring type (with that type's generic
    /// arguments), its return and parameter types, and the generic arguments of the call itself,
    /// so <c>Helper.Touch&lt;Higher&gt;()</c> and <c>Helper.Take(null)</c> of a <c>Take(Higher)</c>
    /// are seen as well as a call that returns a higher type.
    /// </summary>
    private static void AddMember(MethodBase method, Action<Type?> add)
    {
        add(method.DeclaringType);
        if (method is MethodInfo info) add(info.ReturnType);
        foreach (var parameter in method.GetParameters()) add(parameter.ParameterType);
        if (method.IsGenericMethod)
            foreach (var argument in method.GetGenericArguments()) add(argument);
    }

    /// <summary>Every type named by a token in the method's IL.</summary>
    private static void ReadBody(MethodBase method, Action<Type?> add)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { return; }
        if (il == null) return;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;

        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + (BitConverter.ToInt32(il, i) * 4); break;
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, i);
                    i += 4;
                    try
                    {
                        switch (module.ResolveMember(token, typeArgs, methodArgs))
                        {
                            case Type t: add(t); break;
                            case MethodBase m: AddMember(m, add); break;
                            case FieldInfo f: add(f.DeclaringType); add(f.FieldType); break;
                        }
                    }
                    catch (Exception) { /* a member of a framework the test does not load: not one of ours */ }
                    break;
                default: i += 4; break;
            }
        }
    }
}
