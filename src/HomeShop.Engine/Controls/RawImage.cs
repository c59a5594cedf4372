using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Controls;

/// <summary>
/// A texture drawn through a UV rect: the part of the texture between (x, y) and
/// (x + width, y + height), in 0…1 texture units with y up from the texture's bottom edge,
/// as in the rest of the engine. Server pictures land here. The texture is shared, not owned.
/// </summary>
public class RawImage : Graphic
{
    private SKImage? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);
    private ImageFit _fit;
    private float _cornerRadius;
    [NonSerialized] private TexturePainter? _painter;

    public SKImage? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; Invalidate(); } }
    }

    public RectF UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; Invalidate(); } }
    }

    public ImageFit Fit
    {
        get => _fit;
        set { if (_fit != value) { _fit = value; Invalidate(); } }
    }

    public float CornerRadius
    {
        get => _cornerRadius;
        set { value = Math.Max(0, value); if (_cornerRadius != value) { _cornerRadius = value; Invalidate(); } }
    }

    /// <summary>The region of the texture in pixels (y-down, as the texture is stored).</summary>
    public SKRect SourceRect
    {
        get
        {
            if (_texture == null) return SKRect.Empty;
            float w = _texture.Width, h = _texture.Height;
            return new SKRect(_uvRect.X * w, (1 - _uvRect.YMax) * h, _uvRect.XMax * w, (1 - _uvRect.Y) * h);
        }
    }

    public override void Draw(SKCanvas canvas, SKRect rect) => DrawByRender(canvas, rect);

    internal override void Render(FrameCanvas frame, in SKMatrix toDevice, SKRect rect)
    {
        // Without a texture nothing is drawn: a picture still loading shows what lies behind it.
        if (_texture == null) return;
        _painter ??= new TexturePainter();
        _painter.Draw(frame, toDevice, rect, _texture, SourceRect, _fit, Color, _cornerRadius);
    }

    /// <summary>The painter's filter, shader and sprite are native memory: freed with the graphic, not left to the finalizer.</summary>
    protected internal override void OnDestroyed()
    {
        _painter?.Release();
        _painter = null;
    }
}
