using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// Paints reused by every graphic's drawing, so a frame allocates none. One set per thread:
/// drawing runs on the frame-loop thread, tests may render on several at once.
/// A graphic sets every property it relies on before each use.
/// </summary>
internal static class RenderPaints
{
    [ThreadStatic] private static SKPaint? _fill, _stroke, _image;

    /// <summary>An anti-aliased fill paint with no shader, filter or effect.</summary>
    public static SKPaint Fill
    {
        get
        {
            var p = _fill ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            return p;
        }
    }

    /// <summary>An anti-aliased stroke paint; callers set width, cap and join.</summary>
    public static SKPaint Stroke => _stroke ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };

    /// <summary>A paint for drawing textures; callers set colour filter and alpha.</summary>
    public static SKPaint Image => _image ??= new SKPaint { IsAntialias = true };
}
