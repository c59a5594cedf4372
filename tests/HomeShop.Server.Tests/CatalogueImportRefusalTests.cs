/*
 * Checks that a catalogue import is all or nothing. Each case starts from the valid file of
 * CatalogueFiles, breaks one thing, imports it and expects exit code 1 with the fault's JSON path
 * and reason in the error text. The shop's answers are recorded before and after the import and
 * must be identical. The tests sit in an abstract class, and the two classes at the end run them
 * on SQLite and on Postgres.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>Broken catalogue files: each refused with the place and reason of its fault, and the shop unchanged.</summary>
public abstract class CatalogueImportRefusalTests(ShopFixture shop)
{
    /// <summary>
    /// The first value picks the case in the test's switch, so a new row needs a matching case
    /// there; without one the file would stay valid. "no JSON" is the exception and is handled at
    /// the import itself.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // case, the fault's path, a part of its reason
        { "unknown category", "$.goods[0].category", "未知分类 999" },
        { "goods in a top category", "$.goods[0].category", "一级分类" },
        { "duplicate goods id", "$.goods[2].id", "商品编号 1 重复（$.goods[0] 已用）" },
        { "duplicate category id", "$.categories[0].children[1].id", "分类编号 101 重复" },
        { "price with fractions of a fen", "$.goods[0].price", "以分计的正整数" },
        { "price as text", "$.goods[0].price", "以分计的正整数" },
        { "price of nothing", "$.goods[1].price", "以分计的正整数" },
        { "negative surcharge", "$.goods[0].materials[1].surcharge", "非负整数" },
        { "missing picture", "$.goods[1].face", "找不到图片 shop/none.png" },
        { "undecodable picture", "$.goods[1].face", "无法识别" },
        { "truncated picture", "$.goods[0].face", "无法解码" },
        { "picture past the avatar limits", "$.goods[1].face", "图片尺寸过大" },
        { "picture of another kind than its name", "$.goods[1].face", "与扩展名 .png 不符" },
        { "picture outside the folder", "$.goods[1].face", "相对路径" },
        { "unknown field", "$.goods[0].colour", "未知字段" },
        { "no JSON", "$", "不是有效的JSON" },
        { "duplicate code", "$.codes[1].code", "重复" },
    };

    [ShopTheory]
    [MemberData(nameof(Broken))]
    public async Task A_broken_file_is_refused_with_its_path_and_changes_nothing(string fault, string path, string reason)
    {
        using var files = new CatalogueFiles();
        switch (fault)
        {
            case "unknown category": files.Goods(0)["category"] = 999; break;
            // Category 100 exists but is a top one; goods belong in its children, 101 or 102.
            case "goods in a top category": files.Goods(0)["category"] = 100; break;
            // The fault is expected at the later entry, goods[2], with a reason that names the
            // first holder of the id, goods[0].
            case "duplicate goods id": files.Goods(2)["id"] = 1; break;
            case "duplicate category id": files.Json["categories"]![0]!["children"]![1]!["id"] = 101; break;
            case "price with fractions of a fen": files.Goods(0)["price"] = 3599.5; break;
            case "price as text": files.Goods(0)["price"] = "359900"; break;
            case "price of nothing": files.Goods(1)["price"] = 0; break;
            case "negative surcharge": files.Goods(0)["materials"]![1]!["surcharge"] = -100; break;
            case "missing picture": files.Goods(1)["face"] = "shop/none.png"; break;
            // Opens with the same eight bytes as the files BombPng writes, followed by junk
            // instead of chunks, so the name and the start look right but no picture can be
            // recognised.
            case "undecodable picture": files.Picture("shop/2.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5]); break;
            case "truncated picture":
                // Half of a real JPEG keeps its beginning, so the reason differs from the junk
                // above: the picture is recognised but cannot be decoded.
                var jpeg = CatalogueFiles.Draw(SKColors.Sienna, SKEncodedImageFormat.Jpeg, size: 256);
                files.Picture("shop/1.jpg", jpeg[..(jpeg.Length / 2)]);
                break;
            // 20,000 by 1,000 is 20 million pixels, yet one colour compresses to a small file, so
            // it is the dimensions that must be refused, not the file size.
            case "picture past the avatar limits": files.Picture("shop/2.png", BombPng.OneColour(20_000, 1_000)); break;
            // The picture itself is sound; only its JPEG content disagrees with the .png name.
            case "picture of another kind than its name": files.Picture("shop/2.png", CatalogueFiles.Draw(SKColors.Olive, SKEncodedImageFormat.Jpeg)); break;
            case "picture outside the folder": files.Goods(1)["face"] = "../outside.png"; break;
            case "unknown field": files.Goods(0)["colour"] = "棕色"; break;
            // Lower case on purpose: it must count as a duplicate of STUDY20, so codes are
            // compared without regard to case.
            case "duplicate code": files.Json["codes"]![1]!["code"] = "study20"; break;
        }
        // Has to be taken before the import, as the state that the last assertion compares with.
        var before = await Answers();
        // The JSON tree can only be written out as valid JSON, so broken text has to go past it,
        // straight into the file.
        var result = fault == "no JSON" ? await ImportText(files, "{ \"categories\": [ ") : await files.ImportAsync(shop);

        Assert.Equal(1, result.Code);
        Assert.Contains($"{path}：", result.Errors);
        // The reason must stand on the line that starts with this path, so a right reason given
        // for another place does not pass. The full-width colon ends the path, which keeps "$"
        // from matching "$.goods".
        var line = result.Errors.Split('\n').First(l => l.StartsWith(path + "：", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Contains("数据库未作任何改动", result.Errors);
        // False means the refresh found no new version. It comes before the second reading, so
        // those answers are given after the catalogue has had its chance to reload.
        Assert.False(await shop.Server.Catalogue.RefreshAsync(), "the catalogue's version moved");
        Assert.Equal(before, await Answers());
    }

    [ShopFact]
    public async Task Every_fault_of_a_file_is_listed_not_only_the_first()
    {
        using var files = new CatalogueFiles();
        files.Goods(0)["price"] = -1;
        files.Goods(1)["category"] = 7;
        // An absent field has no path of its own, so the fault is expected at the goods object,
        // with the field named in the reason.
        files.Goods(2).Remove("name");
        var result = await files.ImportAsync(shop);
        Assert.Equal(1, result.Code);
        Assert.Contains("$.goods[0].price：", result.Errors);
        Assert.Contains("$.goods[1].category：", result.Errors);
        Assert.Contains("$.goods[2]：缺少字段 name", result.Errors);
        // The total must be exactly three, so one fault may not set off further reports.
        Assert.Contains("目录文件有3处错误", result.Errors);
    }

    /// <summary>
    /// Runs the same command as ImportAsync but with the text as given, without going through the
    /// JSON tree.
    /// </summary>
    private async Task<(int Code, string Output, string Errors)> ImportText(CatalogueFiles files, string text)
    {
        await File.WriteAllTextAsync(files.File, text);
        return await CatalogueFiles.RunAsync(shop, "catalogue", "import", files.File);
    }

    /// <summary>
    /// Goods 1 is also in the test file under another name and price, so an import that got through
    /// would show in these answers.
    /// </summary>
    private async Task<List<string>> Answers() =>
    [
        await CatalogueImportTests.Raw(shop, "/home/index", null),
        await CatalogueImportTests.Raw(shop, "/home/typegoods", new { id = 2 }),
        await CatalogueImportTests.Raw(shop, "/goods/info", new { id = 1 }),
        await CatalogueImportTests.Raw(shop, "/home/search", new { key = "沙发" }),
    ];
}

/// <summary>
/// The fixture is shared by all the cases in the class, so a case that changed the shop would also
/// disturb those after it.
/// </summary>
public sealed class CatalogueImportRefusalTestsOnSqlite(ShopFixture shop) : CatalogueImportRefusalTests(shop), IClassFixture<ShopFixture>;

/// <summary>
/// Has its own fixture, so its cases run against a different shop from the SQLite ones.
/// </summary>
public sealed class CatalogueImportRefusalTestsOnPostgres(PostgresShop shop) : CatalogueImportRefusalTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
