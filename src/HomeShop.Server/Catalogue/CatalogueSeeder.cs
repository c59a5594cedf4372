/*
 * Fills a database that has no categories with the demo categories, goods and discount codes, and
 * draws the demo pictures that the store lacks. Rows and pictures are tied only by number:
 * SeedIfEmpty and DemoPictures both walk DemoCatalogue.Tops in the same nested order and count ids
 * from 1, and the path helpers turn those ids into picture paths. A change to the walk or the
 * counting in one must be made in the other, or goods show another item's picture.
 * DrawMissingPicturesAsync works from a loaded CatalogueStore, so seeding has to come before that
 * load.
 */
using HomeShop.Server.Catalogue.Pictures;
using HomeShop.Server.Data;

namespace HomeShop.Server.Catalogue;

/// <summary>
/// Fills an empty database with the demo catalogue, and draws every demo picture that the
/// catalogue names and the picture store lacks (so a fresh folder, or a deleted file, heals on start).
/// </summary>
public static class CatalogueSeeder
{

    public static void SeedIfEmpty(Database database, TimeProvider clock)
    {
        database.Write(c =>
        {
            // Instances that start together on a new database take turns: the later ones find it seeded.
            c.Lock("catalogue-seed");
            // One category of any kind is enough to count as seeded; goods and codes are not
            // looked at.
            if (c.Scalar<long>("SELECT COUNT(*) FROM categories") > 0) return;
            var now = clock.GetUtcNow().ToUnixTimeSeconds();
            // Both category levels share one counter: a first top with two sub-categories takes 1,
            // 2 and 3, and the next top takes 4. Goods have their own counter, which runs on
            // across sub-categories, while their sort starts again at 1 in each.
            int categoryId = 0, goodsId = 0;
            for (var t = 0; t < DemoCatalogue.Tops.Length; t++)
            {
                var top = DemoCatalogue.Tops[t];
                var topId = ++categoryId;
                c.Execute("INSERT INTO categories(id, pid, name, sort, icon) VALUES (@topId, 0, @name, @sort, @icon)",
                    new { topId, name = top.Name, sort = t + 1, icon = IconPath(topId) });
                for (var s = 0; s < top.Subs.Length; s++)
                {
                    var sub = top.Subs[s];
                    var subId = ++categoryId;
                    c.Execute("INSERT INTO categories(id, pid, name, sort, icon) VALUES (@subId, @topId, @name, @sort, @icon)",
                        new { subId, topId, name = sub.Name, sort = s + 1, icon = IconPath(subId) });
                    for (var g = 0; g < sub.Goods.Length; g++)
                    {
                        var item = sub.Goods[g];
                        var id = ++goodsId;
                        c.Execute(
                            """
                            INSERT INTO goods(id, category_id, category_two_id, name, money, face_img, remark, is_hot, sort, created_at)
                            VALUES (@id, @topId, @subId, @name, @price, @face, @remark, @hot, @sort, @now)
                            """,
                            new
                            {
                                id, topId, subId, name = item.Name, price = item.Price, face = FacePath(id), remark = item.Remark,
                                hot = item.Hot ? 1 : 0, sort = g + 1, now,
                            });
                        // Row 0 repeats the face picture and the further views follow, so an item
                        // with Views = 2 gets three rows: the face, view 1 and view 2. That is why
                        // the loop runs to Views inclusive.
                        for (var v = 0; v <= item.Views; v++)
                            c.Execute("INSERT INTO goods_images(goods_id, sort, path) VALUES (@id, @v, @path)",
                                new { id, v, path = v == 0 ? FacePath(id) : GalleryPath(id, v) });
                        for (var m = 0; m < item.Materials.Length; m++)
                            c.Execute("INSERT INTO goods_materials(goods_id, sort, name, surcharge) VALUES (@id, @m, @name, @surcharge)",
                                new { id, m, name = item.Materials[m].Name, surcharge = item.Materials[m].Surcharge });
                    }
                }
            }
            // An expired demo code ended one day (86,400 seconds) before the seeding; the others
            // get null, which means no end.
            foreach (var code in DemoCatalogue.Codes)
                c.Execute("INSERT INTO discount_codes(code, discount, expires_at) VALUES (@code, @discount, @expires)",
                    new { code = code.Text, discount = code.Discount, expires = code.Expired ? now - 86_400 : (long?)null });
        });
    }

    /// <summary>
    /// Draws the demo catalogue's pictures that the catalogue on sale names and the store lacks, in
    /// parallel. The drawings are kept for the process, since every database of the demo gets
    /// the same pictures (the tests start many).
    /// </summary>
    public static async Task DrawMissingPicturesAsync(IPictureStore pictures, CatalogueStore catalogue)
    {
        // Icons, faces and galleries go into one set, so a face that is also a gallery row counts
        // once.
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in catalogue.Categories.Values) named.Add(c.Icon);
        foreach (var g in catalogue.Goods)
        {
            named.Add(g.FaceImg);
            named.UnionWith(g.Images);
        }
        // After an import the catalogue may name none of the demo paths, and then nothing is
        // drawn.
        var jobs = DemoPictures().Where(j => named.Contains(j.Path)).ToList();
        var existing = await pictures.ExistingAsync(jobs.Select(j => j.Path).ToList());
        var missing = jobs.Where(j => !existing.Contains(j.Path)).ToList();
        var drawn = new byte[missing.Count][];
        // Each index writes only its own slot of the array, so the parallel drawing needs no lock;
        // the saves follow one at a time.
        Parallel.For(0, missing.Count, i => drawn[i] = Drawings.GetOrAdd(missing[i].Path, _ => missing[i].Draw()));
        for (var i = 0; i < missing.Count; i++) await pictures.SaveAsync(missing[i].Path, drawn[i]);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Drawings = new();

    /// <summary>
    /// Lists path and drawing function without drawing anything, so pictures that are not needed
    /// cost no painting.
    /// </summary>
    private static List<(string Path, Func<byte[]> Draw)> DemoPictures()
    {
        var jobs = new List<(string Path, Func<byte[]> Draw)>();
        int categoryId = 0, goodsId = 0;
        foreach (var top in DemoCatalogue.Tops)
        {
            var topShape = top.Icon;
            jobs.Add((IconPath(++categoryId), () => FurniturePainter.Icon(topShape)));
            foreach (var sub in top.Subs)
            {
                var subShape = sub.Shape;
                jobs.Add((IconPath(++categoryId), () => FurniturePainter.Icon(subShape)));
                foreach (var item in sub.Goods)
                {
                    var id = ++goodsId;
                    jobs.Add((FacePath(id), () => FurniturePainter.Product(subShape, id, 0)));
                    for (var v = 1; v <= item.Views; v++)
                    {
                        // The lambda runs after the loop has ended, and a for variable is shared
                        // by all its rounds: without this copy each view would be drawn with v =
                        // Views + 1.
                        var view = v;
                        jobs.Add((GalleryPath(id, v), () => FurniturePainter.Product(subShape, id, view)));
                    }
                }
            }
        }
        return jobs;
    }

    private static string IconPath(int categoryId) => $"{PictureStore.UrlPrefix}/category/{categoryId}.png";
    private static string FacePath(int goodsId) => $"{PictureStore.UrlPrefix}/goods/{goodsId}_face.jpg";
    private static string GalleryPath(int goodsId, int view) => $"{PictureStore.UrlPrefix}/goods/{goodsId}_{view}.jpg";
}
