using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>The pixel format of the canvas being drawn, set by the renderer for the graphics' caches.</summary>
internal static class RenderTarget
{
    [ThreadStatic] private static SKColorType _colorType;
    [ThreadStatic] private static SKSurface? _lastSurface;
    [ThreadStatic] private static SKColorType _lastSurfaceType;

    /// <summary>The colour type sprites are made in: the target's, or the platform's when unknown.</summary>
    public static SKColorType ColorType => _colorType == SKColorType.Unknown ? SKImageInfo.PlatformColorType : _colorType;

    /// <summary>Takes the pixel format from the canvas's surface (remembered per surface), or the given one.</summary>
    public static void Begin(SKCanvas canvas, SKColorType known = SKColorType.Unknown)
    {
        if (known != SKColorType.Unknown) { _colorType = known; return; }
        var surface = canvas.Surface;
        if (surface == null) { _colorType = SKColorType.Unknown; return; }
        if (!ReferenceEquals(surface, _lastSurface))
        {
            using var pixmap = surface.PeekPixels();
            _lastSurfaceType = pixmap?.ColorType ?? SKColorType.Unknown;
            _lastSurface = surface;
        }
        _colorType = _lastSurfaceType;
    }
}
