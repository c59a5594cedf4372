using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>What a <see cref="SpriteCache{TKey}"/> paints into its sprite.</summary>
internal interface ISpriteContent
{
    /// <summary>Draws the content of <paramref name="rect"/> (y-down, node-local) as it would on the real canvas.</summary>
    void PaintSprite(SKCanvas canvas, SKRect rect);
}

/// <summary>
/// A graphic's drawing kept as a small image at its on-screen pixel size and copied to the
/// canvas in later frames, placed at the nearest whole device pixel. Anti-aliased rounded
/// shapes, borders, shadows and downscaled pictures cost several times a plain copy on a raster
/// canvas, and a list repaints hundreds of them per frame while only their position changes.
/// </summary>
/// <remarks>
/// Sprites are shared through the scene's <see cref="SpriteStore"/>: a graphic whose look
/// (content key, device size, margin, pixel format) already has a sprite uses it at once. A new
/// sprite is made only for a look wanted twice, by two graphics in one frame or in two frames
/// running, so a graphic that changes every frame (an animation, a pinch zoom) is drawn
/// straight instead of being re-rendered into a new sprite each time; and only while the
/// frame's build budget lasts.
/// Rotated or skewed matrices and large sprites are always drawn straight.
/// </remarks>
internal sealed class SpriteCache<TKey> where TKey : IEquatable<TKey>
{
    private const int MaxPixels = 256 * 256;
    private SpriteStore.Entry? _entry;
    private SpriteKey _entryKey;

    private readonly record struct SpriteKey(TKey Content, float Width, float Height, float ScaleX, float ScaleY, float Margin, SKColorType Target);

    /// <summary>
    /// Copies the content's sprite onto the frame when it can; false when the caller must draw
    /// it straight. <paramref name="toDevice"/> maps the node's y-down space to device pixels;
    /// <paramref name="margin"/> is how far the drawing reaches outside the rect.
    /// </summary>
    public bool TryDraw(FrameCanvas frame, in SKMatrix toDevice, SKRect rect, float margin, TKey content, ISpriteContent painter, SKPaint paint)
    {
        var store = frame.Sprites;
        if (store == null || !Affine.IsScaleTranslate(toDevice)) return false;
        float sx = toDevice.ScaleX, sy = toDevice.ScaleY;
        var key = new SpriteKey(content, rect.Width * sx, rect.Height * sy, sx, sy, margin, frame.ColorType);
        if (_entry == null || !_entryKey.Equals(key))
        {
            var shared = store.Acquire(key);
            if (shared == null)
            {
                if (!store.Sighted(key) || !frame.TakeBuild()) return false;
                var image = Build(rect, margin, sx, sy, key.Target, painter);
                if (image == null) return false;
                shared = store.Add(key, image);
            }
            _entry?.Release();
            _entry = shared;
            _entryKey = key;
        }

        // The rect's corner lands on the nearest whole pixel; the margin is whole pixels.
        float left = MathF.Round(sx * rect.Left + toDevice.TransX) - MathF.Ceiling(margin * sx);
        float top = MathF.Round(sy * rect.Top + toDevice.TransY) - MathF.Ceiling(margin * sy);
        frame.CopySprite(_entry.Image, left, top, paint);
        return true;
    }

    private static SKImage? Build(SKRect rect, float margin, float sx, float sy, SKColorType target, ISpriteContent painter)
    {
        int mx = (int)MathF.Ceiling(margin * sx), my = (int)MathF.Ceiling(margin * sy);
        int w = (int)MathF.Ceiling(rect.Width * sx) + 2 * mx, h = (int)MathF.Ceiling(rect.Height * sy) + 2 * my;
        if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) return null;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, target, SKAlphaType.Premul));
        if (surface == null) return null;
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Translate(mx, my);
        c.Scale(sx, sy);
        c.Translate(-rect.Left, -rect.Top);
        painter.PaintSprite(c, rect);
        return surface.Snapshot();
    }

    /// <summary>Lets go of the sprite (a graphic that stops using it).</summary>
    public void Clear()
    {
        _entry?.Release();
        _entry = null;
    }
}
