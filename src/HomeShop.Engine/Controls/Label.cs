using System.Numerics;
using System.Runtime.CompilerServices;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Controls;

/// <summary>What a label does with text wider than its rect.</summary>
public enum TextOverflow
{
    /// <summary>Wrap (when <see cref="Label.Wrap"/> is on) or run on, clipped at the rect.</summary>
    Clip,
    /// <summary>One line per line of the text, cut to end in "…" where it is too wide.</summary>
    Ellipsis,
}

/// <summary>
/// A text label: colour, size, fake bold, nine-way alignment, wrapping (Chinese at any
/// character, Latin at spaces), line spacing and markup (&lt;size=n&gt;, &lt;color=#rrggbb&gt;,
/// &lt;b&gt;, &lt;i&gt;; other tags are hidden). Wrapped text shows the whole lines that fit the
/// rect, the last ending in "…" when text is left out; a line too wide for the rect is clipped,
/// or, with <see cref="Overflow"/> set to <see cref="TextOverflow.Ellipsis"/>, ends in "…".
/// </summary>
/// <remarks>
/// The text is laid out as one quad per character of <see cref="Text"/> — line feeds and markup
/// characters as zero-width quads — and handed to the <see cref="IMeshModifier"/> components of
/// the node each time the layout is rebuilt; glyphs are drawn where their quads end up. The
/// layout, the modified quads and the glyph runs are cached until the text, the style, the
/// colour, the rect or the set of mesh effects changes.
/// </remarks>
public class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 24;
    private bool _bold, _wrap = true, _richText = true;
    private TextAnchor _alignment = TextAnchor.MiddleLeft;
    private float _lineSpacing = 1f;
    private TextOverflow _overflow;
    [NonSerialized] private float _scrollX;
    [NonSerialized] private bool _scrolls;

    // What the cached mesh was built from.
    [NonSerialized] private TextLayout? _layout;
    [NonSerialized] private float _layoutWidth = float.NaN, _layoutHeight = float.NaN;
    [NonSerialized] private bool _shapeDirty = true, _meshDirty = true;
    [NonSerialized] private RectF _meshRect;
    [NonSerialized] private SKColor _meshColor;
    [NonSerialized] private int _modifierSignature;
    [NonSerialized] private LabelMesh? _mesh;
    [NonSerialized] private Vector2[] _origins = Array.Empty<Vector2>();   // baseline origin of each character, y-up
    [NonSerialized] private Vector2[] _centres = Array.Empty<Vector2>();   // unmodified quad centre of each character
    [NonSerialized] private readonly List<GlyphRun> _runs = new();
    [NonSerialized] private readonly List<GlyphRun> _shapes = new();
    [NonSerialized] private readonly List<TextGlyphs> _glyphs = new();   // the blobs' glyphs, for drawing many labels in one blob
    [NonSerialized] private bool _drawnAsShapes;
    [NonSerialized] private int _glyphsVersion;
    [NonSerialized] private LabelText? _queued;
    [NonSerialized] private bool _inkInsideRect;
    [NonSerialized] private TextLayout? _measure;
    [NonSerialized] private float _measuredWidth = float.NaN;
    [NonSerialized] private Vector2 _measuredSize;
    [NonSerialized] private bool _measureDirty = true;

    public Label() { RaycastTarget = false; Color = new SKColor(0x33, 0x33, 0x33); }

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; ShapeChanged(); } }
    }

    /// <summary>Font size in layout units (the em size).</summary>
    public float FontSize
    {
        get => _fontSize;
        set { value = Math.Max(0.1f, value); if (_fontSize != value) { _fontSize = value; ShapeChanged(); } }
    }

    /// <summary>Bold by emboldening the outlines of the regular font.</summary>
    public bool Bold
    {
        get => _bold;
        set { if (_bold != value) { _bold = value; ShapeChanged(); } }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetMeshDirty(); } }
    }

    /// <summary>
    /// Wrap lines at the rect's width; when off, a line is as long as its text. A wrapped text
    /// taller than the rect shows the lines that fit whole, the last ending in "…".
    /// </summary>
    public bool Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; ShapeChanged(); } }
    }

    /// <summary>Interpret markup tags; when off, tags are drawn as written.</summary>
    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; ShapeChanged(); } }
    }

    /// <summary>
    /// Text wider than the rect: clipped (default) or cut to end in "…" (then every line of the
    /// text is one line; wrapping is off). The preferred size stays that of the whole text.
    /// </summary>
    public TextOverflow Overflow
    {
        get => _overflow;
        set { if (_overflow != value) { _overflow = value; ShapeChanged(); } }
    }

    /// <summary>
    /// For a one-line text field: lines wider than the rect start at its left edge and are moved
    /// left by <see cref="ScrollX"/>, so the part around the caret can be shown.
    /// </summary>
    public bool ScrollsHorizontally
    {
        get => _scrolls;
        set { if (_scrolls != value) { _scrolls = value; SetMeshDirty(); } }
    }

    /// <summary>How far a wide line is moved left while <see cref="ScrollsHorizontally"/> is on, in layout units.</summary>
    public float ScrollX
    {
        get => _scrollX;
        set { value = Math.Max(0, value); if (_scrollX != value) { _scrollX = value; SetMeshDirty(); } }
    }

    /// <summary>Width of the widest line of the text, unwrapped and uncut.</summary>
    public float TextWidth => GetPreferredSize().X;

    /// <summary>Distance between lines as a multiple of the line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; ShapeChanged(); } }
    }

    /// <summary>Height of one line of text at <see cref="FontSize"/>, in layout units.</summary>
    public virtual float LineHeight => _fontSize * FontManager.Primary.LineHeightEm;

    /// <summary>Number of lines the text takes in the current rect.</summary>
    public int LineCount { get { EnsureMesh(Node.LocalRect); return _layout!.Lines.Count; } }

    /// <summary>
    /// Asks for the layout, quads and mesh effects to be redone before the next drawing; mesh
    /// effects call it when one of their own settings changes.
    /// </summary>
    public void SetMeshDirty()
    {
        _meshDirty = true;
        Invalidate();
    }

    private void ShapeChanged()
    {
        _shapeDirty = true;
        _measureDirty = true;
        SetMeshDirty();
        Node?.InvalidateLayout();
    }

    private TextStyle Style => new(_fontSize, _bold, _richText, _lineSpacing);

    // ---- measuring ------------------------------------------------------------------------

    /// <summary>
    /// The size the text wants when wrapped at <paramref name="width"/> (unwrapped when the
    /// width is infinite or wrapping is off): the widest line and the height of all lines.
    /// </summary>
    // What the label offers to layout: it may shrink to nothing; it prefers its unwrapped width,
    // and the height of its text wrapped at the width its node has been given.
    float ILayoutElement.GetMinSize(int axis) => -1;
    float ILayoutElement.GetFlexibleSize(int axis) => -1;
    float ILayoutElement.GetPreferredSize(int axis)
    {
        if (axis == 0) return GetPreferredSize(float.PositiveInfinity).X;
        var width = Node.Size.X;
        if (!Wrap || width <= 0) width = float.PositiveInfinity;
        return GetPreferredSize(width).Y;
    }

    public virtual Vector2 GetPreferredSize(float width = float.PositiveInfinity)
    {
        float w = _wrap && _overflow != TextOverflow.Ellipsis ? width : float.PositiveInfinity;
        if (float.IsNaN(w) || w < 0) w = 0;
        if (!_measureDirty && (_measuredWidth == w || (float.IsInfinity(w) && float.IsInfinity(_measuredWidth))))
            return _measuredSize;
        _measure ??= new TextLayout();
        _measure.Build(_text, Style, w);
        _measuredWidth = w;
        _measuredSize = new Vector2(MathF.Ceiling(_measure.Width * 100) / 100, _measure.Height);
        _measureDirty = false;
        return _measuredSize;
    }

    /// <summary>
    /// The caret position before character <paramref name="index"/> of <see cref="Text"/> (after
    /// the last one when index is the length): x at the character's left edge, y at the bottom
    /// of its line, in the node's local y-up space.
    /// </summary>
    public virtual Vector2 GetCaretPosition(int index)
    {
        EnsureMesh(Node.LocalRect);
        var layout = _layout!;
        index = Math.Clamp(index, 0, layout.Count);
        if (index < layout.Count) return CaretAt(layout.Char(index).Line, _origins[index].X);
        if (layout.Count == 0) return CaretAt(0, LineLeft(0));
        ref var lastChar = ref layout.Char(layout.Count - 1);
        if (lastChar.Codepoint == '\n') return CaretAt(layout.Lines.Count - 1, LineLeft(layout.Lines.Count - 1));
        return CaretAt(lastChar.Line, _origins[layout.Count - 1].X + lastChar.Advance);
    }

    /// <summary>The caret index nearest to a point in the node's local y-up space (for tapping into a text field).</summary>
    public int GetCharacterIndex(Vector2 localPoint)
    {
        EnsureMesh(Node.LocalRect);
        var layout = _layout!;
        if (layout.Count == 0) return 0;
        int line = 0;
        for (int l = 0; l < layout.Lines.Count; l++)
            if (localPoint.Y <= LineTopY(l)) line = l;
        var ln = layout.Lines[line];
        int best = ln.Start;
        float bestDist = float.MaxValue;
        int lastCaret = ln.End;
        if (line < layout.Lines.Count - 1 && ln.End > ln.Start) lastCaret = ln.End - 1;   // before the break, not after it
        for (int i = ln.Start; i <= lastCaret; i++)
        {
            float x = GetCaretPosition(i).X;
            float d = MathF.Abs(x - localPoint.X);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    private Vector2 CaretAt(int line, float x) => new(x, LineTopY(line) - _layout!.Lines[line].Height);

    // ---- layout in the rect ---------------------------------------------------------------

    [NonSerialized] private float _blockTop;   // y-up top of the text block in the rect
    private float LineTopY(int line) => _blockTop - _layout!.Lines[line].Top;

    private float LineLeft(int line)
    {
        var r = _meshRect;
        float w = _layout!.Lines[line].Width;
        if (_scrolls && w > r.Width) return r.X - _scrollX;
        return ((int)_alignment % 3) switch
        {
            0 => r.X,
            1 => r.X + (r.Width - w) / 2,
            _ => r.XMax - w,
        };
    }

    private int ModifierSignature()
    {
        int sig = 17;
        if (Node == null) return sig;
        foreach (var c in Node.Components)
            if (c is IMeshModifier && (c is not Behaviour b || b.Enabled))
                sig = sig * 31 + RuntimeHelpers.GetHashCode(c);
        return sig;
    }

    /// <summary>Brings the cached layout, quads and glyph runs up to date for <paramref name="rect"/> (y-up).</summary>
    private void EnsureMesh(RectF rect)
    {
        int signature = ModifierSignature();
        bool ellipsis = _overflow == TextOverflow.Ellipsis;
        bool wraps = _wrap && !ellipsis;
        bool widthChanged = (wraps || ellipsis) && rect.Width != _layoutWidth;
        bool heightChanged = wraps && rect.Height != _layoutHeight;
        if (!_meshDirty && !_shapeDirty && !widthChanged && !heightChanged && rect == _meshRect && Color == _meshColor && signature == _modifierSignature)
            return;

        _layout ??= new TextLayout();
        if (_shapeDirty || widthChanged || heightChanged)
        {
            _layout.Build(_text, Style, wraps ? Math.Max(0, rect.Width) : float.PositiveInfinity);
            if (ellipsis) _layout.Truncate(Math.Max(0, rect.Width));
            else if (wraps) _layout.KeepLines(WholeLines(rect.Height), Math.Max(0, rect.Width));
            _layoutWidth = wraps || ellipsis ? rect.Width : float.NaN;
            _layoutHeight = wraps ? rect.Height : float.NaN;
            _shapeDirty = false;
        }
        _meshRect = rect;
        _meshColor = Color;
        _modifierSignature = signature;
        _meshDirty = false;

        BuildQuads();
        RunMeshModifiers();
        BuildGlyphRuns();
    }

    /// <summary>
    /// How many lines of the wrapped text fit the rect's height whole (at least one): a wrapped
    /// text taller than its box shows those and ends the last in "…", never a half-cut line.
    /// </summary>
    private int WholeLines(float height)
    {
        var lines = _layout!.Lines;
        int fit = 0;
        while (fit < lines.Count && lines[fit].Top + lines[fit].Height <= height + WholeLineSlack) fit++;
        return Math.Max(1, fit);
    }

    /// <summary>How far a line's box may reach past the rect and still count as whole (its descent is mostly blank).</summary>
    private const float WholeLineSlack = 1f;

    private void BuildQuads()
    {
        var layout = _layout!;
        int n = layout.Count;
        _mesh ??= new LabelMesh();
        _mesh.Reset(n);
        if (_origins.Length < n) { _origins = new Vector2[n]; _centres = new Vector2[n]; }

        var r = _meshRect;
        float blockHeight = layout.Height;
        _blockTop = ((int)_alignment / 3) switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + blockHeight) / 2,
            _ => r.Y + blockHeight,
        };
        var face = FontManager.Primary;
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            float left = LineLeft(l);
            float baseline = LineTopY(l) - line.Ascent;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var c = ref layout.Char(i);
                float x = left + c.X;
                float size = c.Advance > 0 || c.Draws ? c.Size : line.Ascent / face.AscentEm;
                float top = baseline + size * face.AscentEm, bottom = baseline - size * face.DescentEm;
                var color = c.HasColor ? c.Color.WithAlpha((byte)(c.Color.Alpha * Color.Alpha / 255)) : Color;
                _mesh.SetQuad(i, x, bottom, x + c.Advance, top, color);
                _origins[i] = new Vector2(x, baseline);
                _centres[i] = new Vector2(x + c.Advance / 2, (top + bottom) / 2);
            }
        }
    }

    private void RunMeshModifiers()
    {
        if (Node == null) return;
        foreach (var c in Node.Components)
        {
            if (c is not IMeshModifier modifier || (c is Behaviour b && !b.Enabled)) continue;
            try { modifier.ModifyMesh(_mesh!); }
            catch (Exception ex) { PlatformLog.Error($"Mesh effect {c.GetType().Name} on '{Node.Path}' failed: {ex.Message}"); }
        }
    }

    /// <summary>
    /// Whether the rect cuts into the ink of a glyph: a text too big for its box that neither
    /// wraps into whole lines nor ends in "…". Screens are checked with it; drawing does not use it.
    /// </summary>
    public bool CutsInk
    {
        get
        {
            if (Node == null) return false;
            EnsureMesh(Node.LocalRect);
            var layout = _layout!;
            var r = _meshRect;
            Span<ushort> glyph = stackalloc ushort[1];
            Span<float> width = stackalloc float[1];
            Span<SKRect> bounds = stackalloc SKRect[1];
            for (int i = 0; i < layout.Count; i++)
            {
                ref var c = ref layout.Char(i);
                if (!c.Draws || c.Face == null) continue;
                glyph[0] = c.GlyphId;
                FontManager.GetFont(c.Face.Typeface, c.Size, c.Bold, c.Italic).GetGlyphWidths(glyph, width, bounds);
                var b = bounds[0];
                if (b.IsEmpty) continue;
                // Bounds are y-down from the baseline origin; the rect is y-up. Bold ink is a little wider.
                var o = _origins[i] + (_mesh!.QuadCentre(i) - _centres[i]);   // where mesh effects moved it
                float slack = c.Bold ? 1.5f : 0.5f;
                if (o.X + b.Left < r.X - slack || o.X + b.Right > r.XMax + slack ||
                    o.Y - b.Top > r.YMax + slack || o.Y - b.Bottom < r.Y - slack)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The glyph runs are native text blobs: freed with the label, not left to the finalizer.</summary>
    protected internal override void OnDestroyed()
    {
        foreach (var run in _runs) run.Dispose();
        _runs.Clear();
        _glyphs.Clear();
        _queued?.Release();
        _queued = null;
        _meshDirty = true;
    }

    private void BuildGlyphRuns()
    {
        foreach (var run in _runs) run.Dispose();
        _runs.Clear();
        _glyphs.Clear();
        _glyphsVersion++;
        var layout = _layout!;
        var mesh = _mesh!;
        var r = _meshRect;
        _inkInsideRect = true;

        using var builder = new SKTextBlobBuilder();
        int i = 0, n = layout.Count;
        bool any = false;
        SKColor segmentColor = default;
        while (i < n)
        {
            ref var c = ref layout.Char(i);
            if (!c.Draws || c.Face == null) { i++; continue; }
            var color = mesh.QuadColor(i);
            if (any && color != segmentColor) FlushSegment(builder, segmentColor);
            segmentColor = color;
            any = true;

            // A run: consecutive drawn characters sharing a font and a colour.
            var face = c.Face; float size = c.Size; bool bold = c.Bold, italic = c.Italic;
            int count = 0;
            for (int j = i; j < n; j++)
            {
                ref var d = ref layout.Char(j);
                if (!d.Draws) continue;
                if (d.Face != face || d.Size != size || d.Bold != bold || d.Italic != italic || mesh.QuadColor(j) != color) break;
                count++;
            }
            if (bold)
            {
                i = AddBoldRun(i, count, color);
                continue;
            }
            // Bold glyphs that emboldening would spoil are drawn as shapes instead (BoldOutlines).
            int shaped = 0;
            if (bold)
                for (int j = i, seen = 0; seen < count; j++)
                {
                    ref var d = ref layout.Char(j);
                    if (!d.Draws) continue;
                    if (BoldOutlines.NeedsShape(face.Typeface, d.GlyphId)) shaped++;
                    seen++;
                }
            var font = FontManager.GetFont(face.Typeface, size, bold, italic);
            var buffer = count > shaped ? builder.AllocatePositionedRun(font, count - shaped) : null;
            var ids = new ushort[count - shaped];
            var positions = new SKPoint[count - shaped];
            SKPath? shapes = null, evenOdd = null;
            int k = 0, placed = 0;
            while (k < count)
            {
                ref var d = ref layout.Char(i);
                if (d.Draws)
                {
                    var delta = mesh.QuadCentre(i) - _centres[i];
                    var o = _origins[i] + delta;
                    if (shaped > 0 && BoldOutlines.NeedsShape(face.Typeface, d.GlyphId))
                    {
                        var shape = BoldOutlines.Shape(face.Typeface, size, italic, d.GlyphId);
                        // One path per fill rule: path operations answer some glyphs only even-odd.
                        if (shape.FillType == SKPathFillType.EvenOdd)
                            (evenOdd ??= new SKPath { FillType = SKPathFillType.EvenOdd }).AddPath(shape, o.X, -o.Y);
                        else
                            (shapes ??= new SKPath()).AddPath(shape, o.X, -o.Y);
                    }
                    else
                    {
                        buffer!.Glyphs[placed] = d.GlyphId;   // there is one: this glyph is not shaped
                        buffer.Positions[placed] = new SKPoint(o.X, -o.Y);   // the canvas is y-down
                        ids[placed] = d.GlyphId;
                        positions[placed] = buffer.Positions[placed];
                        placed++;
                    }
                    if (o.X < r.X - 0.5f || o.X + d.Advance > r.XMax + 0.5f ||
                        o.Y + d.Size * face.AscentEm > r.YMax + 0.5f || o.Y - d.Size * face.DescentEm < r.Y - 0.5f)
                        _inkInsideRect = false;
                    k++;
                }
                i++;
            }
            if (ids.Length > 0) _glyphs.Add(new TextGlyphs(font, ids, positions, color));
            if (shapes != null) _shapes.Add(new GlyphRun(null, color, shapes));
            if (evenOdd != null) _shapes.Add(new GlyphRun(null, color, evenOdd));
        }
        if (any) FlushSegment(builder, segmentColor);
        _drawnAsShapes = _shapes.Count > 0;
        _runs.AddRange(_shapes);
        _shapes.Clear();
        AddEllipses(builder);
        foreach (var run in _runs) _drawnAsShapes |= run.Shape != null;
    }

    /// <summary>
    /// Bold characters are drawn as shapes (<see cref="BoldOutlines"/>), not as emboldened
    /// glyphs, which lose strokes on some CJK characters. Gives the index after the run.
    /// </summary>
    private int AddBoldRun(int i, int count, SKColor color)
    {
        var layout = _layout!;
        var mesh = _mesh!;
        var r = _meshRect;
        var shape = new SKPath();
        int k = 0;
        while (k < count)
        {
            ref var d = ref layout.Char(i);
            if (d.Draws)
            {
                var o = _origins[i] + (mesh.QuadCentre(i) - _centres[i]);
                var glyph = BoldOutlines.Shape(d.Face!.Typeface, d.Size, d.Italic, d.GlyphId);
                shape.AddPath(glyph, o.X, -o.Y);   // the canvas is y-down
                if (o.X < r.X - 0.5f || o.X + d.Advance > r.XMax + 0.5f ||
                    o.Y + d.Size * d.Face.AscentEm > r.YMax + 0.5f || o.Y - d.Size * d.Face.DescentEm < r.Y - 0.5f)
                    _inkInsideRect = false;
                k++;
            }
            i++;
        }
        _runs.Add(new GlyphRun(null, color, shape));
        return i;
    }

    /// <summary>The "…" of cut lines, each in the colour of the character it follows.</summary>
    private void AddEllipses(SKTextBlobBuilder builder)
    {
        var layout = _layout!;
        foreach (var e in layout.Ellipses)
        {
            var line = layout.Lines[e.Line];
            float baseline = LineTopY(e.Line) - line.Ascent;
            var font = FontManager.GetFont(e.Face.Typeface, e.Size, e.Bold, false);
            var buffer = builder.AllocatePositionedRun(font, 1);
            buffer.Glyphs[0] = e.GlyphId;
            buffer.Positions[0] = new SKPoint(LineLeft(e.Line) + e.X, -baseline);
            var color = e.After >= 0 ? _mesh!.QuadColor(e.After) : Color;
            _glyphs.Add(new TextGlyphs(font, [e.GlyphId], [buffer.Positions[0]], color));
            FlushSegment(builder, color);
        }
    }

    private void FlushSegment(SKTextBlobBuilder builder, SKColor color)
    {
        var blob = builder.Build();
        if (blob != null) _runs.Add(new GlyphRun(blob, color, null));
    }

    public override void Draw(SKCanvas canvas, SKRect rect) => DrawByRender(canvas, rect);

    internal override void Render(FrameCanvas frame, in SKMatrix toDevice, SKRect rect)
    {
        EnsureMesh(new RectF(rect.Left, -rect.Bottom, rect.Width, rect.Height));
        if (_runs.Count == 0) return;
        var snapped = SnapToPixels(toDevice, rect);
        // Most labels join the frame's text batch, drawn with other labels of their colour.
        if (!_drawnAsShapes && frame.QueueText(ref _queued, _glyphs, _glyphsVersion, toDevice, snapped, rect, !_inkInsideRect)) return;
        var canvas = frame.Canvas;
        bool clip = !_inkInsideRect;
        var saved = frame.State;
        if (clip)
        {
            canvas.Save();
            frame.Use(toDevice);
            canvas.ClipRect(rect);
        }
        frame.Use(snapped);
        foreach (var run in _runs)
        {
            var paint = frame.TextPaint(run.Color);
            if (run.Shape != null) canvas.DrawPath(run.Shape, paint);
            else canvas.DrawText(run.Blob!, 0, 0, paint);
        }
        if (clip)
        {
            canvas.Restore();
            frame.Restored(saved);
        }
    }

    /// <summary>
    /// Moves the text so the rect's corner sits on a whole device pixel, as panels and pictures
    /// drawn from sprites do: text then keeps its place on its card while a list scrolls by
    /// fractions of a pixel, and draws the same glyph images wherever it is.
    /// </summary>
    private static SKMatrix SnapToPixels(in SKMatrix m, SKRect rect)
    {
        if (!Affine.IsScaleTranslate(m)) return m;
        float x = m.ScaleX * rect.Left + m.TransX, y = m.ScaleY * rect.Top + m.TransY;
        var snapped = m;
        snapped.TransX += MathF.Round(x) - x;
        snapped.TransY += MathF.Round(y) - y;
        return snapped;
    }

    /// <summary>Characters of one colour: a text blob, or the shapes of bold characters.</summary>
    private readonly record struct GlyphRun(SKTextBlob? Blob, SKColor Color, SKPath? Shape)
    {
        public void Dispose()
        {
            Blob?.Dispose();
            Shape?.Dispose();
        }
    }
}
