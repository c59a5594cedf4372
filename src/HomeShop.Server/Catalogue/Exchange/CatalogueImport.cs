using System.Diagnostics;
using System.Security.Cryptography;
using HomeShop.Server.Catalogue.Pictures;
using HomeShop.Server.Data;

namespace HomeShop.Server.Catalogue.Exchange;

/// <summary>What an import changed.</summary>
public sealed record ImportSummary(int Categories, int Goods, int Removed, int Codes, int PicturesStored, TimeSpan Took);

/// <summary>
/// Puts a checked catalogue file into the database, in one transaction: it replaces the
/// categories, goods, galleries, materials and discount codes whole, or changes nothing.
/// </summary>
/// <remarks>
/// <para>
/// Ids are the file's, so favourites and past orders keep pointing at the same goods. Goods and
/// categories the file leaves out are taken off sale (status 0), not deleted: favourites of them
/// stay in the database (and show again if the goods come back), and past orders keep their own
/// copy of name, price and picture. Codes the file leaves out stop being accepted.
/// </para>
/// <para>
/// A picture keeps its name ("goods/12_face.jpg" is served as "/uploads/goods/12_face.jpg") unless
/// another picture already has that name: then it gets a name of its own, with a digest of its
/// bytes, so that past orders and cached copies keep showing the picture they had. Pictures in
/// the database are saved inside the transaction; in a folder they are written first, under names
/// that nothing uses yet, so a failed import leaves at most unused files behind.
/// </para>
/// <para>
/// The transaction moves the catalogue version on (<see cref="LiveCatalogue"/>), and every running
/// instance serves the new catalogue within a poll of the commit.
/// </para>
/// </remarks>
public static class CatalogueImport
{
    public static async Task<ImportSummary> ApplyAsync(Database database, IPictureStore pictures, CatalogueFile file, string pictureFolder, TimeProvider clock)
    {
        var watch = Stopwatch.StartNew();
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var keepInDatabase = pictures is DatabasePictures;
        var (paths, toStore) = await PlacePicturesAsync(pictures, file, pictureFolder);
        if (!keepInDatabase)
            foreach (var (path, source) in toStore) await pictures.SaveAsync(path, await File.ReadAllBytesAsync(source));

        var removedCount = await database.WriteAsync(async c =>
        {
            // Other writes of the catalogue (another import, the first start's seeding) wait for this one.
            c.Lock("catalogue-seed");
            await c.ExecuteAsync("UPDATE categories SET status = 0");
            var sort = 0;
            var categoryRows = new List<object>();
            foreach (var top in file.Categories)
            {
                categoryRows.Add(new { id = top.Id, pid = 0, name = top.Name, sort = ++sort, icon = Picture(paths, top.Icon) });
                var childSort = 0;
                foreach (var sub in top.Children)
                    categoryRows.Add(new { id = sub.Id, pid = top.Id, name = sub.Name, sort = ++childSort, icon = Picture(paths, sub.Icon) });
            }
            await c.ExecuteAsync(
                """
                INSERT INTO categories(id, pid, name, sort, icon, status) VALUES (@id, @pid, @name, @sort, @icon, 1)
                ON CONFLICT(id) DO UPDATE SET pid = excluded.pid, name = excluded.name, sort = excluded.sort, icon = excluded.icon, status = 1
                """, categoryRows);

            var fileIds = file.Goods.Select(g => g.Id).ToHashSet();
            var removed = (await c.QueryAsync<int>("SELECT id FROM goods WHERE status = 1")).Count(id => !fileIds.Contains(id));
            await c.ExecuteAsync("UPDATE goods SET status = 0");
            await c.ExecuteAsync("DELETE FROM goods_images");
            await c.ExecuteAsync("DELETE FROM goods_materials");
            var parentOf = file.Categories.SelectMany(t => t.Children.Select(s => (s.Id, Top: t.Id))).ToDictionary(x => x.Id, x => x.Top);
            var sortIn = new Dictionary<int, int>();
            var goodsRows = new List<object>(file.Goods.Count);
            var imageRows = new List<object>();
            var materialRows = new List<object>();
            foreach (var g in file.Goods)
            {
                var position = sortIn[g.Category] = sortIn.GetValueOrDefault(g.Category) + 1;
                goodsRows.Add(new
                {
                    id = g.Id, top = parentOf[g.Category], sub = g.Category, name = g.Name, money = g.Price, face = Picture(paths, g.Face),
                    remark = g.Description, hot = g.Hot ? 1 : 0, sort = position, now,
                });
                for (var i = 0; i < g.Gallery.Count; i++) imageRows.Add(new { id = g.Id, sort = i, path = Picture(paths, g.Gallery[i]) });
                for (var i = 0; i < g.Materials.Count; i++) materialRows.Add(new { id = g.Id, sort = i, name = g.Materials[i].Name, surcharge = g.Materials[i].Surcharge });
            }
            await c.ExecuteAsync(
                """
                INSERT INTO goods(id, category_id, category_two_id, name, money, face_img, remark, is_hot, status, sort, created_at)
                VALUES (@id, @top, @sub, @name, @money, @face, @remark, @hot, 1, @sort, @now)
                ON CONFLICT(id) DO UPDATE SET category_id = excluded.category_id, category_two_id = excluded.category_two_id,
                    name = excluded.name, money = excluded.money, face_img = excluded.face_img, remark = excluded.remark,
                    is_hot = excluded.is_hot, status = 1, sort = excluded.sort
                """, goodsRows);
            await c.ExecuteAsync("INSERT INTO goods_images(goods_id, sort, path) VALUES (@id, @sort, @path)", imageRows);
            await c.ExecuteAsync("INSERT INTO goods_materials(goods_id, sort, name, surcharge) VALUES (@id, @sort, @name, @surcharge)", materialRows);

            await c.ExecuteAsync("UPDATE discount_codes SET active = 0");
            foreach (var code in file.Codes)
            {
                var args = new { code = code.Code, discount = code.Discount, expires = code.Expires?.ToUnixTimeSeconds() };
                if (await c.ExecuteAsync("UPDATE discount_codes SET code = @code, discount = @discount, expires_at = @expires, active = 1 WHERE lower(code) = lower(@code)", args) == 0)
                    await c.ExecuteAsync("INSERT INTO discount_codes(code, discount, expires_at, active) VALUES (@code, @discount, @expires, 1)", args);
            }

            if (keepInDatabase)
                foreach (var (path, source) in toStore) await pictures.SaveAsync(path, await File.ReadAllBytesAsync(source), c);
            await LiveCatalogue.BumpAsync(c);
            return removed;
        });
        return new ImportSummary(file.Categories.Sum(t => 1 + t.Children.Count), file.Goods.Count, removedCount, file.Codes.Count, toStore.Count, watch.Elapsed);
    }

