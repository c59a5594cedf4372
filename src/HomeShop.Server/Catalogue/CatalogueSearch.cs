using System.Collections.Frozen;

namespace HomeShop.Server.Catalogue;

/// <summary>
/// Finds the goods whose name, description or sub-category name contains a key, ignoring case,
/// in catalogue order, without reading every item: an index from each character pair of the
/// names and descriptions (and each single character, for one-character keys) to the goods that
/// hold it narrows the candidates, which are then checked with the same comparison as a scan.
/// </summary>
/// <remarks>
/// The index only ever leaves out goods that cannot match, so the hits are exactly those of
/// the scan. Case folding is by character, as ordinal ignore-case compares UTF-16 text; a key
/// or text with surrogate pairs is left to the scan, where the pair's folding may differ.
/// The goods of one sub-category are consecutive in catalogue order, so a sub-category whose
/// name matches adds a range.
/// </remarks>
public sealed class CatalogueSearch
{
    private readonly IReadOnlyList<GoodsItem> _goods;
    private readonly IReadOnlyDictionary<int, Category> _categories;
    private readonly FrozenDictionary<int, int[]> _pairs, _singles;
    private readonly int[] _unindexed;   // goods whose text holds surrogates: always checked
    private readonly List<(int Category, int Start, int End)> _runs = new();   // each sub-category's goods
    private readonly FrozenDictionary<char, int[]> _runsByChar;   // folded character → runs whose category name holds it

    public CatalogueSearch(IReadOnlyList<GoodsItem> goods, IReadOnlyDictionary<int, Category> categories)
    {
        _goods = goods;
        _categories = categories;
        var pairs = new Dictionary<int, List<int>>();
        var singles = new Dictionary<int, List<int>>();
        var unindexed = new List<int>();
        var seen = new HashSet<int>();
        for (int i = 0; i < goods.Count; i++)
        {
            var g = goods[i];
            if (HasSurrogates(g.Name) || HasSurrogates(g.Remark)) { unindexed.Add(i); continue; }
            seen.Clear();
            AddGrams(g.Name, i, pairs, singles, seen);
            AddGrams(g.Remark, i, pairs, singles, seen);
        }
        _pairs = pairs.ToFrozenDictionary(p => p.Key, p => p.Value.ToArray());
        _singles = singles.ToFrozenDictionary(p => p.Key, p => p.Value.ToArray());
        _unindexed = unindexed.ToArray();
        for (int i = 0, end; i < goods.Count; i = end)
        {
            int category = goods[i].CategoryTwoId;
            for (end = i + 1; end < goods.Count && goods[end].CategoryTwoId == category; end++) { }
            _runs.Add((category, i, end));
        }
        var byChar = new Dictionary<char, List<int>>();
        var always = new List<int>();
        for (int r = 0; r < _runs.Count; r++)
        {
            var name = categories[_runs[r].Category].Name;
            if (HasSurrogates(name)) { always.Add(r); continue; }
            foreach (var c in name.Select(Fold).Distinct())
            {
                if (!byChar.TryGetValue(c, out var list)) byChar[c] = list = new List<int>();
                list.Add(r);
            }
        }
        // A name with surrogates is checked for every key: listed under every character seen.
        foreach (var list in byChar.Values) { list.AddRange(always); list.Sort(); }
        _runsWithSurrogates = always.ToArray();
        _runsByChar = byChar.ToFrozenDictionary(p => p.Key, p => p.Value.Distinct().ToArray());
    }

    private readonly int[] _runsWithSurrogates;

