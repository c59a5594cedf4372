using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>Glyphs of one font and colour as a label lays them out: ids and baseline origins in the label's y-down space.</summary>
internal readonly record struct TextGlyphs(SKFont Font, ushort[] Glyphs, SKPoint[] Positions, SKColor Color);

/// <summary>
/// The text of many labels drawn in few calls: labels of one colour queue their glyphs, and the
/// queue is drawn as one text blob per colour when something that overlaps it must be drawn,
/// when the clip changes, or at the end of the frame.
/// </summary>
/// <remarks>
/// Painter's order is kept: a label joins the queue only when it overlaps no queued text of
/// another colour, and anything else drawn while text is queued (a sprite copy, a path, a clip)
/// first draws the queued text it overlaps — all of it, since nothing is reordered past what it
/// covers. Text of one colour may be drawn in any order: source-over blending of one colour
/// depends only on the coverages. A label clipped to its rect keeps the glyphs that lie inside
/// the clip, drops those outside and copies each glyph the clip's edge cuts from a shared
/// sprite of the cut glyph, so no clip is set for it. Labels whose quads are rotated, drawn as
/// shapes (bold) or of several colours are drawn on their own, after the queue they overlap.
/// </remarks>
internal sealed class TextBatch
{
    /// <summary>How far hinting may move a glyph's outline up or down, in device pixels (half that sideways, for sub-pixel placement).</summary>
    private const float InkMargin = 1;

    private readonly List<Queued> _queued = new();
    private readonly List<Colour> _colours = new();
    private readonly OverlapGrid _grid = new();
    private readonly SKPaint _spritePaint = new() { IsAntialias = false };
    private SKTextBlobBuilder? _builder;

    private readonly record struct Queued(LabelText Text, float BaseX, float BaseY, int Colour);

    /// <summary>The queued labels of one colour and scale: one blob when drawn.</summary>
    private sealed class Colour(SKColor color, float scaleX, float scaleY)
    {
        public SKColor Color { get; } = color;
        public float ScaleX { get; } = scaleX;
        public float ScaleY { get; } = scaleY;
        public int Glyphs;
    }

    public bool IsEmpty => _queued.Count == 0;


    /// <summary>A new frame over <paramref name="clip"/> (device pixels): nothing is queued.</summary>
    public void Begin(SKRect clip)
    {
        _queued.Clear();
        _colours.Clear();
        _grid.Begin(clip);
    }

    /// <summary>Whether any queued text reaches into <paramref name="bounds"/> (device pixels).</summary>
    public bool Overlaps(SKRect bounds) => _queued.Count > 0 && _grid.Overlaps(bounds, -1);

    /// <summary>
    /// Queues a label's glyphs drawn under <paramref name="snapped"/> (its pixel-snapped matrix),
    /// clipped to <paramref name="rect"/> under <paramref name="toDevice"/> when
    /// <paramref name="clip"/>; false when the label must be drawn on its own.
    /// </summary>
    public bool TryQueue(FrameCanvas frame, ref LabelText? slot, IReadOnlyList<TextGlyphs> runs, int version,
        in SKMatrix toDevice, in SKMatrix snapped, SKRect rect, bool clip)
    {
        if (runs.Count == 0 || frame.Sprites == null || !Affine.IsScaleTranslate(snapped) || !Affine.IsScaleTranslate(toDevice)) return false;
        var color = runs[0].Color;
        for (int i = 1; i < runs.Count; i++) if (runs[i].Color != color) return false;

        // Everything is kept relative to a whole-pixel base, so a label that only moves by whole
        // pixels (a list scrolled under pixel-snapped text) keeps what was worked out.
        float baseX = MathF.Floor(snapped.TransX), baseY = MathF.Floor(snapped.TransY);
        // The clip as the canvas would set it: the rect under the unsnapped matrix, on whole pixels.
        var clipRect = SKRect.Empty;
        if (clip)
        {
            var device = Affine.MapRect(toDevice, rect);
            clipRect = new SKRect(Round(device.Left) - baseX, Round(device.Top) - baseY, Round(device.Right) - baseX, Round(device.Bottom) - baseY);
        }
        var text = slot ??= new LabelText();
        if (!text.Matches(version, snapped, baseX, baseY, clipRect, clip, frame.ColorType))
        {
            // Text laid out anew draws on its own once: a page that appears at once shapes its
            // labels in its first frame and sorts their glyphs for batching in the next.
            if (text.SeenVersion != version)
            {
                text.SeenVersion = version;
                return false;
            }
            text.Prepare(runs, version, snapped, baseX, baseY, clipRect, clip, frame.ColorType, InkMargin);
        }
        if (!text.EnsureSprites(frame)) return false;
        if (text.Empty) return true;

        var bounds = text.Bounds;
        bounds.Offset(baseX, baseY);
        int colour = ColourOf(color, snapped.ScaleX, snapped.ScaleY);
        if (_grid.Overlaps(bounds, colour))
        {
            Flush(frame);
            colour = ColourOf(color, snapped.ScaleX, snapped.ScaleY);
        }
        _grid.Add(bounds, colour);
        _queued.Add(new Queued(text, baseX, baseY, colour));
        _colours[colour].Glyphs += text.GlyphCount;
        return true;
    }

