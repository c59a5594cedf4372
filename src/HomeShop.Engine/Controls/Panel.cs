using System.Numerics;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Engine.Controls;

/// <summary>
/// A panel's background: a fill (<see cref="Graphic.Color"/>), an optional border drawn inside
/// the rect, rounded corners and an optional soft shadow. A transparent fill draws only the border.
/// </summary>
public class Panel : Graphic, IDrawsOutsideRect, ISpriteContent, IRoundedCorners
{
    private SKColor _borderColor = SKColors.Transparent;
    private float _borderWidth, _cornerRadius, _shadowBlur;
    private SKColor _shadowColor = SKColors.Transparent;
    private Vector2 _shadowOffset = new(0, -2);
    [NonSerialized] private SKMaskFilter? _shadowFilter;
    [NonSerialized] private float _shadowFilterSigma;
    [NonSerialized] private SpriteCache<Look>? _sprite;

    /// <summary>Everything that shapes the panel's pixels apart from its size.</summary>
    private readonly record struct Look(SKColor Fill, SKColor Border, float BorderWidth, float Radius,
        SKColor Shadow, float ShadowBlur, Vector2 ShadowOffset);

    public SKColor BorderColor
    {
        get => _borderColor;
        set { if (_borderColor != value) { _borderColor = value; Invalidate(); } }
    }

    public float BorderWidth
    {
        get => _borderWidth;
        set { value = Math.Max(0, value); if (_borderWidth != value) { _borderWidth = value; Invalidate(); } }
    }

    public float CornerRadius
    {
        get => _cornerRadius;
        set { value = Math.Max(0, value); if (_cornerRadius != value) { _cornerRadius = value; Invalidate(); } }
    }

    /// <summary>The shadow's colour; transparent (the default) means no shadow.</summary>
    public SKColor ShadowColor
    {
        get => _shadowColor;
        set { if (_shadowColor != value) { _shadowColor = value; Invalidate(); } }
    }

    /// <summary>How soft the shadow's edge is, in layout units (the blur's radius).</summary>
    public float ShadowBlur
    {
        get => _shadowBlur;
        set { value = Math.Max(0, value); if (_shadowBlur != value) { _shadowBlur = value; Invalidate(); } }
    }

    /// <summary>Where the shadow sits relative to the panel, y-up: (0, -2) is 2 units below.</summary>
    public Vector2 ShadowOffset
    {
        get => _shadowOffset;
        set { if (_shadowOffset != value) { _shadowOffset = value; Invalidate(); } }
    }

    float IDrawsOutsideRect.Overflow => Overflow;

    private float Overflow => _shadowColor.Alpha == 0 ? 0
        : _shadowBlur * 1.5f + Math.Max(Math.Abs(_shadowOffset.X), Math.Abs(_shadowOffset.Y));

    public override void Draw(SKCanvas canvas, SKRect rect) => DrawByRender(canvas, rect);

    internal override void Render(FrameCanvas frame, in SKMatrix toDevice, SKRect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        bool plain = _cornerRadius <= 0 && (_borderWidth <= 0 || _borderColor.Alpha == 0) && _shadowColor.Alpha == 0;
        if (!plain)
        {
            // Rounded, bordered or shadowed panels are drawn once into a sprite and copied after.
            _sprite ??= new SpriteCache<Look>();
            var look = new Look(Color, _borderColor, _borderWidth, _cornerRadius, _shadowColor, _shadowBlur, _shadowOffset);
            if (_sprite.TryDraw(frame, toDevice, rect, MathF.Ceiling(Overflow), look, this, frame.SpritePaint(SKColors.White, null))) return;
        }
        else
        {
            _sprite?.Clear();
        }
        frame.Use(toDevice);
        PaintPanel(frame.Canvas, rect);
    }

    /// <summary>The blur filter and sprite are native memory: freed with the panel, not left to the finalizer.</summary>
    protected internal override void OnDestroyed()
    {
        _shadowFilter?.Dispose();
        _shadowFilter = null;
        _sprite?.Clear();
    }

    void ISpriteContent.PaintSprite(SKCanvas canvas, SKRect rect) => PaintPanel(canvas, rect);

    /// <summary>Draws the panel itself: shadow, fill, border.</summary>
    private void PaintPanel(SKCanvas canvas, SKRect rect)
    {
        float radius = Math.Min(_cornerRadius, Math.Min(rect.Width, rect.Height) / 2);
        if (_shadowColor.Alpha > 0) DrawShadow(canvas, rect, radius);
        TexturePainter.FillRect(canvas, rect, Color, radius);
        if (_borderWidth > 0 && _borderColor.Alpha > 0)
        {
            float w = Math.Min(_borderWidth, Math.Min(rect.Width, rect.Height) / 2);
            var inner = SKRect.Inflate(rect, -w / 2, -w / 2);
            var paint = RenderPaints.Stroke;
            paint.Color = _borderColor;
            paint.StrokeWidth = w;
            paint.StrokeJoin = SKStrokeJoin.Miter;
            float r = Math.Max(0, radius - w / 2);
            if (r > 0) canvas.DrawRoundRect(inner, r, r, paint);
            else canvas.DrawRect(inner, paint);
        }
    }

    private void DrawShadow(SKCanvas canvas, SKRect rect, float radius)
    {
        var paint = RenderPaints.Fill;
        paint.Color = _shadowColor;
        float sigma = _shadowBlur / 2;
        if (sigma > 0 && (_shadowFilter == null || _shadowFilterSigma != sigma))
        {
            _shadowFilter?.Dispose();
            _shadowFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
            _shadowFilterSigma = sigma;
        }
        paint.MaskFilter = sigma > 0 ? _shadowFilter : null;
        var r = rect;
        r.Offset(_shadowOffset.X, -_shadowOffset.Y);
        if (radius > 0) canvas.DrawRoundRect(r, radius, radius, paint);
        else canvas.DrawRect(r, paint);
        paint.MaskFilter = null;
    }
}