    /// <summary>The goods matching <paramref name="key"/>, in catalogue order, at most <paramref name="limit"/>.</summary>
    public List<GoodsItem> Find(string key, int limit)
    {
        var hits = new List<GoodsItem>();
        if (key.Length == 0 || HasSurrogates(key))
        {
            foreach (var g in _goods)
            {
                if (hits.Count >= limit) break;
                if (Matches(g, key)) hits.Add(g);
            }
            return hits;
        }

        // Candidates in catalogue order from three ascending sources: goods holding every
        // character pair of the key (or its one character), the unindexed goods, and the goods
        // of sub-categories whose name matches (which match without a check).
        var text = Candidates(key);
        var ranges = MatchingCategories(key);
        int t = 0, u = 0, r = 0, inRange = ranges.Count > 0 ? ranges[0].Start : int.MaxValue;
        while (hits.Count < limit)
        {
            int next = Math.Min(Math.Min(t < text.Length ? text[t] : int.MaxValue, u < _unindexed.Length ? _unindexed[u] : int.MaxValue), inRange);
            if (next == int.MaxValue) break;
            if (t < text.Length && text[t] == next) t++;
            if (u < _unindexed.Length && _unindexed[u] == next) u++;
            bool fromCategory = inRange == next;
            if (fromCategory && ++inRange >= ranges[r].End)
                inRange = ++r < ranges.Count ? ranges[r].Start : int.MaxValue;
            var g = _goods[next];
            if (fromCategory || Matches(g, key)) hits.Add(g);
        }
        return hits;
    }

    /// <summary>The comparison a scan makes, the one that decides.</summary>
    private bool Matches(GoodsItem g, string key) =>
        g.Name.Contains(key, StringComparison.OrdinalIgnoreCase)
        || g.Remark.Contains(key, StringComparison.OrdinalIgnoreCase)
        || _categories[g.CategoryTwoId].Name.Contains(key, StringComparison.OrdinalIgnoreCase);

    /// <summary>Positions holding every pair of the key's folded characters (its one character when it has one), ascending.</summary>
    private int[] Candidates(string key)
    {
        if (key.Length == 1)
            return _singles.TryGetValue(Fold(key[0]), out var only) ? only : [];
        var lists = new List<int[]>();
        for (int i = 0; i + 1 < key.Length; i++)
        {
            if (!_pairs.TryGetValue(Pair(Fold(key[i]), Fold(key[i + 1])), out var list)) return [];
            lists.Add(list);
        }
        lists.Sort((a, b) => a.Length.CompareTo(b.Length));
        var result = lists[0];
        for (int i = 1; i < lists.Count && result.Length > 0; i++) result = Intersect(result, lists[i]);
        return result;
    }

    /// <summary>The catalogue positions of the goods of every sub-category whose name contains the key, as ascending ranges.</summary>
    private List<(int Start, int End)> MatchingCategories(string key)
    {
        // Only the sub-categories whose name holds the key's first character can match.
        var ranges = new List<(int Start, int End)>();
        var runs = _runsByChar.TryGetValue(Fold(key[0]), out var some) ? some : _runsWithSurrogates;
        foreach (var r in runs)
        {
            var (category, start, end) = _runs[r];
            if (_categories[category].Name.Contains(key, StringComparison.OrdinalIgnoreCase)) ranges.Add((start, end));
        }
        return ranges;
    }

    private static int[] Intersect(int[] small, int[] large)
    {
        var result = new List<int>(small.Length);
        int j = 0;
        foreach (var x in small)
        {
            // Galloping through the larger list: the lists are ascending.
            int step = 1, hi = j;
            while (hi < large.Length && large[hi] < x) { j = hi; hi += step; step <<= 1; }
            int index = Array.BinarySearch(large, j, Math.Min(hi + 1, large.Length) - j, x);
            if (index >= 0) { result.Add(x); j = index + 1; }
            else j = ~index;
            if (j >= large.Length) break;
        }
        return result.ToArray();
    }

    private static void AddGrams(string text, int position, Dictionary<int, List<int>> pairs, Dictionary<int, List<int>> singles, HashSet<int> seen)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = Fold(text[i]);
            if (seen.Add(c)) Add(singles, c, position);
            if (i + 1 < text.Length)
            {
                int pair = Pair(c, Fold(text[i + 1]));
                if (seen.Add(pair)) Add(pairs, pair, position);
            }
        }
    }

    private static void Add(Dictionary<int, List<int>> index, int gram, int position)
    {
        if (!index.TryGetValue(gram, out var list)) index[gram] = list = new List<int>(4);
        list.Add(position);
    }

    // A pair is two folded UTF-16 units in one int; the high bit keeps it apart from a single unit.
    private static int Pair(char a, char b) => unchecked((int)(0x8000_0000u | ((uint)a << 16) | b));
    private static char Fold(char c) => char.ToUpperInvariant(c);
    private static bool HasSurrogates(string s) => s.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0;
}
