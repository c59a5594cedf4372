using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Desktop.StatusBar;

/// <summary>
/// Draws a phone's status bar over the top of the screen as the app styled it through
/// <see cref="DesktopWindowHost"/>: its background colour (usually transparent, so the page shows
/// through), the clock, and signal, wifi and battery glyphs in dark or light ink.
/// </summary>
public sealed class DesktopStatusBar : IDisposable
{
    /// <summary>Height of the bar in logical units.</summary>
    public const float Height = 24f;

    private readonly DesktopWindowHost _window;
    private readonly SKFont _font;
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private int _drawnMinute = -1;
    private SKPath? _signal;
    private float _signalRight;

    public DesktopStatusBar(DesktopWindowHost window)
    {
        _window = window;
        // The app's bundled font once registered: a fresh machine may have no system font at all.
        _font = new SKFont(FontManager.PrimaryTypeface) { Subpixel = true, Edging = SKFontEdging.Antialias };
    }

    /// <summary>Whether the clock shows another minute than the one last drawn.</summary>
    public bool ClockChanged(DateTime now) => _window.StatusBarVisible && now.Minute != _drawnMinute;

    /// <summary>The ink of the last drawing (tests and screenshots check it).</summary>
    public SKColor LastInk { get; private set; }

    /// <summary>
    /// Draws the bar at the top of <paramref name="canvas"/> (y-down, <paramref name="scale"/>
    /// pixels per unit). <paramref name="underBar"/> holds what is drawn so far, for the ink that
    /// reads on it (<see cref="StatusBarInk"/>); without it the app's choice of ink stands.
    /// </summary>
    public void Draw(SKCanvas canvas, float scale, float logicalWidth, DateTime now, SKPixmap? underBar = null)
    {
        _drawnMinute = now.Minute;
        if (!_window.StatusBarVisible) return;

        var background = new SKColor(unchecked((uint)_window.StatusBarColor));
        var ink = underBar == null
            ? (_window.DarkIcons ? StatusBarInk.Dark : StatusBarInk.Light)
            : StatusBarInk.Choose(_window.DarkIcons, StatusBarInk.UnderBarLuminance(underBar, (int)MathF.Ceiling(Height * scale), background));
        LastInk = ink;

        canvas.Save();
        canvas.Scale(scale);

        if (background.Alpha > 0)
        {
            _fill.Color = background;
            canvas.DrawRect(0, 0, logicalWidth, Height, _fill);
        }

        if (_window.Dimmed) ink = ink.WithAlpha(0x80);
        _fill.Color = ink;
        _stroke.Color = ink;

        _font.Size = 13f;
        _font.Embolden = true;
        string clock = now.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        _font.MeasureText(clock, out var bounds);
        canvas.DrawText(clock, 14f, Height / 2 - bounds.MidY, SKTextAlign.Left, _font, _fill);

        float right = logicalWidth - 12f;
        right = DrawBattery(canvas, right) - 6f;
        right = DrawWifi(canvas, right) - 5f;
        DrawSignal(canvas, right);

        canvas.Restore();
    }

    // The glyphs are drawn right to left; each returns its left edge.

    private float DrawBattery(SKCanvas canvas, float right)
    {
        const float width = 21f, height = 10.5f, nub = 1.8f;
        float top = (Height - height) / 2;
        float left = right - nub - width;
        _stroke.StrokeWidth = 1.1f;
        canvas.DrawRoundRect(new SKRect(left, top, left + width, top + height), 2.5f, 2.5f, _stroke);
        canvas.DrawRoundRect(new SKRect(left + width + 0.6f, top + 3f, right, top + height - 3f), 0.8f, 0.8f, _fill);
        canvas.DrawRoundRect(new SKRect(left + 2f, top + 2f, left + width - 2f, top + height - 2f), 1.2f, 1.2f, _fill);
        return left;
    }

    private float DrawWifi(SKCanvas canvas, float right)
    {
        // A quarter-circle fan standing on its point, as phones draw it.
        const float radius = 9.5f;
        float cx = right - radius * 0.7071f;
        float bottom = Height / 2 + 5f;
        var oval = new SKRect(cx - radius, bottom - radius, cx + radius, bottom + radius);
        canvas.DrawArc(oval, 225f, 90f, useCenter: true, _fill);
        return cx - radius * 0.7071f;
    }

    private void DrawSignal(SKCanvas canvas, float right)
    {
        // The glyph only moves when the bar's width does: built once, not on every frame.
        if (_signal == null || right != _signalRight)
        {
            const float size = 10.5f;
            float bottom = Height / 2 + 5.25f;
            _signal ??= new SKPath();
            _signal.Reset();
            _signal.MoveTo(right - size, bottom);
            _signal.LineTo(right, bottom);
            _signal.LineTo(right, bottom - size);
            _signal.Close();
            _signalRight = right;
        }
        canvas.DrawPath(_signal, _fill);
    }

    public void Dispose()
    {
        _font.Dispose();
        _signal?.Dispose();
        _fill.Dispose();
        _stroke.Dispose();
    }
}
