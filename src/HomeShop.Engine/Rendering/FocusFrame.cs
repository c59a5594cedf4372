using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>A graphic with rounded corners; the focus frame follows them.</summary>
public interface IRoundedCorners
{
    /// <summary>Radius in layout units (0: square).</summary>
    float CornerRadius { get; }
}

/// <summary>
/// The frame around the control the keyboard is on, drawn over everything else of the scene
/// while keyboard navigation shows it. It keeps a small gap outside the control and bends with
/// the control's corners: the radius of the control's own rounded graphic, else of the nearest
/// rounded graphic that has the control's rect (a card under a stretched transparent button).
/// </summary>
public static class FocusFrame
{
    /// <summary>The frame's colour; the app sets its accent.</summary>
    public static SKColor Color { get; set; } = new(0x3D, 0x7E, 0xFF);

    /// <summary>Stroke width and gap outside the control, in layout units.</summary>
    public static float Width { get; set; } = 3f;
    public static float Gap { get; set; } = 3f;

    /// <summary>The corner radius the frame follows for <paramref name="node"/>, in layout units.</summary>
    public static float RadiusOf(Node node)
    {
        var rect = node.WorldBounds;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n != node && !SameRect(n.WorldBounds, rect)) break;
            foreach (var c in n.Components)
                if (c is IRoundedCorners { CornerRadius: > 0 } rounded && c is Graphic { IsActiveAndEnabled: true })
                    return Math.Min(rounded.CornerRadius, Math.Min(rect.Width, rect.Height) / 2);
        }
        return 0;
    }

    private static bool SameRect(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) <= 1 && MathF.Abs(a.Y - b.Y) <= 1 && MathF.Abs(a.XMax - b.XMax) <= 1 && MathF.Abs(a.YMax - b.YMax) <= 1;

    /// <summary>Draws the frame of the scene's keyboard focus, if it shows one.</summary>
    internal static void Draw(Tree.Scene scene, SKCanvas canvas, float scale, float sceneHeight)
    {
        if (scene.Events.Navigation.FramedControl is not { } node) return;
        var rect = node.WorldBounds;
        float radius = RadiusOf(node);
        float outset = Gap + Width / 2;
        // Scene space is y-up; the canvas's own matrix (a letterbox) applies on top.
        var frame = new SKRect((rect.X - outset) * scale, (sceneHeight - rect.YMax - outset) * scale,
            (rect.XMax + outset) * scale, (sceneHeight - rect.Y + outset) * scale);
        var paint = RenderPaints.Stroke;
        paint.Color = Color;
        paint.StrokeWidth = Width * scale;
        paint.StrokeJoin = SKStrokeJoin.Round;
        float r = (radius > 0 ? radius + outset : 0) * scale;
        if (r > 0) canvas.DrawRoundRect(frame, r, r, paint);
        else canvas.DrawRect(frame, paint);
    }
}
