#nullable enable
using System.Diagnostics;
using System.Text.Json;
using HomeShop.Server;
using HomeShop.Server.Catalogue;
using HomeShop.Server.Catalogue.Exchange;
using HomeShop.Server.Catalogue.Pictures;
using HomeShop.Server.Data;
using HomeShop.Server.Security;

namespace HomeShop.Bench.Server;

/// <summary>
/// How long `catalogue import` takes for a file of 100,000 goods (in 1,000 sub-categories, each
/// with a gallery of four pictures and the demo goods' materials; the pictures are the demo's,
/// so the check decodes each of them once), on SQLite and on PostgreSQL: the check of the file,
/// then the transaction, first into an empty database and then again over the same catalogue,
/// as a shop's next import with a few changes is.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/HomeShop.Bench -- catalogue-import [GOODS]</c>, with
/// HOMESHOP_BENCH_POSTGRES (or HOMESHOP_TEST_POSTGRES) naming a PostgreSQL server whose user may
/// create databases for the PostgreSQL runs.
/// </remarks>
public static class CatalogueImportTime
{
    public static async Task<int> Run(string[] args)
    {
        var goods = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 100_000;
        var postgres = BenchPostgres.Server;
        var folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-import-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Console.WriteLine($"HomeShop catalogue import, {DateTime.Now:yyyy-MM-dd HH:mm}, .NET {Environment.Version}, {Environment.ProcessorCount} cores, {goods:N0} goods");
            var file = await WriteFileAsync(folder, goods);
            Console.WriteLine($"// the file: {new FileInfo(file).Length / 1e6:F1} MB");

            var watch = Stopwatch.StartNew();
            var catalogue = await CatalogueFileReader.ReadAsync(file, Path.GetDirectoryName(file)!, new ShopLimits());
            Console.WriteLine($"// check of the whole file: {watch.Elapsed.TotalSeconds:F2} s ({catalogue.PictureNames.Count()} distinct pictures decoded)");

            await MeasureAsync("SQLite", Path.Combine(folder, "shop.db"), Path.Combine(folder, "uploads"), catalogue, file);
            if (postgres == null) Console.WriteLine("// no PostgreSQL named (HOMESHOP_BENCH_POSTGRES): its run is left out");
            else
            {
                var database = await BenchPostgres.CreateAsync(postgres);
                try
                {
                    await MeasureAsync("PostgreSQL", database, null, catalogue, file);
                }
                finally
                {
                    await BenchPostgres.DropAsync(postgres, database);
                }
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task MeasureAsync(string store, string database, string? pictureFolder, CatalogueFile catalogue, string file)
    {
        await using var db = Database.Open(database);
        Schema.Migrate(db);
        var pictures = PictureStores.For(db, pictureFolder, TimeProvider.System);
        var running = await LiveCatalogue.LoadAsync(db);
        foreach (var round in new[] { "into an empty database", "again over the same catalogue" })
        {
            var done = await CatalogueImport.ApplyAsync(db, pictures, catalogue, Path.GetDirectoryName(file)!, TimeProvider.System);
            Console.WriteLine($"// {store}, {round}: {done.Took.TotalSeconds:F2} s ({done.Goods:N0} goods, {done.PicturesStored} pictures stored)");
            // What a running instance does when it sees the import: load the catalogue, index it, swap it in.
            var watch = Stopwatch.StartNew();
            await running.RefreshAsync();
            var home = running.Current.Home;
            Console.WriteLine($"// {store}, a running instance's reload: {watch.Elapsed.TotalSeconds:F2} s ({running.Current.Store.Goods.Count:N0} goods on sale)");
        }
    }

    /// <summary>The demo's pictures (drawn by a demo server), and a file of <paramref name="goods"/> goods after the demo's.</summary>
    private static async Task<string> WriteFileAsync(string folder, int goods)
    {
        var demoDatabase = Path.Combine(folder, "demo.db");
        await using (var demo = await ShopServer.StartAsync(new ShopServerOptions { DatabasePath = demoDatabase, PictureFolder = Path.Combine(folder, "demo-uploads") })) { }
        var exported = Path.Combine(folder, "file", "demo.json");
        await using (var db = Database.Open(demoDatabase))
            await CatalogueExport.WriteAsync(db, new PictureStore(Path.Combine(folder, "demo-uploads")), exported, Path.GetDirectoryName(exported)!);
        using var demoFile = JsonDocument.Parse(await File.ReadAllBytesAsync(exported));
        var demoGoods = demoFile.RootElement.GetProperty("goods").EnumerateArray().ToList();

        const int PerSub = 100;
        var subs = (goods + PerSub - 1) / PerSub;
        var file = Path.Combine(folder, "file", "catalogue.json");
        await using var stream = File.Create(file);
        await using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.WriteStartObject();
        json.WriteStartArray("categories");
        var tops = demoFile.RootElement.GetProperty("categories").EnumerateArray().ToList();
        for (var t = 0; t < tops.Count; t++)
        {
            json.WriteStartObject();
            json.WriteNumber("id", t + 1);
            json.WriteString("name", tops[t].GetProperty("name").GetString());
            json.WriteString("icon", tops[t].GetProperty("icon").GetString());
            json.WriteStartArray("children");
            for (var s = t; s < subs; s += tops.Count)
            {
                json.WriteStartObject();
                json.WriteNumber("id", 1000 + s);
                json.WriteString("name", $"系列{s + 1}");
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("goods");
        for (var i = 0; i < goods; i++)
        {
            var like = demoGoods[i % demoGoods.Count];
            json.WriteStartObject();
            json.WriteNumber("id", i + 1);
            json.WriteNumber("category", 1000 + i % subs);
            json.WriteString("name", $"{like.GetProperty("name").GetString()}{i / demoGoods.Count + 1}号");
            json.WriteString("description", like.GetProperty("description").GetString());
            json.WriteNumber("price", like.GetProperty("price").GetInt64() + i % 97 * 100);
            json.WriteString("face", like.GetProperty("face").GetString());
            json.WritePropertyName("gallery");
            like.GetProperty("gallery").WriteTo(json);
            json.WritePropertyName("materials");
            like.GetProperty("materials").WriteTo(json);
            if (i < 10) json.WriteBoolean("hot", true);
            json.WriteEndObject();
            if (json.BytesPending > 1 << 16) await json.FlushAsync();
        }
        json.WriteEndArray();
        json.WriteStartArray("codes");
        json.WriteEndArray();
        json.WriteEndObject();
        return file;
    }
}