    /// <summary>Rounds as the canvas rounds a clip's edges: halves up.</summary>
    private static float Round(float v) => MathF.Floor(v + 0.5f);

    private int ColourOf(SKColor color, float sx, float sy)
    {
        for (int i = 0; i < _colours.Count; i++)
        {
            var c = _colours[i];
            if (c.Color == color && c.ScaleX == sx && c.ScaleY == sy) return i;
        }
        _colours.Add(new Colour(color, sx, sy));
        return _colours.Count - 1;
    }

    /// <summary>Draws everything queued, one blob per colour, then the cut glyphs' sprites.</summary>
    public void Flush(FrameCanvas frame)
    {
        if (_queued.Count == 0) return;
        var canvas = frame.RawCanvas;
        for (int c = 0; c < _colours.Count; c++)
        {
            var colour = _colours[c];
            if (colour.Glyphs == 0) continue;
            using var blob = BuildBlob(c, colour);
            if (blob == null) continue;
            frame.Use(SKMatrix.CreateScale(colour.ScaleX, colour.ScaleY));
            canvas.DrawText(blob, 0, 0, frame.TextPaint(colour.Color));
        }
        frame.UseDevice();
        foreach (var q in _queued)
            foreach (var cut in q.Text.Cuts)
                canvas.DrawImage(cut.Sprite!.Image, q.BaseX + cut.Left, q.BaseY + cut.Top, _spritePaint);
        _queued.Clear();
        _colours.Clear();
        _grid.Clear();
    }

    /// <summary>
    /// One blob of the colour's glyphs in the space of its scale: a label's glyph at p under a
    /// matrix translating by t lands at p + t / scale. Consecutive glyphs of one font share a run.
    /// </summary>
    private SKTextBlob? BuildBlob(int colour, Colour c)
    {
        var builder = _builder ??= new SKTextBlobBuilder();
        SKFont? font = null;
        int start = 0;
        // Runs of one font across labels: counted first, then filled.
        for (int i = 0; i <= _queued.Count; i++)
        {
            SKFont? next = null;
            if (i < _queued.Count)
            {
                var q = _queued[i];
                if (q.Colour != colour) continue;
                next = q.Text.SingleFont;
                if (next != null && next == font) continue;
            }
            if (font != null) AddRun(builder, font, colour, c, start, i);
            font = next;
            start = i;
            if (i < _queued.Count && next == null)
            {
                AddLabelRuns(builder, _queued[i], c);
                font = null;
                start = i + 1;
            }
        }
        return builder.Build();
    }

