using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// The canvas one frame draws on, with the matrix set on it kept in C#, so that a matrix is set
/// only when the next drawing needs a different one.
/// </summary>
/// <remarks>
/// The renderer carries each node's device matrix in C#; graphics that copy sprites place them
/// in device pixels under <see cref="UseDevice"/> (the same matrix for every copy of a frame),
/// and only drawing that needs the node's space (text, paths, clips) sets the node's matrix.
/// Sprite builds are limited per frame: what a frame cannot afford is drawn straight and built
/// over the next frames, which the renderer asks for.
/// <para>Labels queue their text in a <see cref="TextBatch"/>, drawn as one blob per colour.
/// Whoever takes <see cref="Canvas"/> to draw gets the queued text drawn first, so nothing can
/// be drawn before text it was meant to cover; sprite copies (<see cref="CopySprite"/>) draw
/// the queue only when they overlap it.</para>
/// </remarks>
internal sealed class FrameCanvas
{
    private SKMatrix _matrix;
    private bool _known;

    // The paints of sprite copies and text, with what is set on them kept in C#: a frame sets
    // a colour or filter only when it differs from the last copy's.
    private readonly SKPaint _spritePaint = new() { IsAntialias = false };
    private readonly SKPaint _textPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private SKColor _spriteColor = SKColors.Black, _textColor = SKColors.Black;
    private SKColorFilter? _spriteFilter;

    private SKCanvas _canvas = null!;
    private readonly TextBatch _text = new();
    private bool _batchText;

    /// <summary>The canvas, with the queued text drawn on it first; the matrix set before stays set.</summary>
    public SKCanvas Canvas
    {
        get
        {
            if (!_text.IsEmpty) DrawQueuedText();
            return _canvas;
        }
    }

    private void DrawQueuedText()
    {
        var (matrix, known) = (_matrix, _known);
        _text.Flush(this);
        if (known) Use(matrix);
        else Forget();
    }

    /// <summary>The canvas as it is, for the text batch's own drawing.</summary>
    internal SKCanvas RawCanvas => _canvas;

    /// <summary>The sprites shared by the scene's graphics; none outside the renderer.</summary>
    public SpriteStore? Sprites { get; private set; }

    /// <summary>The pixel format sprites are made in.</summary>
    public SKColorType ColorType { get; private set; }

    /// <summary>Sprites this frame may still make.</summary>
    public int BuildsLeft { get; private set; }

    /// <summary>Something was drawn straight for want of budget: the renderer asks for another frame.</summary>
    public bool Deferred { get; private set; }

    /// <summary>The canvas's device clip bounds, widened by a pixel for anti-aliased edges.</summary>
    public SKRect ClipBounds { get; private set; }

    public void Begin(SKCanvas canvas, SpriteStore? sprites, SKColorType colorType, int builds, bool batchText = false)
    {
        _batchText = batchText && sprites != null;
        _canvas = canvas;
        Sprites = sprites;
        sprites?.BeginFrame();
        ColorType = colorType;
        BuildsLeft = builds;
        Deferred = false;
        if (_spriteFilter != null) { _spritePaint.ColorFilter = null; _spriteFilter = null; }   // a filter is not kept past its frame
        _matrix = canvas.TotalMatrix;
        _known = true;
        RefreshClip();
        _text.Begin(ClipBounds);
    }

    /// <summary>Draws what is still queued: the frame ends.</summary>
    public void End()
    {
        if (!_text.IsEmpty) DrawQueuedText();
    }

    /// <summary>
    /// Queues a label's glyphs (<see cref="TextBatch.TryQueue"/>); false when the label must draw
    /// itself. <paramref name="slot"/> is the label's own record of what was worked out for it.
    /// </summary>
    public bool QueueText(ref LabelText? slot, IReadOnlyList<TextGlyphs> runs, int version,
        in SKMatrix toDevice, in SKMatrix snapped, SKRect rect, bool clip) =>
        _batchText && _text.TryQueue(this, ref slot, runs, version, toDevice, snapped, rect, clip);

    /// <summary>Copies a sprite at a whole device pixel, after the queued text it overlaps.</summary>
    public void CopySprite(SKImage image, float left, float top, SKPaint paint)
    {
        if (_text.Overlaps(SKRect.Create(left, top, image.Width, image.Height))) DrawQueuedText();
        UseDevice();
        _canvas.DrawImage(image, left, top, paint);
    }

    /// <summary>Sets <paramref name="matrix"/> on the canvas unless it is set already.</summary>
    public void Use(in SKMatrix matrix)
    {
        if (_known && _matrix.Equals(matrix)) return;
        _canvas.SetMatrix(matrix);
        _matrix = matrix;
        _known = true;
    }

    /// <summary>The paint to copy a sprite with, faded by <paramref name="color"/>'s alpha and tinted by <paramref name="filter"/>.</summary>
    public SKPaint SpritePaint(SKColor color, SKColorFilter? filter)
    {
        if (color != _spriteColor) { _spritePaint.Color = color; _spriteColor = color; }
        if (!ReferenceEquals(filter, _spriteFilter)) { _spritePaint.ColorFilter = filter; _spriteFilter = filter; }
        return _spritePaint;
    }

