using System.Text.Json;
using System.Text.Json.Serialization;
using HomeShop.Engine.Platform;

namespace HomeShop.App;

/// <summary>
/// The region file read into provinces, and the lookups by code. The file's order is the display
/// order; codes match by equality, the first match wins.
/// </summary>
public static class RegionTree
{
    /// <summary>The packaged region file, under the app's resources.</summary>
    public const string DefaultResource = "regions/regions.json";

    /// <summary>The provinces of a region file's text (packaged with the app, so trusted).</summary>
    /// <exception cref="JsonException">The text is not a region file.</exception>
    public static Province[] Parse(string text) =>
        JsonSerializer.Deserialize(text, RegionJson.Default.ProvinceArray) ?? throw new JsonException("the region file is null");

    /// <summary>The provinces of a region file's UTF-8 bytes.</summary>
    /// <exception cref="JsonException">The bytes are not a region file.</exception>
    public static Province[] Parse(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, RegionJson.Default.ProvinceArray) ?? throw new JsonException("the region file is null");

    /// <summary>The provinces of a packaged region file; none (and a log line) when it is missing or broken.</summary>
    public static Province[] Load(string resource)
    {
        byte[] bytes = Device.ReadResource(resource);
        if (bytes == null) return [];
        try
        {
            return Parse(bytes);
        }
        catch (JsonException e)
        {
            PlatformLog.Error($"Region file {resource} could not be read: {e.Message}");
            return [];
        }
    }

    /// <summary>The prefectures of the first province with this code; null when there is none.</summary>
    public static Prefecture[] PrefecturesOf(Province[] provinces, int provinceCode) =>
        Array.Find(provinces ?? [], p => p.code == provinceCode)?.children;

    /// <summary>The counties of the first such prefecture of the first such province; null when either is missing.</summary>
    public static County[] CountiesOf(Province[] provinces, int provinceCode, int prefectureCode) =>
        Array.Find(PrefecturesOf(provinces, provinceCode) ?? [], p => p.code == prefectureCode)?.children;
}

/// <summary>
/// The region records' JSON mapping, generated at build time: the picker reads the file when it
/// first opens, and a generated reader spares that first read the run-time mapping of the types.
/// Keys map to the fields by name (any letter case), other keys are ignored, as for every record.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(Province[]))]
internal sealed partial class RegionJson : JsonSerializerContext;