    /// <summary>The glyphs of queued labels [from, to) of <paramref name="colour"/>, all in <paramref name="font"/>, as one run.</summary>
    private void AddRun(SKTextBlobBuilder builder, SKFont font, int colour, Colour c, int from, int to)
    {
        int count = 0;
        for (int i = from; i < to; i++) if (_queued[i].Colour == colour) count += _queued[i].Text.GlyphCount;
        if (count == 0) return;
        var run = builder.AllocatePositionedRun(font, count);
        var glyphs = run.Glyphs;
        var positions = run.Positions;
        int k = 0;
        for (int i = from; i < to; i++)
        {
            var q = _queued[i];
            if (q.Colour != colour) continue;
            foreach (var g in q.Text.Kept) k = Copy(g, q, c, glyphs, positions, k);
        }
    }

    private static void AddLabelRuns(SKTextBlobBuilder builder, in Queued q, Colour c)
    {
        foreach (var g in q.Text.Kept)
        {
            if (g.Glyphs.Length == 0) continue;
            var run = builder.AllocatePositionedRun(g.Font, g.Glyphs.Length);
            Copy(g, q, c, run.Glyphs, run.Positions, 0);
        }
    }

    private static int Copy(TextGlyphs g, in Queued q, Colour c, Span<ushort> glyphs, Span<SKPoint> positions, int k)
    {
        var t = q.Text;
        float dx = (q.BaseX + t.RelativeX) / c.ScaleX, dy = (q.BaseY + t.RelativeY) / c.ScaleY;
        if (c.ScaleX == 1 && c.ScaleY == 1) { dx = q.BaseX + t.RelativeX; dy = q.BaseY + t.RelativeY; }
        g.Glyphs.CopyTo(glyphs[k..]);
        var p = g.Positions;
        for (int j = 0; j < p.Length; j++) positions[k + j] = new SKPoint(p[j].X + dx, p[j].Y + dy);
        return k + p.Length;
    }
}

/// <summary>
/// What the text batch worked out for one label at one placement: the glyphs inside its clip,
/// the cut glyphs with their sprites, and the device bounds of its ink, relative to a whole
/// pixel. Kept by the label until its text, rect or placement changes.
/// </summary>
internal sealed class LabelText
{
    private int _version = -1;
    private SKMatrix _snapped;   // relative to the base
    private SKRect _clipRect;
    private bool _clip;
    private SKColorType _colorType;
    private readonly List<(SKFont Font, ushort Glyph, SKPoint Origin)> _cutting = new();

    /// <summary>Glyphs drawn in full, per font.</summary>
    public List<TextGlyphs> Kept { get; } = new();

    /// <summary>Glyphs the clip cuts: copied from sprites of what is left of them.</summary>
    public List<CutGlyph> Cuts { get; } = new();

    /// <summary>The one font of every kept glyph, or null when there are several.</summary>
    public SKFont? SingleFont { get; private set; }

    public int GlyphCount { get; private set; }

    /// <summary>Device bounds of everything drawn, relative to the base.</summary>
    public SKRect Bounds { get; private set; }

    /// <summary>The snapped matrix's translation minus the base.</summary>
    public float RelativeX => _snapped.TransX;
    public float RelativeY => _snapped.TransY;

    public bool Empty => GlyphCount == 0 && Cuts.Count == 0;

    /// <summary>The label's text version last seen, drawn on its own or not.</summary>
    public int SeenVersion { get; set; } = -1;

    public bool Matches(int version, in SKMatrix snapped, float baseX, float baseY, SKRect clipRect, bool clip, SKColorType colorType) =>
        version == _version && clip == _clip && clipRect == _clipRect && colorType == _colorType &&
        Relative(snapped, baseX, baseY).Equals(_snapped);

    private static SKMatrix Relative(in SKMatrix m, float baseX, float baseY)
    {
        var r = m;
        r.TransX -= baseX;
        r.TransY -= baseY;
        return r;
    }