    /// <summary>An anti-aliased fill paint of <paramref name="color"/> for text.</summary>
    public SKPaint TextPaint(SKColor color)
    {
        if (color != _textColor) { _textPaint.Color = color; _textColor = color; }
        return _textPaint;
    }

    /// <summary>Device pixels: where sprites are copied.</summary>
    public void UseDevice() => Use(SKMatrix.Identity);

    /// <summary>The canvas's matrix may have been changed behind this object's back.</summary>
    public void Forget() => _known = false;

    /// <summary>What <see cref="SKCanvas.Save"/> keeps, for <see cref="Restored"/>.</summary>
    public (SKMatrix Matrix, bool Known, SKRect Clip) State => (_matrix, _known, ClipBounds);

    /// <summary>The canvas was restored to a save taken when the state was <paramref name="state"/>.</summary>
    public void Restored((SKMatrix Matrix, bool Known, SKRect Clip) state) => (_matrix, _known, ClipBounds) = state;

    /// <summary>Reads the clip again after clipping.</summary>
    public void RefreshClip()
    {
        var b = _canvas.DeviceClipBounds;
        ClipBounds = new SKRect(b.Left - 1, b.Top - 1, b.Right + 1, b.Bottom + 1);
    }

    /// <summary>Whether <paramref name="rect"/> under <paramref name="toDevice"/> falls outside the clip.</summary>
    public bool QuickReject(in SKMatrix toDevice, SKRect rect)
    {
        var d = Affine.MapRect(toDevice, rect);
        return !(d.Left < ClipBounds.Right && d.Right > ClipBounds.Left && d.Top < ClipBounds.Bottom && d.Bottom > ClipBounds.Top);
    }

    /// <summary>Takes one sprite build from the frame's budget; false (and another frame asked for) when none is left.</summary>
    public bool TakeBuild()
    {
        if (BuildsLeft > 0) { BuildsLeft--; return true; }
        Deferred = true;
        return false;
    }

    [ThreadStatic] private static FrameCanvas? _standalone;

    /// <summary>For a graphic drawn outside the renderer: no shared sprites, the canvas's own matrix.</summary>
    public static FrameCanvas Standalone(SKCanvas canvas)
    {
        var f = _standalone ??= new FrameCanvas();
        f.Begin(canvas, null, RenderTarget.ColorType, 0);
        return f;
    }
}

/// <summary>Affine matrix arithmetic in C#, without a native call per node.</summary>
internal static class Affine
{
    /// <summary><paramref name="a"/> after <paramref name="b"/>: a point goes through b, then a.</summary>
    public static SKMatrix Concat(in SKMatrix a, in SKMatrix b)
    {
        if (a.Persp0 != 0 || a.Persp1 != 0 || a.Persp2 != 1 || b.Persp0 != 0 || b.Persp1 != 0 || b.Persp2 != 1)
            return SKMatrix.Concat(a, b);
        return new SKMatrix(
            a.ScaleX * b.ScaleX + a.SkewX * b.SkewY, a.ScaleX * b.SkewX + a.SkewX * b.ScaleY, a.ScaleX * b.TransX + a.SkewX * b.TransY + a.TransX,
            a.SkewY * b.ScaleX + a.ScaleY * b.SkewY, a.SkewY * b.SkewX + a.ScaleY * b.ScaleY, a.SkewY * b.TransX + a.ScaleY * b.TransY + a.TransY,
            0, 0, 1);
    }

    /// <summary><paramref name="m"/> after a translation by (x, y).</summary>
    public static SKMatrix Translated(in SKMatrix m, float x, float y)
    {
        if (m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1) return SKMatrix.Concat(m, SKMatrix.CreateTranslation(x, y));
        var r = m;
        r.TransX = m.ScaleX * x + m.SkewX * y + m.TransX;
        r.TransY = m.SkewY * x + m.ScaleY * y + m.TransY;
        return r;
    }

    /// <summary>Only scaling (positive) and translation: what sprites and pixel snapping need.</summary>
    public static bool IsScaleTranslate(in SKMatrix m) =>
        m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.Persp2 == 1 && m.ScaleX > 0 && m.ScaleY > 0;

    /// <summary>The bounds of <paramref name="r"/> mapped by <paramref name="m"/>.</summary>
    public static SKRect MapRect(in SKMatrix m, SKRect r)
    {
        if (m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.Persp2 == 1)
        {
            float x0 = m.ScaleX * r.Left + m.TransX, x1 = m.ScaleX * r.Right + m.TransX;
            float y0 = m.ScaleY * r.Top + m.TransY, y1 = m.ScaleY * r.Bottom + m.TransY;
            return new SKRect(Math.Min(x0, x1), Math.Min(y0, y1), Math.Max(x0, x1), Math.Max(y0, y1));
        }
        return m.MapRect(r);
    }
}
