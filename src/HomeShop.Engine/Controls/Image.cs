using System.Numerics;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Engine.Controls;

/// <summary>
/// A picture, or a plain coloured box while it has no texture. The colour tints the texture
/// (white leaves it as it is; its alpha fades it). The texture is shared, not owned: whoever
/// decoded it disposes of it.
/// </summary>
public class Image : Graphic, ILayoutElement, IRoundedCorners
{
    private SKImage? _texture;
    private ImageFit _fit;
    private bool _preserveAspect;
    private float _cornerRadius;
    [NonSerialized] private TexturePainter? _painter;

    public SKImage? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; Invalidate(); Node?.InvalidateLayout(); } }
    }

    // What the picture offers to layout: its texture's size as the preferred size, nothing without one.
    float ILayoutElement.GetMinSize(int axis) => -1;
    float ILayoutElement.GetFlexibleSize(int axis) => -1;
    float ILayoutElement.GetPreferredSize(int axis) => _texture == null ? -1 : axis == 0 ? _texture.Width : _texture.Height;

    public ImageFit Fit
    {
        get => _fit;
        set { if (_fit != value) { _fit = value; Invalidate(); } }
    }

    /// <summary>Keep the picture's aspect: a stretched picture is drawn as <see cref="ImageFit.Contain"/>.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; Invalidate(); } }
    }

    /// <summary>Radius of the rounded corners in layout units (0: square).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set { value = Math.Max(0, value); if (_cornerRadius != value) { _cornerRadius = value; Invalidate(); } }
    }

    /// <summary>The texture's size in pixels, or zero without one (what a layout asks for its preferred size).</summary>
    public Vector2 NativeSize => _texture == null ? Vector2.Zero : new Vector2(_texture.Width, _texture.Height);

    /// <summary>Sizes the node to the texture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        Node.SetSize(0, _texture.Width);
        Node.SetSize(1, _texture.Height);
    }

    public ImageFit EffectiveFit => _fit == ImageFit.Stretch && _preserveAspect ? ImageFit.Contain : _fit;

    public override void Draw(SKCanvas canvas, SKRect rect) => DrawByRender(canvas, rect);

    internal override void Render(FrameCanvas frame, in SKMatrix toDevice, SKRect rect)
    {
        if (_texture == null)
        {
            frame.Use(toDevice);
            TexturePainter.FillRect(frame.Canvas, rect, Color, _cornerRadius);
            return;
        }
        _painter ??= new TexturePainter();
        _painter.Draw(frame, toDevice, rect, _texture, SKRect.Create(_texture.Width, _texture.Height), EffectiveFit, Color, _cornerRadius);
    }

    /// <summary>The painter's filter, shader and sprite are native memory: freed with the graphic, not left to the finalizer.</summary>
    protected internal override void OnDestroyed()
    {
        _painter?.Release();
        _painter = null;
    }
}