    /// <param name="clipRect">The clip in whole device pixels relative to the base (when <paramref name="clip"/>).</param>
    public void Prepare(IReadOnlyList<TextGlyphs> runs, int version, in SKMatrix snapped,
        float baseX, float baseY, SKRect clipRect, bool clip, SKColorType colorType, float margin)
    {
        ReleaseSprites();
        Kept.Clear();
        Cuts.Clear();
        _version = version;
        _snapped = Relative(snapped, baseX, baseY);
        _clipRect = clipRect;
        _clip = clip;
        _colorType = colorType;

        float sx = _snapped.ScaleX, sy = _snapped.ScaleY, tx = _snapped.TransX, ty = _snapped.TransY;
        var bounds = SKRect.Empty;
        bool anyBounds = false;
        SKFont? single = null;
        bool several = false;
        int count = 0;
        var cutArea = SKRect.Empty;
        _cutting.Clear();
        foreach (var run in runs)
        {
            var ids = run.Glyphs;
            // A clipped label keeps only the glyphs wholly inside its clip.
            List<ushort>? keptIds = clip ? new List<ushort>(ids.Length) : null;
            List<SKPoint>? keptPositions = clip ? new List<SKPoint>(ids.Length) : null;
            for (int i = 0; i < ids.Length; i++)
            {
                var p = run.Positions[i];
                var b = GlyphInk.Of(run.Font, ids[i]);
                if (b.Width <= 0 || b.Height <= 0) continue;   // a space: nothing to draw
                // Every pixel the glyph's coverage can reach: its outline's bounds moved by
                // sub-pixel placement and hinting, out to whole pixels.
                var box = new SKRect(MathF.Floor(sx * (p.X + b.Left) + tx - margin / 2), MathF.Floor(sy * (p.Y + b.Top) + ty - margin),
                    MathF.Ceiling(sx * (p.X + b.Right) + tx + margin / 2), MathF.Ceiling(sy * (p.Y + b.Bottom) + ty + margin));
                SKRect drawn;
                if (!clip)
                {
                    drawn = box;
                }
                else if (Contains(clipRect, box))
                {
                    keptIds!.Add(ids[i]);
                    keptPositions!.Add(p);
                    drawn = box;
                }
                else
                {
                    if (box.Left >= clipRect.Right || box.Right <= clipRect.Left || box.Top >= clipRect.Bottom || box.Bottom <= clipRect.Top)
                        continue;   // wholly outside: clipped away
                    drawn = SKRect.Intersect(box, clipRect);
                    if (drawn.Width <= 0 || drawn.Height <= 0) continue;
                    _cutting.Add((run.Font, ids[i], new SKPoint(sx * p.X + tx, sy * p.Y + ty)));
                    cutArea = _cutting.Count == 1 ? drawn : Union(cutArea, drawn);
                }
                bounds = anyBounds ? Union(bounds, drawn) : drawn;
                anyBounds = true;
            }
            var kept = keptIds == null ? run : run with { Glyphs = keptIds.ToArray(), Positions = keptPositions!.ToArray() };
            if (kept.Glyphs.Length == 0) continue;
            Kept.Add(kept);
            count += kept.Glyphs.Length;
            if (single == null) single = run.Font;
            else if (single != run.Font) several = true;
        }
        if (_cutting.Count > 0)
        {
            // The glyphs the clip cuts, in one sprite of what the clip leaves of them.
            var fonts = new SKFont[_cutting.Count];
            var glyphs = new ushort[_cutting.Count];
            var origins = new SKPoint[_cutting.Count];
            for (int i = 0; i < _cutting.Count; i++)
            {
                var (font, glyph, at) = _cutting[i];
                fonts[i] = font;
                glyphs[i] = glyph;
                origins[i] = new SKPoint(at.X - cutArea.Left, at.Y - cutArea.Top);
            }
            var key = new CutKey(fonts, glyphs, origins, sx, sy, (int)cutArea.Width, (int)cutArea.Height, runs[0].Color, colorType);
            Cuts.Add(new CutGlyph(key, cutArea.Left, cutArea.Top));
            _cutting.Clear();
        }
        SingleFont = several ? null : single;
        GlyphCount = count;
        Bounds = anyBounds ? bounds : SKRect.Empty;
    }

    private static bool Contains(SKRect outer, SKRect inner) =>
        inner.Left >= outer.Left && inner.Top >= outer.Top && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private static SKRect Union(SKRect a, SKRect b) =>
        new(Math.Min(a.Left, b.Left), Math.Min(a.Top, b.Top), Math.Max(a.Right, b.Right), Math.Max(a.Bottom, b.Bottom));

