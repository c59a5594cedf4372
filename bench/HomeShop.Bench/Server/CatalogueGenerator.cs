/*
 * Fills a SQLite shop database with a chosen number of goods by repeating the demo catalogue.
 * Ensure keeps a file that already has the right count; otherwise it deletes it, lets a
 * short-lived server create the schema and pictures, then swaps the catalogue in one transaction.
 * Categories are written first, because each goods row refers to the sub-category ids made there.
 * Command prepares each insert once and Run executes it again for every row.
 */
using System.Diagnostics;
using HomeShop.Server;
using HomeShop.Server.Catalogue;
using Microsoft.Data.Sqlite;

namespace HomeShop.Bench.Server;

/// <summary>
/// Makes a shop database with a catalogue of any size for the load test: the demo shop's seven
/// top categories, sub-categories of about a hundred goods each, goods named and described
/// after the demo goods (with a number), their pictures, gallery and materials borrowed from
/// the demo goods of the same kind, and the demo's ten hot goods.
/// </summary>
public static class CatalogueGenerator
{
    private const int GoodsPerSubCategory = 100;

    /// <summary>Creates (or reuses) <paramref name="databasePath"/> holding <paramref name="goods"/> goods.</summary>
    public static void Ensure(string databasePath, string pictureFolder, int goods)
    {
        // Only the number of goods is compared, so a change to how rows are made does not by
        // itself replace an existing file.
        if (File.Exists(databasePath) && CountGoods(databasePath) == goods) return;
        var watch = Stopwatch.StartNew();
        // The trailing wildcard also takes SQLite's side files, such as -wal and -shm, which must
        // not outlive their database.
        foreach (var f in Directory.Exists(Path.GetDirectoryName(databasePath)) ? Directory.GetFiles(Path.GetDirectoryName(databasePath)!, Path.GetFileName(databasePath) + "*") : [])
            File.Delete(f);
        // The server makes the schema, the demo shop and its pictures; the catalogue is then replaced.
        var server = ShopServer.StartAsync(new ShopServerOptions { DatabasePath = databasePath, PictureFolder = pictureFolder }).GetAwaiter().GetResult();
        // The server is stopped before its database is opened directly below.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();

        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        // One transaction spares a commit per row, and a failure before Commit rolls back to the
        // demo catalogue.
        using var tx = connection.BeginTransaction();
        // Rows that refer to goods go before the goods, and goods before their categories.
        Execute(connection, tx, "DELETE FROM goods_materials; DELETE FROM goods_images; DELETE FROM goods; DELETE FROM categories;");

        var subs = DemoCatalogue.Tops.SelectMany((top, t) => top.Subs.Select(sub => (Top: t, Sub: sub))).ToArray();
        // Rounds up: 250 goods need (250 + 99) / 100 = 3 sub-categories, but there are never fewer
        // than the demo has.
        int subCount = Math.Max(subs.Length, (goods + GoodsPerSubCategory - 1) / GoodsPerSubCategory);
        var category = Command(connection, tx, "INSERT INTO categories(id, pid, name, sort, icon) VALUES ($id, $pid, $name, $sort, $icon)", "$id", "$pid", "$name", "$sort", "$icon");
        for (int t = 0; t < DemoCatalogue.Tops.Length; t++)
            Run(category, t + 1, 0, DemoCatalogue.Tops[t].Name, t + 1, $"/uploads/category/{t + 1}.png");
        var subIds = new int[subCount];
        for (int s = 0; s < subCount; s++)
        {
            // Reuses the demo sub-categories in turn. The first round keeps their names; the
            // second adds 2, the third 3. Ids start at 1000 to stay clear of the top categories,
            // which count from 1.
            var (top, sub) = subs[s % subs.Length];
            subIds[s] = 1000 + s;
            Run(category, subIds[s], top + 1, s < subs.Length ? sub.Name : $"{sub.Name}{s / subs.Length + 1}系", s + 1, "/uploads/category/1.png");
        }

        // The order matters: an item's index here, plus one, is the number in its picture paths.
        var items = subs.SelectMany(x => x.Sub.Goods).ToArray();
        var row = Command(connection, tx,
            """
            INSERT INTO goods(id, category_id, category_two_id, name, money, face_img, remark, is_hot, sort, created_at)
            VALUES ($id, $c1, $c2, $name, $money, $face, $remark, $hot, $sort, 1700000000)
            """, "$id", "$c1", "$c2", "$name", "$money", "$face", "$remark", "$hot", "$sort");
        var image = Command(connection, tx, "INSERT INTO goods_images(goods_id, sort, path) VALUES ($g, $s, $p)", "$g", "$s", "$p");
        var material = Command(connection, tx, "INSERT INTO goods_materials(goods_id, sort, name, surcharge) VALUES ($g, $s, $n, $x)", "$g", "$s", "$n", "$x");
        int hot = 0;
        for (int i = 0; i < goods; i++)
        {
            // Deals goods out in turn, so i / subCount is the place within a sub-category. With
            // 1,000 sub-categories, i = 2005 gets id 2006, s = 5 and place 2, hence number and
            // sort 3.
            int s = i % subCount, id = i + 1;
            var (top, _) = subs[s % subs.Length];
            int demo = Array.IndexOf(items, subs[s % subs.Length].Sub.Goods[i / subCount % subs[s % subs.Length].Sub.Goods.Length]);
            var item = items[demo];
            // Just the first ten goods copied from a hot demo item are marked hot.
            bool isHot = item.Hot && hot < 10;
            if (isHot) hot++;
            // The price varies by i % 97 steps of 100: i = 100 adds 300.
            Run(row, id, top + 1, subIds[s], $"{item.Name}{i / subCount + 1}号", item.Price + i % 97 * 100,
                $"/uploads/goods/{demo + 1}_face.jpg", item.Remark, isHot ? 1 : 0, i / subCount + 1);
            for (int v = 0; v <= 3; v++) Run(image, id, v, v == 0 ? $"/uploads/goods/{demo + 1}_face.jpg" : $"/uploads/goods/{demo + 1}_{v}.jpg");
            for (int m = 0; m < item.Materials.Length; m++) Run(material, id, m, item.Materials[m].Name, item.Materials[m].Surcharge);
        }
        tx.Commit();
        Console.WriteLine($"// generated {goods:N0} goods in {subCount} sub-categories in {watch.Elapsed.TotalSeconds:F1} s: {databasePath}");
    }

    /// <summary>
    /// Read-only mode keeps the check from creating a file. A failed query, as when the table is
    /// missing, gives -1, which matches no real count and so leads to a rebuild.
    /// </summary>
    private static long CountGoods(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM goods";
        try { return (long)cmd.ExecuteScalar()!; } catch (SqliteException) { return -1; }
    }

    private static void Execute(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The names fix the order of the parameters, and Run fills them by position, so both lists
    /// must agree.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, null));
        cmd.Prepare();
        return cmd;
    }

    /// <summary>
    /// A list shorter than the parameters would leave the previous row's values in the rest.
    /// </summary>
    private static void Run(SqliteCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        cmd.ExecuteNonQuery();
    }
}
