using HomeShop.Engine.Platform;
using SkiaSharp;

namespace HomeShop.App.Platform;

/// <summary>
/// The decoded server pictures of one run, kept by most recent use up to a byte budget.
/// </summary>
/// <remarks>
/// <para>A picture is kept at the size it was decoded for (<see cref="PictureBound"/>); it serves
/// any slot that needs it no larger. A sharper copy of the same address, decoded for a larger
/// slot, is kept beside it.</para>
/// <para>Past the budget the least recently used pictures go, except those some picture slot of
/// the scene shows on screen (<see cref="InUse"/>). Slots out of view that show an evicted picture
/// let go of it first (<see cref="Evicting"/>), so no slot is left with a disposed picture; an
/// evicted picture is downloaded again the next time it is needed. Used on the frame loop only.</para>
/// </remarks>
public sealed class PictureCache
{
    /// <summary>The default budget: a home page of goods twice over, at the phone's pixels.</summary>
    public const long DefaultBudgetBytes = 48L * 1024 * 1024;

    /// <summary>The settings key of the budget, in megabytes.</summary>
    public const string BudgetSetting = "picture_cache_mb";

    private readonly Dictionary<string, List<Entry>> _byAddress = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _recent = new(); // most recent first
    private long _budget = DefaultBudgetBytes;

    /// <summary>The pictures that must stay now (on screen); asked only when something must go.</summary>
    public Func<IEnumerable<SKImage>> InUse { get; set; } = Array.Empty<SKImage>;

    /// <summary>Called with a picture about to be evicted and disposed: the slots that still show it (out of view) let go.</summary>
    public Action<SKImage> Evicting { get; set; }

    /// <summary>The byte budget; lowering it evicts at once.</summary>
    public long BudgetBytes
    {
        get => _budget;
        set { _budget = Math.Max(0, value); Trim(); }
    }

    /// <summary>The decoded bytes kept now (4 per pixel).</summary>
    public long BytesUsed { get; private set; }

    /// <summary>Pictures kept.</summary>
    public int Count => _recent.Count;

    /// <summary>Pictures evicted so far (for tests and benchmarks).</summary>
    public long Evictions { get; private set; }

    /// <summary>Whether some picture of <paramref name="address"/> is kept.</summary>
    public bool ContainsKey(string address) => _byAddress.ContainsKey(address);

    /// <summary>The sharpest kept picture of <paramref name="address"/>.</summary>
    public SKImage this[string address] =>
        _byAddress.TryGetValue(address, out var list) ? Sharpest(list).Image : throw new KeyNotFoundException(address);

    /// <summary>Every kept picture.</summary>
    public IEnumerable<SKImage> Values => _recent.Select(e => e.Image);

    /// <summary>
    /// A kept picture of <paramref name="address"/> sharp enough for <paramref name="bound"/>
    /// (any, without a bound), now the most recently used; a hit costs no request.
    /// </summary>
    public bool TryGet(string address, PictureBound? bound, out SKImage image)
    {
        image = null;
        if (!_byAddress.TryGetValue(address, out var list)) return false;
        Entry best = null;
        foreach (var entry in list)
            if (bound is not { } b || entry.Covers(b)) { if (best == null || entry.Bytes < best.Bytes) best = entry; }
        if (best == null) return false;
        Touch(best);
        image = best.Image;
        return true;
    }

    /// <summary>The sharpest kept picture of <paramref name="address"/> whether sharp enough or not, to show meanwhile.</summary>
    public bool TryGetAny(string address, out SKImage image)
    {
        image = _byAddress.TryGetValue(address, out var list) ? Sharpest(list).Image : null;
        return image != null;
    }

    /// <summary>
    /// Keeps <paramref name="picture"/>, decoded for <paramref name="bound"/> (null: decoded
    /// whole, so it serves any slot), and gives the picture to show: a kept one that already
    /// serves the bound wins (an earlier download of the same address), and
    /// <paramref name="picture"/> is then disposed.
    /// </summary>
    public SKImage Add(string address, SKImage picture, PictureBound? bound)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (_byAddress.TryGetValue(address, out var existing))
        {
            // One already kept that serves all this one would: it wins.
            var same = existing.FirstOrDefault(e => bound is { } b ? e.Covers(b) : e.IsWhole);
            if (same != null && !ReferenceEquals(same.Image, picture))
            {
                Touch(same);
                picture.Dispose();
                return same.Image;
            }
        }
        if (!_byAddress.TryGetValue(address, out var list)) _byAddress[address] = list = new List<Entry>(1);
        var entry = new Entry(address, picture, bound);
        entry.Node = _recent.AddFirst(entry);
        list.Add(entry);
        BytesUsed += entry.Bytes;
        Trim(keep: entry); // the caller is about to show it
        return picture;
    }

    /// <summary>Drops every picture no slot holds (all of them when none does).</summary>
    public void Clear()
    {
        long budget = _budget;
        _budget = 0;
        Trim();
        _budget = budget;
    }

    /// <summary>Evicts the least recently used pictures that no slot holds until the budget is kept.</summary>
    private void Trim(Entry keep = null)
    {
        if (BytesUsed <= _budget) return;
        var held = new HashSet<SKImage>(ReferenceEqualityComparer.Instance);
        foreach (var image in InUse()) if (image != null) held.Add(image);
        for (var node = _recent.Last; node != null && BytesUsed > _budget;)
        {
            var previous = node.Previous;
            var entry = node.Value;
            if (entry != keep && !held.Contains(entry.Image)) Remove(entry);
            node = previous;
        }
    }

    private void Remove(Entry entry)
    {
        _recent.Remove(entry.Node);
        var list = _byAddress[entry.Address];
        list.Remove(entry);
        if (list.Count == 0) _byAddress.Remove(entry.Address);
        BytesUsed -= entry.Bytes;
        Evictions++;
        Evicting?.Invoke(entry.Image);
        entry.Image.Dispose();
    }

    private void Touch(Entry entry)
    {
        if (entry.Node == _recent.First) return;
        _recent.Remove(entry.Node);
        _recent.AddFirst(entry.Node);
    }

    private static Entry Sharpest(List<Entry> list)
    {
        var best = list[0];
        foreach (var entry in list) if (entry.Bytes > best.Bytes) best = entry;
        return best;
    }

    private sealed class Entry(string address, SKImage image, PictureBound? bound)
    {
        public string Address { get; } = address;
        public SKImage Image { get; } = image;
        public long Bytes { get; } = (long)image.Width * image.Height * 4;
        public LinkedListNode<Entry> Node { get; set; }

        /// <summary>Decoded whole (no bound), or for a bound at least as large on both sides.</summary>
        private PictureBound? DecodedFor { get; } = bound;

        public bool IsWhole => DecodedFor == null;

        public bool Covers(PictureBound need) =>
            DecodedFor is not { } had || (had.Width >= need.Width && had.Height >= need.Height);
    }
}
