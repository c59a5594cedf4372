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
    /// <exception cref="System.Text.Json.JsonException">The text is not a region file.</exception>
    public static Province[] Parse(string text) => Json.Parse<Province[]>(text);

    /// <summary>The provinces of a packaged region file; none (and a log line) when it is missing or broken.</summary>
    public static Province[] Load(string resource)
    {
        string text = Device.ReadResourceText(resource);
        if (text == null) return [];
        if (Json.TryParse<Province[]>(text, out var provinces, out string error)) return provinces;
        PlatformLog.Error($"Region file {resource} could not be read: {error}");
        return [];
    }

    /// <summary>The prefectures of the first province with this code; null when there is none.</summary>
    public static Prefecture[] PrefecturesOf(Province[] provinces, int provinceCode) =>
        Array.Find(provinces ?? [], p => p.code == provinceCode)?.children;

    /// <summary>The counties of the first such prefecture of the first such province; null when either is missing.</summary>
    public static County[] CountiesOf(Province[] provinces, int provinceCode, int prefectureCode) =>
        Array.Find(PrefecturesOf(provinces, provinceCode) ?? [], p => p.code == prefectureCode)?.children;
}
