/*
 * Builds an importable catalogue in a temporary folder and runs shop commands against a fixture's
 * database. The constructor writes the pictures, but the JSON stays in memory as an editable tree
 * until ImportAsync writes it out, so a test makes its changes first and imports afterwards.
 * RunAsync calls the command in the test's own process and returns its exit code and captured
 * text. Disposing deletes the folder.
 */
using System.Text.Json.Nodes;
using HomeShop.Server.Operations;
using SkiaSharp;

namespace HomeShop.Server.Tests;

/// <summary>
/// A small catalogue file with its picture folder, written fresh for a test: one top category
/// (100) with two sub-categories (101, 102), goods 1 and 2 (ids the demo uses too) and 500, one
/// code. Tests change the JSON (<see cref="Json"/>) or the pictures before writing it.
/// </summary>
public sealed class CatalogueFiles : IDisposable
{
    /// <summary>
    /// The random part gives each instance its own folder, so tests running side by side do not
    /// overwrite each other's files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "homeshop-catalogue-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the file calls below are
    /// written out in full.
    /// </summary>
    public string File => Path.Combine(Folder, "catalogue.json");

    /// <summary>
    /// Parsed anew for each instance, so one test's edits never reach another. Prices are in fen:
    /// 359900 is 3,599 yuan. Some entries leave out the icon, description, gallery or materials,
    /// and OLD5 has already expired, so the unchanged file covers those cases too.
    /// </summary>
    public JsonObject Json { get; } = JsonNode.Parse("""
        {
          "version": 1,
          "categories": [
            { "id": 100, "name": "书房精选", "icon": "shop/study.png",
              "children": [ { "id": 101, "name": "书桌", "icon": "shop/desk.png" }, { "id": 102, "name": "书架" } ] }
          ],
          "goods": [
            { "id": 1, "category": 101, "name": "胡桃木书桌", "description": "北美黑胡桃实木。\n榫卯结构。", "price": 359900,
              "face": "shop/1.jpg", "gallery": ["shop/1.jpg", "shop/1b.jpg"],
              "materials": [ { "name": "胡桃木", "surcharge": 0 }, { "name": "樱桃木", "surcharge": 25050 } ], "hot": true },
            { "id": 2, "category": 102, "name": "五层书架", "price": 89900, "face": "shop/2.png" },
            { "id": 500, "category": 101, "name": "升降书桌", "description": "双电机。", "price": 199900, "face": "shop/500.jpg", "gallery": [] }
          ],
          "codes": [ { "code": "STUDY20", "discount": 2000, "expires": null }, { "code": "OLD5", "discount": 500, "expires": "2020-01-01T00:00:00+08:00" } ]
        }
        """)!.AsObject();

    /// <summary>
    /// Every picture the JSON names is written here; a test that points to a new name must add that
    /// picture itself.
    /// </summary>
    public CatalogueFiles()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "shop"));
        Picture("shop/study.png", Draw(SKColors.SaddleBrown, SKEncodedImageFormat.Png));
        Picture("shop/desk.png", Draw(SKColors.Peru, SKEncodedImageFormat.Png));
        Picture("shop/1.jpg", Draw(SKColors.Sienna, SKEncodedImageFormat.Jpeg));
        Picture("shop/1b.jpg", Draw(SKColors.Tan, SKEncodedImageFormat.Jpeg));
        Picture("shop/2.png", Draw(SKColors.Olive, SKEncodedImageFormat.Png));
        Picture("shop/500.jpg", Draw(SKColors.Maroon, SKEncodedImageFormat.Jpeg));
    }

    /// <summary>
    /// Replaces an existing picture and writes the bytes unchecked, so a test can plant damaged
    /// data or a format that does not fit the extension.
    /// </summary>
    public void Picture(string name, byte[] bytes)
    {
        var file = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, bytes);
    }

    public static byte[] Draw(SKColor colour, SKEncodedImageFormat format, int size = 48)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// Takes the position in the list, not the goods id: Goods(2) is the one with id 500. The node
    /// is live, so edits to it go into the next import.
    /// </summary>
    public JsonObject Goods(int index) => Json["goods"]![index]!.AsObject();

    /// <summary>Writes the file and runs `catalogue import` on the fixture's database; answers the exit code and what it printed.</summary>
    public async Task<(int Code, string Output, string Errors)> ImportAsync(ShopFixture shop)
    {
        await System.IO.File.WriteAllTextAsync(File, Json.ToJsonString());
        return await RunAsync(shop, "catalogue", "import", File);
    }

    public static async Task<(int Code, string Output, string Errors)> RunAsync(ShopFixture shop, params string[] args)
    {
        // Works on a copy of the arguments, with the fixture's database added so that the command
        // acts on the shop under test.
        var options = new List<string>(args) { "--db", shop.Database };
        // The option is left out when the fixture has no picture folder.
        if (shop.PictureFolder is { } pictures) options.AddRange(["--pictures", pictures]);
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ShopCommands.RunAsync(options.ToArray(), output, errors, shop.Clock);
        return (code, output.ToString(), errors.ToString());
    }

    public void Dispose()
    {
        // A leftover temporary folder, for instance one with a file still open, should not fail a
        // test that has passed.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