    /// <summary>Makes sure every cut glyph has its sprite; false when one is missing and the frame cannot make it.</summary>
    public bool EnsureSprites(FrameCanvas frame)
    {
        var store = frame.Sprites!;
        bool complete = true;
        for (int i = 0; i < Cuts.Count; i++)
        {
            var cut = Cuts[i];
            if (cut.Sprite != null) continue;
            var entry = store.Acquire(cut.Key);
            if (entry == null)
            {
                if (!store.Sighted(cut.Key) || !frame.TakeBuild()) { complete = false; continue; }
                var image = cut.Key.Paint();
                if (image == null) { complete = false; continue; }
                entry = store.Add(cut.Key, image);
            }
            Cuts[i] = cut with { Sprite = entry };
        }
        return complete;
    }

    private void ReleaseSprites()
    {
        for (int i = 0; i < Cuts.Count; i++)
            if (Cuts[i].Sprite is { } s) { s.Release(); Cuts[i] = Cuts[i] with { Sprite = null }; }
    }

    /// <summary>Lets go of the cut glyphs' sprites (the label is gone or drawn otherwise).</summary>
    public void Release()
    {
        ReleaseSprites();
        Cuts.Clear();
        Kept.Clear();
        _version = -1;
    }
}

/// <summary>The bounds of glyphs' outlines, found once per font and glyph.</summary>
internal static class GlyphInk
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(SKFont, ushort), SKRect> Known = new();

    public static SKRect Of(SKFont font, ushort glyph) => Known.GetOrAdd((font, glyph), static key =>
    {
        using var path = key.Item1.GetGlyphPath(key.Item2);
        return path == null || path.IsEmpty ? SKRect.Empty : path.Bounds;
    });
}

/// <summary>A label's glyphs cut by its clip, copied from their sprite at (Left, Top) relative to the base.</summary>
internal readonly record struct CutGlyph(CutKey Key, float Left, float Top, SpriteStore.Entry? Sprite = null);

/// <summary>
/// The look of a label's cut glyphs: fonts, glyphs, where each one's origin falls in the sprite
/// (which fixes its sub-pixel position) and the part the clip leaves, which is the sprite's size.
/// Labels that show the same cut share one sprite.
/// </summary>
internal sealed class CutKey : IEquatable<CutKey>
{
    private readonly SKFont[] fonts;
    private readonly ushort[] glyphs;
    private readonly SKPoint[] origins;
    private readonly float scaleX, scaleY;
    private readonly int width, height;
    private readonly SKColor color;
    private readonly SKColorType target;
    private readonly int _hash;

    public CutKey(SKFont[] fonts, ushort[] glyphs, SKPoint[] origins, float scaleX, float scaleY, int width, int height, SKColor color, SKColorType target)
    {
        (this.fonts, this.glyphs, this.origins, this.scaleX, this.scaleY) = (fonts, glyphs, origins, scaleX, scaleY);
        (this.width, this.height, this.color, this.target) = (width, height, color, target);
        _hash = Hash(glyphs, origins, width, height, color);
    }

    public SKImage? Paint()
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, target, SKAlphaType.Premul));
        if (surface == null) return null;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };
        using var builder = new SKTextBlobBuilder();
        for (int i = 0; i < glyphs.Length; i++)
        {
            // Each glyph under the label's scale with its origin where the label's matrix puts it.
            var run = builder.AllocatePositionedRun(fonts[i], 1);
            run.Glyphs[0] = glyphs[i];
            run.Positions[0] = new SKPoint(0, 0);
            using var blob = builder.Build();
            canvas.SetMatrix(SKMatrix.CreateScaleTranslation(scaleX, scaleY, origins[i].X, origins[i].Y));
            if (blob != null) canvas.DrawText(blob, 0, 0, paint);
        }
        return surface.Snapshot();
    }

    public bool Equals(CutKey? other) =>
        other != null && _hash == other._hash && width == other.width && height == other.height && color == other.color &&
        target == other.target && scaleX == other.scaleX && scaleY == other.scaleY &&
        glyphs.AsSpan().SequenceEqual(other.glyphs) && origins.AsSpan().SequenceEqual(other.origins) && fonts.AsSpan().SequenceEqual(other.fonts);

    public override bool Equals(object? obj) => Equals(obj as CutKey);

    public override int GetHashCode() => _hash;

    private static int Hash(ushort[] glyphs, SKPoint[] origins, int width, int height, SKColor color)
    {
        var h = new HashCode();
        h.Add(width); h.Add(height); h.Add(color);
        for (int i = 0; i < glyphs.Length; i++) { h.Add(glyphs[i]); h.Add(origins[i]); }
        return h.ToHashCode();
    }
}

