/*
 * Exports the catalogue on sale and the active discount codes as one JSON file plus a folder of
 * pictures. The JSON goes to a temporary file first, and while it is written the local function
 * Name turns each served picture path into a folder name and remembers the pair. Only when the
 * JSON is complete does that dictionary list the pictures to copy, so the copying must come
 * second. The rename comes last, so the target file changes only once its pictures are in place.
 * What is left out or written here has to match what CatalogueFileReader accepts.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using HomeShop.Server.Catalogue.Pictures;
using HomeShop.Server.Data;

namespace HomeShop.Server.Catalogue.Exchange;

/// <summary>
/// Writes the catalogue on sale as a catalogue file, with its pictures in the folder beside it,
/// in the form <see cref="CatalogueFileReader"/> reads: importing the file again gives the same
/// catalogue, down to the bytes of every catalogue answer.
/// </summary>
public static class CatalogueExport
{
    private sealed class CodeRow
    {
        public string Code { get; init; } = "";
        public long Discount { get; init; }
        /// <summary>
        /// Unix seconds; null for a code that does not expire.
        /// </summary>
        public long? ExpiresAt { get; init; }
    }

    /// <summary>Writes <paramref name="file"/> and the pictures it names under <paramref name="pictureFolder"/>; answers the counts written.</summary>
    public static async Task<(int Goods, int Pictures)> WriteAsync(Database database, IPictureStore pictures, string file, string pictureFolder)
    {
        // Loads what is on sale from the database, so categories and goods with a status other
        // than 1 are not exported.
        var catalogue = await CatalogueStore.LoadAsync(database);
        var codes = await database.ReadAsync(c => c.QueryAsync<CodeRow>("SELECT code, discount, expires_at FROM discount_codes WHERE active = 1 ORDER BY code"));

        var names = new Dictionary<string, string>(StringComparer.Ordinal);   // served path → name in the folder
        string Name(string path)
        {
            if (path.Length == 0) return "";
            // Cuts the prefix and its slash, so the prefix followed by "/goods/12_face.jpg"
            // becomes "goods/12_face.jpg". A path outside the prefix has no name in the folder and
            // stops the export.
            if (!names.TryGetValue(path, out var name))
                names[path] = name = path.StartsWith(PictureStores.UrlPrefix + "/", StringComparison.Ordinal)
                    ? path[(PictureStores.UrlPrefix.Length + 1)..]
                    : throw new InvalidOperationException($"Not a picture path: {path}");
            return name;
        }

        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The full path is taken first because a bare file name has no directory part of its own.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var temp = file + ".tmp";
        // The writer is disposed before the stream, which flushes the last JSON, and both are
        // closed at the end of this block, before the file is renamed.
        await using (var stream = File.Create(temp))
        await using (var json = new Utf8JsonWriter(stream, options))
        {
            json.WriteStartObject();
            // The reader refuses any version number but 1.
            json.WriteNumber("version", 1);
            json.WriteStartArray("categories");
            foreach (var top in catalogue.Tree)
            {
                json.WriteStartObject();
                json.WriteNumber("id", top.Id);
                json.WriteString("name", top.Name);
                json.WriteString("icon", Name(top.Icon));
                json.WriteStartArray("children");
                foreach (var sub in top.Sons)
                {
                    json.WriteStartObject();
                    json.WriteNumber("id", sub.Id);
                    json.WriteString("name", sub.Name);
                    // An empty icon is left out, since the reader takes a missing one as empty but
                    // refuses an icon given as "".
                    if (sub.Icon.Length > 0) json.WriteString("icon", Name(sub.Icon));
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("goods");
            foreach (var g in catalogue.Goods)
            {
                json.WriteStartObject();
                json.WriteNumber("id", g.Id);
                // Only the sub-category is written; its place in the tree gives the top category.
                json.WriteNumber("category", g.CategoryTwoId);
                json.WriteString("name", g.Name);
                json.WriteString("description", g.Remark);
                json.WriteNumber("price", g.Money);
                json.WriteString("face", Name(g.FaceImg));
                json.WriteStartArray("gallery");
                foreach (var image in g.Images) json.WriteStringValue(Name(image));
                json.WriteEndArray();
                json.WriteStartArray("materials");
                foreach (var m in g.Materials)
                {
                    json.WriteStartObject();
                    json.WriteString("name", m.Name);
                    json.WriteNumber("surcharge", m.Surcharge);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                // A missing "hot" is read as false.
                if (g.IsHot) json.WriteBoolean("hot", true);
                json.WriteEndObject();
                // The JSON writer holds its output in memory until it is flushed, so a large
                // catalogue is passed to the stream about every 64 KB.
                if (json.BytesPending > 64 * 1024) await json.FlushAsync();
            }
            json.WriteEndArray();

            json.WriteStartArray("codes");
            foreach (var code in codes)
            {
                json.WriteStartObject();
                json.WriteString("code", code.Code);
                json.WriteNumber("discount", code.Discount);
                // The value is in UTC, so the Z in the format is true: 0 is written as
                // 1970-01-01T00:00:00Z.
                if (code.ExpiresAt is { } at) json.WriteString("expires", DateTimeOffset.FromUnixTimeSeconds(at).ToString("yyyy-MM-ddTHH:mm:ssZ"));
                else json.WriteNull("expires");
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }

        var written = 0;
        // The dictionary holds each path once, so a face that is also in the gallery is copied and
        // counted once.
        foreach (var (path, name) in names)
        {
            var bytes = await pictures.ReadAsync(path) ?? throw new InvalidOperationException($"图片 {path} 不在图片存储中，无法导出");
            var target = CatalogueFileReader.PictureFile(pictureFolder, name) ?? throw new InvalidOperationException($"图片路径 {path} 不能导出");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await File.WriteAllBytesAsync(target, bytes);
            written++;
        }
        // An exception above leaves an earlier export file as it was.
        File.Move(temp, file, overwrite: true);
        return (catalogue.Goods.Count, written);
    }
}
