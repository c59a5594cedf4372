using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// The sprites of one scene, shared by every graphic that looks the same at the same device
/// size: two hundred cards of one style and pictures cut from eight textures make one sprite
/// per look, not one per graphic. A sprite lives while some graphic uses it.
/// </summary>
/// <remarks>Used on the thread that draws the scene only, as the rest of a scene is.</remarks>
internal sealed class SpriteStore
{
    private readonly Dictionary<object, Entry> _entries = new();
    private readonly HashSet<object> _sightedThisFrame = new(), _sightedLastFrame = new();

    /// <summary>Sprites alive (for tests and benchmarks).</summary>
    public int Count => _entries.Count;

    /// <summary>A new frame begins: what was sighted in the last one is remembered for one more.</summary>
    public void BeginFrame()
    {
        _sightedLastFrame.Clear();
        _sightedLastFrame.UnionWith(_sightedThisFrame);
        _sightedThisFrame.Clear();
    }

    /// <summary>
    /// Notes that some graphic wants a sprite of <paramref name="key"/> that does not exist yet;
    /// true when one was wanted already, in this frame or the last: a look that two graphics
    /// share, or that one graphic keeps, is worth a sprite; a look that passes (an animation) is not.
    /// </summary>
    public bool Sighted(object key) => !_sightedThisFrame.Add(key) || _sightedLastFrame.Contains(key);

    /// <summary>The sprite made for <paramref name="key"/>, taken by one more user; null when none exists.</summary>
    public Entry? Acquire(object key)
    {
        if (!_entries.TryGetValue(key, out var entry)) return null;
        entry.Users++;
        return entry;
    }

    /// <summary>Keeps a new sprite under <paramref name="key"/>, with one user.</summary>
    public Entry Add(object key, SKImage image)
    {
        var entry = new Entry(this, key, image) { Users = 1 };
        _entries.Add(key, entry);
        return entry;
    }

    internal void Release(Entry entry)
    {
        if (--entry.Users > 0) return;
        _entries.Remove(entry.Key);
        entry.Image.Dispose();
    }

    /// <summary>A sprite and how many graphics use it.</summary>
    internal sealed class Entry(SpriteStore store, object key, SKImage image)
    {
        public object Key { get; } = key;
        public SKImage Image { get; } = image;
        public int Users { get; set; }
        public void Release() => store.Release(this);
    }
}
