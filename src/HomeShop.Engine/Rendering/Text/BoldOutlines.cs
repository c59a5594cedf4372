using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// Bold shapes for the few glyphs that fake-bold by emboldening spoils: the glyph's outline
/// grown by a stroke and merged with it by a path union.
/// </summary>
/// <remarks>
/// FreeType's emboldening (<c>SKFont.Embolden</c>) pushes every contour outwards by the
/// winding of the whole outline. A few CJK glyphs have a contour wound against that rule (the
/// grass radical of 艺, the bamboo top of 算 in Noto Sans SC): fill rules do not care, but
/// emboldening shrinks such a contour and its strokes come out pale and hollow. A stroke drawn
/// over the fill cancels the same way; a union of fill and stroke does not. Paths draw far
/// slower than cached glyph images, so only those glyphs take this way (<see cref="NeedsShape"/>);
/// the stroke gives them the weight of the emboldened glyphs around them.
/// </remarks>
internal static class BoldOutlines
{
    /// <summary>The extra width of a bold glyph, per unit of font size: the emboldened glyphs' weight.</summary>
    public const float StrokeEm = 1f / 34f;

    private static readonly Dictionary<(SKTypeface, ushort), bool> Spoiled = new();
    private static readonly Dictionary<Key, SKPath> Shapes = new();
    private static readonly object Gate = new();

    /// <summary>Whether emboldening would lose ink of <paramref name="glyph"/>: one of its contours runs against its nesting.</summary>
    public static bool NeedsShape(SKTypeface typeface, ushort glyph)
    {
        lock (Gate)
        {
            if (Spoiled.TryGetValue((typeface, glyph), out bool spoiled)) return spoiled;
            using var font = new SKFont(typeface, 100) { Hinting = SKFontHinting.None };
            using var outline = font.GetGlyphPath(glyph);
            spoiled = outline != null && HasContourAgainstNesting(outline);
            Spoiled[(typeface, glyph)] = spoiled;
            return spoiled;
        }
    }

    /// <summary>
    /// The bold shape of <paramref name="glyph"/> with its origin on the baseline (y down, as the
    /// canvas draws), filled by winding or, where path operations give only that, even-odd.
    /// The path is shared: callers must not change or dispose it.
    /// </summary>
    public static SKPath Shape(SKTypeface typeface, float size, bool italic, ushort glyph)
    {
        var key = new Key(typeface, size, italic, glyph);
        lock (Gate)
        {
            if (Shapes.TryGetValue(key, out var shape)) return shape;
            shape = Build(typeface, size, italic, glyph);
            Shapes[key] = shape;
            return shape;
        }
    }

    private static SKPath Build(SKTypeface typeface, float size, bool italic, ushort glyph)
    {
        using var font = new SKFont(typeface, size) { SkewX = italic ? -0.2f : 0f, Hinting = SKFontHinting.None };
        using var outline = font.GetGlyphPath(glyph) ?? new SKPath();
        if (outline.IsEmpty) return new SKPath();
        using var stroke = new SKPaint
        {
            Style = SKPaintStyle.Stroke,
            StrokeWidth = size * StrokeEm,
            StrokeJoin = SKStrokeJoin.Miter,
            IsAntialias = true,
        };
        using var rim = stroke.GetFillPath(outline);
        // Path operations can give up on a degenerate outline: the glyph then keeps its regular
        // shape rather than lose a stroke.
        var merged = rim != null ? outline.Op(rim, SKPathOp.Union) : null;
        if (merged == null) return new SKPath(outline);
        if (merged.FillType == SKPathFillType.Winding) return merged;
        var winding = merged.ToWinding();
        if (winding == null) return merged;
        merged.Dispose();
        return winding;
    }

    /// <summary>
    /// True when a contour turns the same way as the contours it lies in (or, at the top level,
    /// against the outermost one): in a well-formed outline outer contours and holes alternate.
    /// </summary>
    private static bool HasContourAgainstNesting(SKPath outline)
    {
        var contours = Contours(outline);
        if (contours.Count < 2) return false;
        try
        {
            int outer = 0;
            for (int i = 1; i < contours.Count; i++)
                if (Math.Abs(contours[i].Area) > Math.Abs(contours[outer].Area)) outer = i;
            bool outerClockwise = contours[outer].Area > 0;
            for (int i = 0; i < contours.Count; i++)
            {
                var probe = contours[i].Probe;
                int depth = 0;
                for (int j = 0; j < contours.Count; j++)
                    if (j != i && contours[j].Path.Contains(probe.X, probe.Y)) depth++;
                bool clockwise = contours[i].Area > 0;
                if (clockwise != (depth % 2 == 0 ? outerClockwise : !outerClockwise)) return true;
            }
            return false;
        }
        finally
        {
            foreach (var c in contours) c.Path.Dispose();
        }
    }

    private readonly record struct Contour(SKPath Path, float Area, SKPoint Probe);

    /// <summary>
    /// The closed contours of an outline, each with its signed area (shoelace over its points,
    /// control points included: enough for the turning sense) and a point on it.
    /// </summary>
    private static List<Contour> Contours(SKPath outline)
    {
        var result = new List<Contour>();
        var points = new List<SKPoint>();
        SKPath? current = null;
        void Finish()
        {
            if (current == null) return;
            float area = 0;
            for (int i = 0; i < points.Count; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Count];
                area += a.X * b.Y - b.X * a.Y;
            }
            current.Close();
            if (points.Count >= 3 && area != 0) result.Add(new Contour(current, area, points[0]));
            else current.Dispose();
            current = null;
            points.Clear();
        }

        using var iterator = outline.CreateRawIterator();
        var pts = new SKPoint[4];
        SKPathVerb verb;
        while ((verb = iterator.Next(pts)) != SKPathVerb.Done)
        {
            switch (verb)
            {
                case SKPathVerb.Move:
                    Finish();
                    current = new SKPath();
                    current.MoveTo(pts[0]);
                    points.Add(pts[0]);
                    break;
                case SKPathVerb.Line:
                    current?.LineTo(pts[1]);
                    points.Add(pts[1]);
                    break;
                case SKPathVerb.Quad:
                    current?.QuadTo(pts[1], pts[2]);
                    points.Add(pts[1]); points.Add(pts[2]);
                    break;
                case SKPathVerb.Conic:
                    current?.ConicTo(pts[1], pts[2], iterator.ConicWeight());
                    points.Add(pts[1]); points.Add(pts[2]);
                    break;
                case SKPathVerb.Cubic:
                    current?.CubicTo(pts[1], pts[2], pts[3]);
                    points.Add(pts[1]); points.Add(pts[2]); points.Add(pts[3]);
                    break;
                case SKPathVerb.Close:
                    Finish();
                    break;
            }
        }
        Finish();
        return result;
    }

    private readonly record struct Key(SKTypeface Typeface, float Size, bool Italic, ushort Glyph);
}