    private static string Picture(IReadOnlyDictionary<string, string> paths, string name) => name.Length == 0 ? "" : paths[name];

    /// <summary>
    /// The path each picture of the file is served at, and the pictures that must be stored: a name
    /// whose path holds the same bytes already needs nothing; a name taken by other bytes gets a
    /// path with the digest of its own.
    /// </summary>
    private static async Task<(Dictionary<string, string> Paths, List<(string Path, string Source)> ToStore)> PlacePicturesAsync(
        IPictureStore pictures, CatalogueFile file, string folder)
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        var toStore = new List<(string, string)>();
        foreach (var name in file.PictureNames)
        {
            var source = CatalogueFileReader.PictureFile(folder, name)!;
            var bytes = await File.ReadAllBytesAsync(source);
            var path = $"{PictureStores.UrlPrefix}/{name}";
            var there = await pictures.ReadAsync(path);
            if (there != null && !there.AsSpan().SequenceEqual(bytes))
            {
                var digest = Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 6));
                var extension = Path.GetExtension(name);
                path = $"{PictureStores.UrlPrefix}/{name[..^extension.Length]}.{digest}{extension}";
                there = await pictures.ReadAsync(path);
            }
            paths[name] = path;
            if (there == null) toStore.Add((path, source));
        }
        return (paths, toStore);
    }
}
