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
        set
        {
            if (_texture == value) return;
            _texture = value;
            // Emptied (a picture given back while out of view): its sprite goes with it.
            if (value == null) _painter?.Release();
            Invalidate();
        }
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

    /// <summary>
    /// The scene's <see cref="Scene.DrawCount"/> during the latest draw that reached this image
    /// (-1: never drawn). An image scrolled out of view or on a hidden screen is not reached, so
    /// a picture cache can tell what is on screen.
    /// </summary>
    public long LastDrawn { get; private set; } = -1;

    /// <summary>
    /// Raised when the image is reached by a draw while it has no texture (a picture given back
    /// while it was out of view can be asked for again). Raised during drawing: do no tree work
    /// in it, post it to the frame loop.
    /// </summary>
    public event Action<RawImage>? DrawnEmpty;

    public override void Draw(SKCanvas canvas, SKRect rect) => DrawByRender(canvas, rect);

    internal override void Render(FrameCanvas frame, in SKMatrix toDevice, SKRect rect)
    {
        LastDrawn = Node?.Scene?.DrawCount ?? -1;
        // Without a texture nothing is drawn: a picture still loading shows what lies behind it.
        if (_texture == null)
        {
            DrawnEmpty?.Invoke(this);
            return;
        }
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
