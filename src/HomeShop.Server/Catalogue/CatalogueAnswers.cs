using System.Collections.Concurrent;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Catalogue;

/// <summary>
/// The catalogue endpoints' answers for one catalogue snapshot, serialised once and kept: the
/// home page, each category's goods, each goods' details, and the last
/// <see cref="MaxCachedSearches"/> search keys with hits.
/// </summary>
/// <remarks>
/// A kept answer carries every favourite mark as "0" and the places of the marks
/// (<see cref="MarkedFragment"/>), so a caller's favourites only turn marks on. A change of the
/// caller's favourites gives them a new set, which the next answer reads: nothing cached is stale
/// (a change made through another server instance is read within a second, see
/// <see cref="Stores.FavouriteStore.MarksAsync"/>). A new catalogue (an import) gets new answers,
/// built as they are asked for; nothing of the old one is served once it is replaced
/// (<see cref="LiveCatalogue"/>).
/// </remarks>
public sealed class CatalogueAnswers
{
    public const int MaxSearchHits = 100;
    public const int MaxCachedSearches = 1024;

    /// <summary>Every answer is kept unmarked; the caller's favourites are marked when it is written.</summary>
    private const string Unmarked = "0";

    private readonly ConcurrentDictionary<int, Lazy<MarkedFragment>> _categories = new();
    private readonly ConcurrentDictionary<string, Lazy<MarkedFragment>> _searches = new();
    private int _searchesKept;   // counted apart: the dictionary's Count takes all its locks
    private readonly ConcurrentDictionary<int, Lazy<JsonFragment>> _details = new();
    private static readonly MarkedFragment NoHits = new(new List<GoodsEntry>(), []);

    public CatalogueAnswers(CatalogueStore store)
    {
        Store = store;
        var hot = store.Hot.Select(g => new HotGoods(g.Id, g.Name, g.FaceImg, Money.Fen(g.Money), g.CategoryTwoId.ToString(), Unmarked)).ToList();
        Home = new MarkedFragment(new HomeIndex(hot, store.Tree.Select(Node).ToList()), store.Hot.Select(g => g.Id));
    }

    public CatalogueStore Store { get; }

    public MarkedFragment Home { get; }

    /// <summary>The goods of a category (all of a top category's sub-categories), or null for an unknown one.</summary>
    public MarkedFragment? Category(int id)
    {
        if (!Store.Categories.TryGetValue(id, out var category)) return null;
        return _categories.GetOrAdd(id, _ => new Lazy<MarkedFragment>(() =>
        {
            var goods = Store.Goods.Where(g => category.Pid == 0 ? g.CategoryId == id : g.CategoryTwoId == id).ToList();
            return new MarkedFragment(new CategoryGoods(id, goods.Select(Entry).ToList()), goods.Select(g => g.Id));
        })).Value;
    }

    public MarkedFragment Search(string key)
    {
        if (_searches.TryGetValue(key, out var kept)) return kept.Value;
        // A key without a hit is answered without being kept: a stream of made-up keys would
        // only push the useful ones out.
        var hits = Store.Search(key, MaxSearchHits);
        if (hits.Count == 0) return NoHits;
        if (Interlocked.Increment(ref _searchesKept) > MaxCachedSearches)
        {
            _searches.Clear();
            Interlocked.Exchange(ref _searchesKept, 1);
        }
        return _searches.GetOrAdd(key, _ => new Lazy<MarkedFragment>(() => new MarkedFragment(hits.Select(Entry).ToList(), hits.Select(g => g.Id)))).Value;
    }

    /// <summary>The details of goods on sale, or null.</summary>
    public JsonFragment? Details(long id)
    {
        if (id > int.MaxValue || !Store.GoodsById.TryGetValue((int)id, out var goods)) return null;
        return _details.GetOrAdd(goods.Id, _ => new Lazy<JsonFragment>(() => new JsonFragment(new GoodsDetails(
            goods.Id.ToString(), goods.Name, goods.FaceImg, Money.Fen(goods.Money), goods.Remark, goods.Images,
            goods.Materials.Select(m => new MaterialOption(m.Name, Money.Yuan(m.Surcharge))).ToList())))).Value;
    }

    private static CategoryNode Node(Category c) =>
        new(c.Id, c.Name, c.Pid.ToString(), c.Sort.ToString(), c.Icon, c.Status == 1 ? "正常" : "停用", c.Sons.Select(Node).ToList());

    private static GoodsEntry Entry(GoodsItem g) =>
        new(g.Id, g.Name, g.FaceImg, Money.Fen(g.Money), g.CategoryId.ToString(), g.CategoryTwoId.ToString(), Unmarked);
}
