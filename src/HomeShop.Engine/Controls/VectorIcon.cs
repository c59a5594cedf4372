using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Engine.Controls;

/// <summary>
/// A vector icon from SVG path data ("M3 12 L12 3 …"), its view box scaled into the rect
/// (keeping its aspect unless told otherwise). The fill is <see cref="Graphic.Color"/>;
/// transparent fills nothing, for outline icons drawn by <see cref="StrokeColor"/>.
/// </summary>
public class VectorIcon : Graphic, IDrawsOutsideRect
{
    private string _pathData = "";
    private SKRect _viewBox = new(0, 0, 24, 24);
    private SKColor _strokeColor = SKColors.Transparent;
    private float _strokeWidth = 2;
    private bool _preserveAspect = true, _evenOdd;
    [NonSerialized] private SKPath? _path;
    [NonSerialized] private bool _pathParsed;

    /// <summary>SVG path data. Data that does not parse draws nothing and is reported once in the engine log.</summary>
    public string PathData
    {
        get => _pathData;
        set
        {
            value ??= "";
            if (_pathData == value) return;
            _pathData = value;
            _pathParsed = false;
            Invalidate();
        }
    }

    /// <summary>The path's coordinate box (SVG view box: left, top, right, bottom; y down).</summary>
    public SKRect ViewBox
    {
        get => _viewBox;
        set { if (_viewBox != value) { _viewBox = value; Invalidate(); } }
    }

    public SKColor StrokeColor
    {
        get => _strokeColor;
        set { if (_strokeColor != value) { _strokeColor = value; Invalidate(); } }
    }

    /// <summary>Stroke width in view-box units, so it scales with the icon.</summary>
    public float StrokeWidth
    {
        get => _strokeWidth;
        set { value = Math.Max(0, value); if (_strokeWidth != value) { _strokeWidth = value; Invalidate(); } }
    }

    /// <summary>Keep the view box's aspect (centred in the rect); when off, stretch it over the rect.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; Invalidate(); } }
    }

    /// <summary>Fill with the even-odd rule instead of non-zero.</summary>
    public bool EvenOdd
    {
        get => _evenOdd;
        set { if (_evenOdd != value) { _evenOdd = value; _pathParsed = false; Invalidate(); } }
    }

    float IDrawsOutsideRect.Overflow => _strokeColor.Alpha == 0 ? 0 : _strokeWidth;

    private SKPath? Path
    {
        get
        {
            if (_pathParsed) return _path;
            _pathParsed = true;
            _path?.Dispose();
            _path = null;
            if (_pathData.Length == 0) return null;
            _path = SKPath.ParseSvgPathData(_pathData);
            if (_path == null)
                PlatformLog.Error($"Icon on '{Node?.Path}': path data does not parse: {Truncate(_pathData)}");
            else
                _path.FillType = _evenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
            return _path;
        }
    }

    /// <summary>The parsed path is native memory: freed with the icon, not left to the finalizer.</summary>
    protected internal override void OnDestroyed()
    {
        _path?.Dispose();
        _path = null;
        _pathParsed = false;
    }

    private static string Truncate(string s) => s.Length <= 60 ? s : s[..60] + "…";

    public override void Draw(SKCanvas canvas, SKRect rect)
    {
        var path = Path;
        if (path == null || _viewBox.Width <= 0 || _viewBox.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        float sx = rect.Width / _viewBox.Width, sy = rect.Height / _viewBox.Height;
        if (_preserveAspect) sx = sy = Math.Min(sx, sy);
        float tx = rect.MidX - (_viewBox.MidX * sx), ty = rect.MidY - (_viewBox.MidY * sy);

        canvas.Save();
        canvas.Translate(tx, ty);
        canvas.Scale(sx, sy);
        if (Color.Alpha > 0)
        {
            var fill = RenderPaints.Fill;
            fill.Color = Color;
            canvas.DrawPath(path, fill);
        }
        if (_strokeColor.Alpha > 0 && _strokeWidth > 0)
        {
            var stroke = RenderPaints.Stroke;
            stroke.Color = _strokeColor;
            stroke.StrokeWidth = _strokeWidth;
            stroke.StrokeCap = SKStrokeCap.Round;
            stroke.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(path, stroke);
        }
        canvas.Restore();
    }
}
