using HomeShop.Engine.Controls;
using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// Draws a region of a texture into a rect with a fit, a tint and rounded corners. One per
/// picture graphic: it keeps the tint filter, the rounded-corner shader and a sprite of the
/// picture at its on-screen size between frames.
/// </summary>
/// <remarks>
/// A list of thumbnails draws large decoded pictures into small rects every frame. Good
/// downscaling needs more than one bilinear step (or mipmaps, which a raster canvas rebuilds on
/// every draw); so a picture shown
/// smaller than its pixels, or with rounded corners, is resampled once (halved first where it
/// shrinks below half, corners cut) into a sprite that later frames copy, shared by every
/// picture of the same texture, source rect, device size and radius. The tint is applied when copying.
/// </remarks>
internal sealed class TexturePainter : ISpriteContent
{
    /// <summary>Straight drawing: bilinear, right for pictures drawn at about their own size or larger.</summary>
    public static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    private SKColorFilter? _tint;
    private SKColor _tintColor;
    private SKShader? _shader;
    private SKImage? _shaderImage;
    private SKMatrix _shaderMatrix;
    private readonly SpriteCache<PictureKey> _sprite = new();
    private PictureKey _painting;

    private readonly record struct PictureKey(SKImage Image, SKRect Source, float Radius);

    /// <summary>Where the picture lands and which part of it shows, for a fit.</summary>
    public static (SKRect Source, SKRect Dest) Fit(SKRect rect, SKRect source, ImageFit fit)
    {
        if (fit == ImageFit.Stretch || source.Width <= 0 || source.Height <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return (source, rect);
        float sx = rect.Width / source.Width, sy = rect.Height / source.Height;
        if (fit == ImageFit.Contain)
        {
            float s = Math.Min(sx, sy);
            float w = source.Width * s, h = source.Height * s;
            var dest = SKRect.Create(rect.MidX - w / 2, rect.MidY - h / 2, w, h);
            return (source, dest);
        }
        float cover = Math.Max(sx, sy);
        float vw = rect.Width / cover, vh = rect.Height / cover;
        var visible = SKRect.Create(source.MidX - vw / 2, source.MidY - vh / 2, vw, vh);
        return (visible, rect);
    }

    public void Draw(FrameCanvas frame, in SKMatrix toDevice, SKRect rect, SKImage image, SKRect source, ImageFit fit, SKColor tint, float cornerRadius)
    {
        if (tint.Alpha == 0) return;
        var (src, dest) = Fit(rect, source, fit);
        if (dest.Width <= 0 || dest.Height <= 0 || src.Width <= 0 || src.Height <= 0) return;

        var alpha = new SKColor(255, 255, 255, tint.Alpha);
        var filter = TintFilter(tint);
        float radius = Math.Min(cornerRadius, Math.Min(dest.Width, dest.Height) / 2);

        bool downscaled = dest.Width * Math.Abs(toDevice.ScaleX) < src.Width * 0.9f || dest.Height * Math.Abs(toDevice.ScaleY) < src.Height * 0.9f;
        if (downscaled || radius > 0)
        {
            _painting = new PictureKey(image, src, radius);
            if (_sprite.TryDraw(frame, toDevice, dest, 0, _painting, this, frame.SpritePaint(alpha, filter))) return;
        }

        var paint = RenderPaints.Image;
        paint.Color = alpha;
        paint.ColorFilter = filter;
        var canvas = frame.Canvas;
        frame.Use(toDevice);
        if (radius <= 0)
        {
            canvas.DrawImage(image, src, dest, Sampling, paint);
        }
        else
        {
            // A rounded picture: the texture as a shader filling a round rect draws the soft
            // edge in one pass, without an anti-aliased clip layer.
            var sm = SKMatrix.CreateScaleTranslation(dest.Width / src.Width, dest.Height / src.Height,
                dest.Left - src.Left * dest.Width / src.Width, dest.Top - src.Top * dest.Height / src.Height);
            if (_shader == null || _shaderImage != image || !_shaderMatrix.Equals(sm))
            {
                _shader?.Dispose();
                _shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Sampling, sm);
                _shaderImage = image;
                _shaderMatrix = sm;
            }
            paint.Shader = _shader;
            canvas.DrawRoundRect(dest, radius, radius, paint);
            paint.Shader = null;
        }
        paint.ColorFilter = null;
    }

    void ISpriteContent.PaintSprite(SKCanvas canvas, SKRect rect)
    {
        var (image, src, radius) = _painting;
        using var paint = new SKPaint { IsAntialias = true };
        if (radius > 0)
        {
            using var rr = new SKRoundRect(rect, radius, radius);
            canvas.ClipRoundRect(rr, SKClipOperation.Intersect, antialias: true);
        }
        // Shrunk below half: halved first (Downscaler), as bilinear sampling alone would skip pixels.
        Downscaler.Draw(canvas, image, src, rect, paint);
    }

    private SKColorFilter? TintFilter(SKColor tint)
    {
        var rgb = tint.WithAlpha(255);
        if (rgb == SKColors.White) return null;
        if (_tint == null || _tintColor != rgb)
        {
            _tint?.Dispose();
            _tint = SKColorFilter.CreateBlendMode(rgb, SKBlendMode.Modulate);
            _tintColor = rgb;
        }
        return _tint;
    }

    /// <summary>Frees the filter, shader and sprite (the graphic is gone); drawing again rebuilds them.</summary>
    public void Release()
    {
        _tint?.Dispose();
        _tint = null;
        _shader?.Dispose();
        _shader = null;
        _shaderImage = null;
        _painting = default;
        _sprite.Clear();
    }

    /// <summary>Fills a plain (rounded) rect: a picture graphic without a texture.</summary>
    public static void FillRect(SKCanvas canvas, SKRect rect, SKColor color, float cornerRadius)
    {
        if (color.Alpha == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var paint = RenderPaints.Fill;
        paint.Color = color;
        float radius = Math.Min(cornerRadius, Math.Min(rect.Width, rect.Height) / 2);
        if (radius > 0) canvas.DrawRoundRect(rect, radius, radius, paint);
        else canvas.DrawRect(rect, paint);
    }
}
