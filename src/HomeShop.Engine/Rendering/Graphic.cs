using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// A component that draws into its node's rect and can be hit by the pointer.
/// </summary>
public abstract class Graphic : Behaviour, IPointerTarget
{
    private SKColor _color = SKColors.White;

    /// <summary>The tint or fill colour.</summary>
    public SKColor Color
    {
        get => _color;
        set { if (_color != value) { _color = value; Invalidate(); } }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Draws into <paramref name="rect"/>, the node's rect in the canvas's current (y-down,
    /// node-local) space. The canvas is already transformed and clipped.
    /// </summary>
    public abstract void Draw(SKCanvas canvas, SKRect rect);

    /// <summary>
    /// Drawing as the renderer asks for it: <paramref name="toDevice"/> maps the node's y-down
    /// space to device pixels. By default the canvas takes that matrix and <see cref="Draw"/> runs;
    /// the engine's own graphics copy their sprites in device pixels without it.
    /// </summary>
    internal virtual void Render(FrameCanvas frame, in SKMatrix toDevice, SKRect rect)
    {
        var canvas = frame.Canvas;
        int saveCount = canvas.SaveCount;
        frame.Use(toDevice);
        Draw(canvas, rect);
        if (canvas.SaveCount != saveCount) canvas.RestoreToCount(saveCount);
        frame.Forget();   // Draw may have left another matrix set
    }

    /// <summary>For graphics whose drawing is <see cref="Render"/>: draws onto a canvas outside the renderer.</summary>
    private protected void DrawByRender(SKCanvas canvas, SKRect rect)
    {
        var matrix = canvas.TotalMatrix;
        Render(FrameCanvas.Standalone(canvas), matrix, rect);
        canvas.SetMatrix(matrix);
    }

    /// <summary>Whether a point in the node's local space (y-up) hits this graphic.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 localPoint) => Node.LocalRect.Contains(localPoint);
}

/// <summary>Clips the node's children (and its own graphics) to its rect, optionally rounded.</summary>
public class RectMask : Behaviour, IPointerClip
{
    private float _cornerRadius;

    public float CornerRadius
    {
        get => _cornerRadius;
        set { if (_cornerRadius != value) { _cornerRadius = value; Invalidate(); } }
    }
}
