using System;
using System.Collections.Generic;
using HomeShop.Engine.Rendering;
using SkiaSharp;

namespace HomeShop.Bench.Engine;

/// <summary>
/// The floor under the engine's full redraw: the cell grid's content drawn with direct
/// <see cref="SKCanvas"/> calls, as the best hand-written Skia program would draw it. Everything
/// that does not change between frames is made once, as the engine caches it: one sprite per
/// look (the card, the toggle's box and check, each picture cut and rounded), one text blob per
/// label. A frame is then a rect fill, the sprite copies at whole pixels and one text draw per
/// label under its pixel-snapped matrix: the same pixels as the engine's frame.
/// </summary>
public sealed class RawSkiaGrid : IDisposable
{
    private readonly float _scale;
    private readonly SKColor _page;
    private readonly List<SKImage> _sprites = new();
    private readonly Cell[] _cells;
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _copy = new() { IsAntialias = false };

    private readonly record struct Sprite(SKImage Image, float Left, float Top);
    private readonly record struct Text(SKTextBlob Blob, SKColor Color, SKMatrix Matrix, SKMatrix RectMatrix, SKRect? Clip);
    private readonly record struct Cell(Sprite Card, Sprite Picture, Text Name, Text Price, Sprite Box, Sprite? Check);

    /// <param name="grid">The grid whose <see cref="CellGridScene.Cells"/> and pictures to draw.</param>
    /// <param name="scale">Device pixels per scene unit, as given to the engine's renderer.</param>
    public RawSkiaGrid(CellGridScene grid, float scale = 1f)
    {
        _scale = scale;
        _page = CellGridScene.PageColor;
        float k = grid.CellScale, s = scale;
        var first = grid.Cells[0];
        var g0 = first.Geometry(k);
        var card = RoundRectSprite(first.Width, first.Height, 8 * k, SKColors.White, default, 0);
        var box = RoundRectSprite(g0.Toggle.Width, g0.Toggle.Height, 5 * k, SKColors.White, CellGridScene.BorderColor, 1 * k);
        var check = RoundRectSprite(g0.Check.Width, g0.Check.Height, 2.5f * k, CellGridScene.PriceColor, default, 0);
        var pictures = new SKImage[grid.Pictures.Count];
        for (int i = 0; i < pictures.Length; i++) pictures[i] = PictureSprite(grid.Pictures[i], g0.Picture.Width, g0.Picture.Height, 4 * k);

        var typeface = FontManager.PrimaryTypeface;
        using var reference = new SKFont(typeface, 100) { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.Slight, Edging = SKFontEdging.Antialias };
        var font = FontManager.GetFont(typeface, CellGridScene.FontSize * k);

        _cells = new Cell[grid.Cells.Count];
        for (int i = 0; i < _cells.Length; i++)
        {
            var c = grid.Cells[i];
            var g = c.Geometry(k);
            // Device position of the card's lower-left corner; a part's lies above it by its y.
            float x = c.X * s, bottom = (CellGridScene.Height - c.Y) * s;
            Sprite At(SKImage image, GridRect r, float ox = 0, float oy = 0) =>
                new(image, MathF.Round(x + (ox + r.X) * s), MathF.Round(bottom - (oy + r.Y + r.Height) * s));
            _cells[i] = new Cell(
                At(card, new GridRect(0, 0, c.Width, c.Height)),
                At(pictures[c.Picture], g.Picture),
                Label(c.Name, CellGridScene.TextColor, g.Name, x, bottom, font, reference),
                Label(c.Price, CellGridScene.PriceColor, g.Price, x, bottom, font, reference),
                At(box, g.Toggle),
                c.Checked ? At(check, g.Check, g.Toggle.X, g.Toggle.Y) : null);
        }
    }

    /// <summary>One frame: the page and every cell.</summary>
    public void Draw(SKCanvas canvas)
    {
        canvas.ResetMatrix();
        _fill.Color = _page;
        canvas.DrawRect(0, 0, CellGridScene.Width * _scale, CellGridScene.Height * _scale, _fill);
        foreach (var c in _cells)
        {
            canvas.ResetMatrix();
            canvas.DrawImage(c.Card.Image, c.Card.Left, c.Card.Top, _copy);
            canvas.DrawImage(c.Picture.Image, c.Picture.Left, c.Picture.Top, _copy);
            canvas.DrawImage(c.Box.Image, c.Box.Left, c.Box.Top, _copy);
            if (c.Check is { } check) canvas.DrawImage(check.Image, check.Left, check.Top, _copy);
            DrawText(canvas, c.Name);
            DrawText(canvas, c.Price);
        }
        canvas.ResetMatrix();
    }

