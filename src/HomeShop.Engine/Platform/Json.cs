using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace HomeShop.Engine.Platform;

/// <summary>
/// Maps JSON text to plain record classes (public fields) and back.
/// </summary>
/// <remarks>
/// Reading: a key fills the field of the same name, else the field whose name differs only in
/// letter case; unknown keys are ignored; missing keys leave the field's default; a JSON number
/// read into a string field gives the number's text exactly as written ("12.50" stays "12.50");
/// a JSON string holding a number read into a numeric field gives the number.
/// Writing: compact, fields in declaration order (base class fields first), a null field written
/// as <c>null</c>, non-ASCII text written as is.
/// One options instance is shared, so type metadata is built once per type.
/// </remarks>
public static class Json
{
    /// <summary>The shared serializer options; other code that needs the same mapping uses these.</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>Parses <paramref name="text"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON, is null, or does not map to T.</exception>
    public static T Parse<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonException($"JSON does not map to {typeof(T).Name}: {e.Message}", e);
        }
        return value ?? throw new JsonException($"JSON text is null, not a {typeof(T).Name}");
    }

    /// <summary>
    /// Parses like <see cref="Parse{T}"/> but never throws for bad input: on failure returns false,
    /// <paramref name="value"/> is default and <paramref name="error"/> says why.
    /// </summary>
    public static bool TryParse<T>(string? text, [MaybeNullWhen(false)] out T value, out string error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "JSON text is empty";
            return false;
        }
        try
        {
            value = Parse<T>(text);
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes <paramref name="value"/> as compact JSON text, mapped by its runtime type.</summary>
    public static string Write(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            WriteIndented = false,
            // The text goes into request bodies, not into HTML: keep Chinese text readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { JsonRecordMembers.OrderByDeclaration } },
        };
        options.Converters.Add(new NumberAsTextConverter());
        options.Converters.Add(new CaseDistinctRecordConverterFactory());
        options.MakeReadOnly();
        return options;
    }
}