/// <summary>
/// Device-space bins of the queued text's bounds, so a drawing can ask at once whether it
/// overlaps queued text without testing every queued label.
/// </summary>
internal sealed class OverlapGrid
{
    private const int Bin = 32;
    private SKRect _area;
    private int _columns = 1, _rows = 1;
    private int[] _head = new int[1];
    private SKRect[] _union = new SKRect[1];   // what a bin's items cover, tested before the items
    private readonly List<(SKRect Bounds, int Colour, int Next)> _items = new();
    private readonly List<int> _touched = new();

    public void Begin(SKRect area)
    {
        Clear();
        _area = area;
        _columns = Math.Clamp((int)MathF.Ceiling(area.Width / Bin), 1, 256);
        _rows = Math.Clamp((int)MathF.Ceiling(area.Height / Bin), 1, 256);
        if (_head.Length < _columns * _rows)
        {
            _head = new int[_columns * _rows];
            _union = new SKRect[_columns * _rows];
        }
        Array.Fill(_head, -1, 0, _columns * _rows);
    }

    public void Clear()
    {
        foreach (var b in _touched) _head[b] = -1;
        _touched.Clear();
        _items.Clear();
    }

    public void Add(SKRect bounds, int colour)
    {
        var (c0, r0, c1, r1) = Cells(bounds);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int b = r * _columns + c;
                if (_head[b] < 0)
                {
                    _touched.Add(b);
                    _union[b] = bounds;
                }
                else
                {
                    ref var u = ref _union[b];
                    u = new SKRect(Math.Min(u.Left, bounds.Left), Math.Min(u.Top, bounds.Top), Math.Max(u.Right, bounds.Right), Math.Max(u.Bottom, bounds.Bottom));
                }
                _items.Add((bounds, colour, _head[b]));
                _head[b] = _items.Count - 1;
            }
    }

    /// <summary>Whether anything queued of another colour than <paramref name="colour"/> (any colour for -1) meets <paramref name="bounds"/>.</summary>
    public bool Overlaps(SKRect bounds, int colour)
    {
        if (_items.Count == 0) return false;
        var (c0, r0, c1, r1) = Cells(bounds);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int b = r * _columns + c;
                if (_head[b] < 0 || !Meet(_union[b], bounds)) continue;
                for (int i = _head[b]; i >= 0; i = items[i].Next)
                {
                    ref var item = ref items[i];
                    if (item.Colour == colour && colour >= 0) continue;
                    if (Meet(item.Bounds, bounds)) return true;
                }
            }
        return false;
    }

    private static bool Meet(in SKRect a, in SKRect b) => a.Left < b.Right && a.Right > b.Left && a.Top < b.Bottom && a.Bottom > b.Top;

    private (int, int, int, int) Cells(SKRect r)
    {
        int c0 = Math.Clamp((int)MathF.Floor((r.Left - _area.Left) / Bin), 0, _columns - 1);
        int c1 = Math.Clamp((int)MathF.Floor((r.Right - _area.Left) / Bin), 0, _columns - 1);
        int r0 = Math.Clamp((int)MathF.Floor((r.Top - _area.Top) / Bin), 0, _rows - 1);
        int r1 = Math.Clamp((int)MathF.Floor((r.Bottom - _area.Top) / Bin), 0, _rows - 1);
        return (c0, r0, c1, r1);
    }
}