    private void DrawText(SKCanvas canvas, in Text t)
    {
        _fill.Color = t.Color;
        if (t.Clip is { } clip)
        {
            canvas.Save();
            canvas.SetMatrix(t.RectMatrix);
            canvas.ClipRect(clip);
            canvas.SetMatrix(t.Matrix);
            canvas.DrawText(t.Blob, 0, 0, _fill);
            canvas.Restore();
            return;
        }
        canvas.SetMatrix(t.Matrix);
        canvas.DrawText(t.Blob, 0, 0, _fill);
    }

    /// <summary>
    /// A one-line, middle-left label in <paramref name="r"/>: glyphs at their advances, the
    /// baseline where the line's box is centred, the rect's corner on a whole device pixel.
    /// </summary>
    private Text Label(string text, SKColor color, GridRect r, float cellX, float cellBottom, SKFont font, SKFont reference)
    {
        float s = _scale, size = font.Size;
        var m = reference.Metrics;
        float ascentEm = -m.Ascent / 100, descentEm = m.Descent / 100, leadingEm = Math.Max(0, m.Leading) / 100;
        float lineHeight = size * (ascentEm + descentEm + leadingEm), ascent = size * ascentEm;
        float baseline = (r.Height + lineHeight) / 2 - ascent;   // y-up, in the label's rect

        var glyphs = font.GetGlyphs(text);
        var widths = new float[glyphs.Length];
        reference.GetGlyphWidths(glyphs, widths, Span<SKRect>.Empty);
        var positions = new SKPoint[glyphs.Length];
        float pen = 0;
        bool inside = true;
        for (int i = 0; i < glyphs.Length; i++)
        {
            float advance = widths[i] / 100 * size;
            positions[i] = new SKPoint(pen, -baseline);
            if (pen < -0.5f || pen + advance > r.Width + 0.5f || baseline + ascent > r.Height + 0.5f || baseline - size * descentEm < -0.5f)
                inside = false;
            pen += advance;
        }
        using var builder = new SKTextBlobBuilder();
        var run = builder.AllocatePositionedRun(font, glyphs.Length);
        glyphs.AsSpan().CopyTo(run.Glyphs);
        positions.AsSpan().CopyTo(run.Positions);

        // The label's lower-left corner in device pixels; its top-left goes to a whole pixel.
        float x = cellX + r.X * s, y = cellBottom - r.Y * s;
        float top = y - r.Height * s;
        var matrix = SKMatrix.CreateScaleTranslation(s, s, x + (MathF.Round(x) - x), y + (MathF.Round(top) - top));
        return new Text(builder.Build()!, color, matrix, SKMatrix.CreateScaleTranslation(s, s, x, y), inside ? null : new SKRect(0, -r.Height, r.Width, 0));
    }

    private SKImage RoundRectSprite(float w, float h, float radius, SKColor fill, SKColor border, float borderWidth) => Keep(w, h, c =>
    {
        var rect = new SKRect(0, 0, w, h);
        float r = Math.Min(radius, Math.Min(w, h) / 2);
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawRoundRect(rect, r, r, paint);
        if (borderWidth > 0)
        {
            float bw = Math.Min(borderWidth, Math.Min(w, h) / 2);
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = bw;
            paint.Color = border;
            float inner = Math.Max(0, r - bw / 2);
            c.DrawRoundRect(SKRect.Inflate(rect, -bw / 2, -bw / 2), inner, inner, paint);
        }
    });

    /// <summary>A picture drawn <i>Cover</i> into a rounded square, downscaled once (halved while below half size).</summary>
    private SKImage PictureSprite(SKImage picture, float w, float h, float radius) => Keep(w, h, c =>
    {
        var rect = new SKRect(0, 0, w, h);
        float cover = Math.Max(w / picture.Width, h / picture.Height);
        float vw = w / cover, vh = h / cover;
        var source = SKRect.Create(picture.Width / 2f - vw / 2, picture.Height / 2f - vh / 2, vw, vh);
        float r = Math.Min(radius, Math.Min(w, h) / 2);
        using var rr = new SKRoundRect(rect, r, r);
        c.ClipRoundRect(rr, SKClipOperation.Intersect, antialias: true);
        using var paint = new SKPaint { IsAntialias = true };
        Downscaler.Draw(c, picture, source, rect, paint);   // halvings, then one bilinear step
    });

    /// <summary>Paints a w × h (scene units) drawing into a sprite of its device size.</summary>
    private SKImage Keep(float w, float h, Action<SKCanvas> paint)
    {
        int pw = (int)MathF.Ceiling(w * _scale), ph = (int)MathF.Ceiling(h * _scale);
        using var surface = SKSurface.Create(new SKImageInfo(pw, ph, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(_scale, _scale);
        paint(surface.Canvas);
        var image = surface.Snapshot();
        _sprites.Add(image);
        return image;
    }

    public void Dispose()
    {
        foreach (var s in _sprites) s.Dispose();
        foreach (var c in _cells) { c.Name.Blob.Dispose(); c.Price.Blob.Dispose(); }
        _fill.Dispose();
        _copy.Dispose();
    }
}
