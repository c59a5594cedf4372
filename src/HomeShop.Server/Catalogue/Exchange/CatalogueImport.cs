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
            var rows = new GoodsRows(file.Goods.Count);
            var sortIn = new Dictionary<int, int>();
            foreach (var g in file.Goods)
            {
                rows.Id.Add(g.Id);
                rows.Top.Add(parentOf[g.Category]);
                rows.Sub.Add(g.Category);
                rows.Name.Add(g.Name);
                rows.Money.Add(g.Price);
                rows.Face.Add(Picture(paths, g.Face));
                rows.Remark.Add(g.Description);
                rows.Hot.Add(g.Hot ? 1 : 0);
                rows.Sort.Add(sortIn[g.Category] = sortIn.GetValueOrDefault(g.Category) + 1);
                for (var i = 0; i < g.Gallery.Count; i++)
                {
                    rows.ImageGoods.Add(g.Id);
                    rows.ImageSort.Add(i);
                    rows.ImagePath.Add(Picture(paths, g.Gallery[i]));
                }
                for (var i = 0; i < g.Materials.Count; i++)
                {
                    rows.MaterialGoods.Add(g.Id);
                    rows.MaterialSort.Add(i);
                    rows.MaterialName.Add(g.Materials[i].Name);
                    rows.MaterialSurcharge.Add(g.Materials[i].Surcharge);
                }
            }
            await (database.Kind == StoreKind.Postgres ? InsertAsArraysAsync(c, rows, now) : InsertByRowsAsync(c, rows, now));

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

    /// <summary>The goods, galleries and materials of a file, column by column.</summary>
    private sealed class GoodsRows(int goods)
    {
        public readonly List<int> Id = new(goods), Top = new(goods), Sub = new(goods), Hot = new(goods), Sort = new(goods);
        public readonly List<string> Name = new(goods), Face = new(goods), Remark = new(goods);
        public readonly List<long> Money = new(goods);
        public readonly List<int> ImageGoods = new(), ImageSort = new(), MaterialGoods = new(), MaterialSort = new();
        public readonly List<string> ImagePath = new(), MaterialName = new();
        public readonly List<long> MaterialSurcharge = new();
    }

    private const string UpsertGoods = """
        ON CONFLICT(id) DO UPDATE SET category_id = excluded.category_id, category_two_id = excluded.category_two_id,
            name = excluded.name, money = excluded.money, face_img = excluded.face_img, remark = excluded.remark,
            is_hot = excluded.is_hot, status = 1, sort = excluded.sort
        """;

    /// <summary>SQLite: one prepared statement per row, which costs microseconds in the same process.</summary>
    private static async Task InsertByRowsAsync(DbSession c, GoodsRows r, long now)
    {
        await c.ExecuteAsync(
            """
            INSERT INTO goods(id, category_id, category_two_id, name, money, face_img, remark, is_hot, status, sort, created_at)
            VALUES (@id, @top, @sub, @name, @money, @face, @remark, @hot, 1, @sort, @now)
            """ + UpsertGoods,
            r.Id.Select((id, i) => new { id, top = r.Top[i], sub = r.Sub[i], name = r.Name[i], money = r.Money[i], face = r.Face[i], remark = r.Remark[i], hot = r.Hot[i], sort = r.Sort[i], now }));
        await c.ExecuteAsync("INSERT INTO goods_images(goods_id, sort, path) VALUES (@id, @sort, @path)",
            r.ImageGoods.Select((id, i) => new { id, sort = r.ImageSort[i], path = r.ImagePath[i] }));
        await c.ExecuteAsync("INSERT INTO goods_materials(goods_id, sort, name, surcharge) VALUES (@id, @sort, @name, @surcharge)",
            r.MaterialGoods.Select((id, i) => new { id, sort = r.MaterialSort[i], name = r.MaterialName[i], surcharge = r.MaterialSurcharge[i] }));
    }

    /// <summary>PostgreSQL: each table in one statement over arrays, since every statement is a round trip to the server.</summary>
    private static async Task InsertAsArraysAsync(DbSession c, GoodsRows r, long now)
    {
        await c.ExecuteAsync(
            """
            INSERT INTO goods(id, category_id, category_two_id, name, money, face_img, remark, is_hot, status, sort, created_at)
            SELECT id, top, sub, name, money, face, remark, hot, 1, sort, @now
            FROM unnest(@id::int[], @top::int[], @sub::int[], @name::text[], @money::bigint[], @face::text[], @remark::text[], @hot::int[], @sort::int[])
                AS t(id, top, sub, name, money, face, remark, hot, sort)
            """ + UpsertGoods,
            new
            {
                id = r.Id.ToArray(), top = r.Top.ToArray(), sub = r.Sub.ToArray(), name = r.Name.ToArray(), money = r.Money.ToArray(),
                face = r.Face.ToArray(), remark = r.Remark.ToArray(), hot = r.Hot.ToArray(), sort = r.Sort.ToArray(), now,
            });
        await c.ExecuteAsync("INSERT INTO goods_images(goods_id, sort, path) SELECT * FROM unnest(@goods::int[], @sort::int[], @path::text[])",
            new { goods = r.ImageGoods.ToArray(), sort = r.ImageSort.ToArray(), path = r.ImagePath.ToArray() });
        await c.ExecuteAsync("INSERT INTO goods_materials(goods_id, sort, name, surcharge) SELECT * FROM unnest(@goods::int[], @sort::int[], @name::text[], @surcharge::bigint[])",
            new { goods = r.MaterialGoods.ToArray(), sort = r.MaterialSort.ToArray(), name = r.MaterialName.ToArray(), surcharge = r.MaterialSurcharge.ToArray() });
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
