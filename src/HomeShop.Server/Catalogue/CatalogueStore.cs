using HomeShop.Server.Data;

namespace HomeShop.Server.Catalogue;

/// <summary>
/// The tree has two levels: a top-level category has Pid 0, and a sub-category has an empty Sons
/// list.
/// </summary>
public sealed record Category(int Id, int Pid, string Name, int Sort, string Icon, int Status, IReadOnlyList<Category> Sons);

public sealed record Material(string Name, long Surcharge);

/// <summary>
/// CategoryId is the top-level category and CategoryTwoId the sub-category. Images follows the sort
/// column, which puts the face picture first for seeded goods.
/// </summary>
public sealed record GoodsItem(
    int Id, int CategoryId, int CategoryTwoId, string Name, long Money, string FaceImg, string Remark, bool IsHot,
    IReadOnlyList<string> Images, IReadOnlyList<Material> Materials);

/// <summary>
/// The catalogue in memory, as one unchanging snapshot. No endpoint changes categories, goods or
/// materials: the server reads them on start, and again when a catalogue import has replaced them
/// (<see cref="LiveCatalogue"/>), and answers the catalogue endpoints without touching the database.
/// </summary>
public sealed class CatalogueStore
{
    private CatalogueStore(IReadOnlyList<Category> tree, IReadOnlyDictionary<int, Category> categories,
        IReadOnlyList<GoodsItem> goods, IReadOnlyDictionary<int, GoodsItem> byId)
    {
        Tree = tree;
        Categories = categories;
        Goods = goods;
        GoodsById = byId;
        Hot = goods.Where(g => g.IsHot).ToList();
        // Indexing for search is the longest part of loading a large catalogue, and only search needs it.
        _search = new Lazy<CatalogueSearch>(() => new CatalogueSearch(goods, categories));
    }

    private readonly Lazy<CatalogueSearch> _search;

    /// <summary>Top-level categories with their sub-categories, in display order.</summary>
    public IReadOnlyList<Category> Tree { get; }
    public IReadOnlyDictionary<int, Category> Categories { get; }
    /// <summary>All goods on sale, in display order.</summary>
    public IReadOnlyList<GoodsItem> Goods { get; }
    public IReadOnlyDictionary<int, GoodsItem> GoodsById { get; }
    public IReadOnlyList<GoodsItem> Hot { get; }

    /// <summary>What is on sale now: categories and goods whose status is 1, in display order.</summary>
    public static Task<CatalogueStore> LoadAsync(Database database) => database.ReadAsync(async c =>
    {
        var rows = await c.QueryAsync<CategoryRow>("SELECT id, pid, name, sort, icon, status FROM categories WHERE status = 1 ORDER BY sort, id");
        var tree = rows.Where(r => r.Pid == 0).Select(top => new Category(top.Id, 0, top.Name, top.Sort, top.Icon, top.Status,
            rows.Where(r => r.Pid == top.Id).Select(s => new Category(s.Id, s.Pid, s.Name, s.Sort, s.Icon, s.Status, [])).ToList())).ToList();
        var categories = tree.Concat(tree.SelectMany(t => t.Sons)).ToDictionary(x => x.Id);

        var images = (await c.QueryAsync<ImageRow>("SELECT goods_id, path FROM goods_images ORDER BY goods_id, sort")).ToLookup(x => x.GoodsId, x => x.Path);
        var materials = (await c.QueryAsync<MaterialRow>("SELECT goods_id, name, surcharge FROM goods_materials ORDER BY goods_id, sort"))
            .ToLookup(x => x.GoodsId, x => new Material(x.Name, x.Surcharge));
        var goods = (await c.QueryAsync<GoodsRow>(
                """
                SELECT id, category_id, category_two_id, name, money, face_img, remark, is_hot FROM goods
                WHERE status = 1 ORDER BY category_two_id, sort, id
                """))
            .Where(g => categories.ContainsKey(g.CategoryTwoId))
            .Select(g => new GoodsItem(g.Id, g.CategoryId, g.CategoryTwoId, g.Name, g.Money, g.FaceImg, g.Remark, g.IsHot == 1,
                images[g.Id].ToList(), materials[g.Id].ToList()))
            .ToList();
        return new CatalogueStore(tree, categories, goods, goods.ToDictionary(g => g.Id));
    });

    /// <summary>
    /// The row classes mirror the selected columns with the underscores left out, as in
    /// category_two_id and CategoryTwoId, so a column and its property have to be renamed together.
    /// </summary>
    private sealed class CategoryRow
    {
        public int Id { get; init; }
        public int Pid { get; init; }
        public string Name { get; init; } = "";
        public int Sort { get; init; }
        public string Icon { get; init; } = "";
        public int Status { get; init; }
    }

    private sealed class ImageRow
    {
        public int GoodsId { get; init; }
        public string Path { get; init; } = "";
    }

    private sealed class MaterialRow
    {
        public int GoodsId { get; init; }
        public string Name { get; init; } = "";
        public long Surcharge { get; init; }
    }

    private sealed class GoodsRow
    {
        public int Id { get; init; }
        public int CategoryId { get; init; }
        public int CategoryTwoId { get; init; }
        public string Name { get; init; } = "";
        public long Money { get; init; }
        public string FaceImg { get; init; } = "";
        public string Remark { get; init; } = "";
        public int IsHot { get; init; }
    }

    /// <summary>Goods whose name, description or sub-category name contains the key, ignoring case: the first <paramref name="limit"/> in display order.</summary>
    public IReadOnlyList<GoodsItem> Search(string key, int limit) => _search.Value.Find(key, limit);

    /// <summary>Builds the search index now (in the background after a reload), so the first search does not wait for it.</summary>
    public void IndexForSearch() => _ = _search.Value;
}
