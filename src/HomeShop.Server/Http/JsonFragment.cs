using System.Text.Json;
using System.Text.Json.Serialization;

namespace HomeShop.Server.Http;

/// <summary>
/// A part of an answer serialised once and written as is: the category tree is the same for
/// every caller, so the home page does not serialise it again on every request.
/// </summary>
[JsonConverter(typeof(JsonFragmentConverter))]
public sealed class JsonFragment(object value)
{
    public byte[] Utf8 { get; } = JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), WireJson.Options);
}

public sealed class JsonFragmentConverter : JsonConverter<JsonFragment>
{
    public override JsonFragment Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException();

    public override void Write(Utf8JsonWriter writer, JsonFragment value, JsonSerializerOptions options) =>
        writer.WriteRawValue(value.Utf8, skipInputValidation: true);
}
