using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>What a <see cref="SpriteCache{TKey}"/> paints into its sprite.</summary>
internal interface ISpriteContent
{
    /// <summary>Draws the content of <paramref name="rect"/> (y-down, node-local) as it would on the real canvas.</summary>
    void PaintSprite(SKCanvas canvas, SKRect rect);
}

/// <summary>
/// Keeps a graphic's drawing as a small image at its on-screen pixel size and copies it to the
/// canvas in later frames, placed at the nearest whole device pixel. Anti-aliased rounded
/// shapes, borders, shadows and downscaled pictures cost several times a plain copy on a raster
/// canvas, and a list repaints hundreds of them per frame while only their position changes.
/// </summary>
/// <remarks>
/// The sprite is made only once the same look (content key, size, scale) has been drawn twice
/// in a row, so a graphic that changes every frame (an animation, a pinch zoom) is drawn
/// straight instead of being re-rendered into a new sprite each time. Rotated or skewed canvases
/// and large sprites are always drawn straight.
/// </remarks>
internal sealed class SpriteCache<TKey> where TKey : IEquatable<TKey>
{
    private const int MaxPixels = 256 * 256;
    private SKImage? _sprite;
    private SpriteKey _spriteKey, _lastSeen;
    private bool _seenAny;

    private readonly record struct SpriteKey(TKey Content, float Width, float Height, float ScaleX, float ScaleY, float Margin, SKColorType Target);

    /// <summary>
    /// Draws the content through the sprite when it can; false when the caller must draw it
    /// straight. <paramref name="margin"/> is how far the drawing reaches outside the rect.
    /// </summary>
    public bool TryDraw(SKCanvas canvas, SKRect rect, float margin, TKey content, ISpriteContent painter, SKPaint paint)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1 || m.ScaleX <= 0 || m.ScaleY <= 0)
            return false;
        float sx = m.ScaleX, sy = m.ScaleY;
        var key = new SpriteKey(content, rect.Width * sx, rect.Height * sy, sx, sy, margin, RenderTarget.ColorType);
        if (_sprite == null || !_spriteKey.Equals(key))
        {
            bool stable = _seenAny && _lastSeen.Equals(key);
            _lastSeen = key;
            _seenAny = true;
            if (!stable) return false;
            if (!Build(rect, margin, sx, sy, key, painter)) return false;
        }

        // The rect's corner lands on the nearest whole pixel; the margin is whole pixels.
        float left = MathF.Round(sx * rect.Left + m.TransX) - MathF.Ceiling(margin * sx);
        float top = MathF.Round(sy * rect.Top + m.TransY) - MathF.Ceiling(margin * sy);
        canvas.Save();
        canvas.ResetMatrix();
        bool aa = paint.IsAntialias;
        paint.IsAntialias = false;
        canvas.DrawImage(_sprite!, left, top, paint);
        paint.IsAntialias = aa;
        canvas.Restore();
        return true;
    }

    private bool Build(SKRect rect, float margin, float sx, float sy, SpriteKey key, ISpriteContent painter)
    {
        int mx = (int)MathF.Ceiling(margin * sx), my = (int)MathF.Ceiling(margin * sy);
        int w = (int)MathF.Ceiling(rect.Width * sx) + 2 * mx, h = (int)MathF.Ceiling(rect.Height * sy) + 2 * my;
        if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) return false;
        _sprite?.Dispose();
        _sprite = null;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, key.Target, SKAlphaType.Premul));
        if (surface == null) return false;
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Translate(mx, my);
        c.Scale(sx, sy);
        c.Translate(-rect.Left, -rect.Top);
        painter.PaintSprite(c, rect);
        _sprite = surface.Snapshot();
        _spriteKey = key;
        return true;
    }

    /// <summary>Frees the sprite (a graphic that stops using it).</summary>
    public void Clear()
    {
        _sprite?.Dispose();
        _sprite = null;
        _seenAny = false;
    }
}
