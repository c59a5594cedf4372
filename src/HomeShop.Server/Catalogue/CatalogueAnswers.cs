using System.Collections.Concurrent;
using HomeShop.Server.Http;
using HomeShop.Server.Shopping;

namespace HomeShop.Server.Catalogue;

/// <summary>
/// The catalogue's answers, serialised once and kept: the home page, each category's goods, each
/// goods' details, and the last <see cref="MaxCachedSearches"/> search keys with hits.
/// </summary>
/// <remarks>
/// The catalogue does not change while the server runs, so every answer is serialised once
/// and kept with the places of its favourite marks; a caller's favourites only turn marks on
/// (<see cref="MarkedFragment"/>). A change of the caller's favourites gives them a new set, which
/// the next answer reads: nothing cached is stale (a change made through another server instance
/// is read within a second, see <see cref="Stores.FavouriteStore.MarksAsync"/>). Search keys are the
/// caller's text, so at most <see cref="MaxCachedSearches"/> keys with hits are kept.
/// </remarks>
public sealed class CatalogueAnswers(CatalogueStore catalogue)
{
    public const int MaxSearchHits = 100;
    private const int MaxCachedSearches = 1024;

    private readonly ConcurrentDictionary<int, Lazy<MarkedFragment>> _categories = new();
    private readonly ConcurrentDictionary<string, Lazy<MarkedFragment>> _searches = new();
    private int _searchesKept;   // counted apart: the dictionary's Count takes all its locks
    private readonly MarkedFragment _noHits = new(new List<GoodsEntry>(), []);
    private readonly ConcurrentDictionary<int, Lazy<JsonFragment>> _details = new();

    public MarkedFragment Home { get; } = HomeAnswer(catalogue);

    /// <summary>The goods of a category (of its sub-categories, for a top one); null for an unknown category.</summary>
    public MarkedFragment? Category(int id)
    {
        if (!catalogue.Categories.TryGetValue(id, out var category)) return null;
        return _categories.GetOrAdd(id, _ => new Lazy<MarkedFragment>(() =>
        {
            var goods = catalogue.Goods.Where(g => category.Pid == 0 ? g.CategoryId == id : g.CategoryTwoId == id).ToList();
            return new MarkedFragment(new CategoryGoods(id, goods.Select(Entry).ToList()), goods.Select(g => g.Id));
        })).Value;
    }

    public MarkedFragment Search(string key)
    {
        if (_searches.TryGetValue(key, out var answer)) return answer.Value;
        // A key without a hit is answered without being kept: a stream of made-up keys
        // would only push the useful ones out.
        var hits = catalogue.Search(key, MaxSearchHits);
        if (hits.Count == 0) return _noHits;
        if (Interlocked.Increment(ref _searchesKept) > MaxCachedSearches)
        {
            _searches.Clear();
            Interlocked.Exchange(ref _searchesKept, 1);
        }
        return _searches.GetOrAdd(key, _ => new Lazy<MarkedFragment>(() =>
            new MarkedFragment(hits.Select(Entry).ToList(), hits.Select(g => g.Id)))).Value;
    }

    /// <summary>A goods' details; null for unknown goods.</summary>
    public JsonFragment? Details(long id)
    {
        if (id > int.MaxValue || !catalogue.GoodsById.TryGetValue((int)id, out var goods)) return null;
        return _details.GetOrAdd(goods.Id, _ => new Lazy<JsonFragment>(() => new JsonFragment(new GoodsDetails(
            goods.Id.ToString(), goods.Name, goods.FaceImg, Money.Fen(goods.Money), goods.Remark, goods.Images,
            goods.Materials.Select(m => new MaterialOption(m.Name, Money.Yuan(m.Surcharge))).ToList())))).Value;
    }

    private static MarkedFragment HomeAnswer(CatalogueStore catalogue)
    {
        var hot = catalogue.Hot.Select(g => new HotGoods(g.Id, g.Name, g.FaceImg, Money.Fen(g.Money), g.CategoryTwoId.ToString(), Unmarked)).ToList();
        return new MarkedFragment(new HomeIndex(hot, catalogue.Tree.Select(Node).ToList()), catalogue.Hot.Select(g => g.Id));
    }

    private static CategoryNode Node(Category c) =>
        new(c.Id, c.Name, c.Pid.ToString(), c.Sort.ToString(), c.Icon, c.Status == 1 ? "正常" : "停用", c.Sons.Select(Node).ToList());

    private static GoodsEntry Entry(GoodsItem g) =>
        new(g.Id, g.Name, g.FaceImg, Money.Fen(g.Money), g.CategoryId.ToString(), g.CategoryTwoId.ToString(), Unmarked);

    /// <summary>Every answer is kept unmarked; the caller's favourites are marked when it is written.</summary>
    private const string Unmarked = "0";
}
