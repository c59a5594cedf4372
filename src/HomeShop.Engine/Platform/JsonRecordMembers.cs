using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace HomeShop.Engine.Platform;

/// <summary>
/// The member rules of <see cref="Json"/> that the serializer does not have built in.
/// </summary>
internal static class JsonRecordMembers
{
    /// <summary>
    /// Puts a record's members in declaration order with base class members first. The serializer
    /// on its own lists the derived class's members first, but records written to the wire must
    /// keep the order in which they are declared.
    /// </summary>
    public static void OrderByDeclaration(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count < 2)
            return;

        var sorted = typeInfo.Properties
            .Select((p, index) => (p, index, key: DeclarationKey(p.AttributeProvider as MemberInfo)))
            .OrderBy(x => x.key.depth).ThenBy(x => x.key.kind).ThenBy(x => x.key.token).ThenBy(x => x.index)
            .Select(x => x.p)
            .ToList();
        if (sorted.SequenceEqual(typeInfo.Properties))
            return;
        typeInfo.Properties.Clear();
        foreach (var property in sorted)
            typeInfo.Properties.Add(property);
    }

    /// <summary>Members serialized for <paramref name="type"/>, base class members first, each in declaration order.</summary>
    public static IReadOnlyList<MemberInfo> Declared(Type type)
    {
        var members = new List<MemberInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Walk from the most derived type so a member hidden with "new" is taken from the derived type.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(flags))
                if (!field.IsDefined(typeof(JsonIgnoreAttribute)) && seen.Add(field.Name))
                    members.Add(field);
            foreach (var property in t.GetProperties(flags))
                if (property.GetIndexParameters().Length == 0 && property.GetMethod?.IsPublic == true
                    && !property.IsDefined(typeof(JsonIgnoreAttribute)) && seen.Add(property.Name))
                    members.Add(property);
        }
        return members.OrderBy(m => DeclarationKey(m).depth)
            .ThenBy(m => DeclarationKey(m).kind).ThenBy(m => DeclarationKey(m).token).ToList();
    }

    private static (int depth, int kind, int token) DeclarationKey(MemberInfo? member)
    {
        if (member == null)
            return (int.MaxValue, 0, 0);
        int depth = 0;
        for (Type? t = member.DeclaringType?.BaseType; t != null; t = t.BaseType)
            depth++;
        return (depth, member is FieldInfo ? 0 : 1, member.MetadataToken);
    }
}

/// <summary>
/// Handles the rare record whose member names differ only in letter case (say <c>id</c> and
/// <c>ID</c>). The serializer's case-insensitive matching refuses such types; here a key goes to
/// the member of exactly its name first and only then to one that differs in case.
/// </summary>
internal sealed class CaseDistinctRecordConverterFactory : JsonConverterFactory
{
    private static readonly ConcurrentDictionary<Type, bool> NeedsConverter = new();

    public override bool CanConvert(Type typeToConvert) =>
        NeedsConverter.GetOrAdd(typeToConvert, static t =>
            t.IsClass && t != typeof(string) && !t.IsAbstract
            && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
            && t.GetConstructor(Type.EmptyTypes) != null
            && JsonRecordMembers.Declared(t)
                .GroupBy(m => m.Name, StringComparer.OrdinalIgnoreCase)
                .Any(g => g.Count() > 1));

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T> where T : class
    {
        private readonly IReadOnlyList<MemberInfo> _members = JsonRecordMembers.Declared(typeof(T));

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"expected an object for {typeof(T).Name}, found {reader.TokenType}");
            var record = (T)Activator.CreateInstance(typeof(T))!;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string key = reader.GetString()!;
                reader.Read();
                MemberInfo? member = Find(key);
                if (member == null || !CanSet(member))
                {
                    reader.Skip();
                    continue;
                }
                object? value = JsonSerializer.Deserialize(ref reader, MemberType(member), options);
                if (member is FieldInfo field) field.SetValue(record, value);
                else ((PropertyInfo)member).SetValue(record, value);
            }
            return record;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var member in _members)
            {
                writer.WritePropertyName(member.Name);
                object? memberValue = member is FieldInfo field ? field.GetValue(value) : ((PropertyInfo)member).GetValue(value);
                JsonSerializer.Serialize(writer, memberValue, MemberType(member), options);
            }
            writer.WriteEndObject();
        }

        private MemberInfo? Find(string key) =>
            _members.FirstOrDefault(m => string.Equals(m.Name, key, StringComparison.Ordinal))
            ?? _members.FirstOrDefault(m => string.Equals(m.Name, key, StringComparison.OrdinalIgnoreCase));

        private static bool CanSet(MemberInfo member) =>
            member is FieldInfo field ? !field.IsInitOnly : ((PropertyInfo)member).SetMethod?.IsPublic == true;

        private static Type MemberType(MemberInfo member) =>
            member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
    }
}
