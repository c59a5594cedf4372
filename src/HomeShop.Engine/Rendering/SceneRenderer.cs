using System.Numerics;
using HomeShop.Engine.Scene;
using HomeShop.Engine.UI;
using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>Draws a scene's active tree onto any Skia canvas.</summary>
/// <remarks>
/// Tree order: a node's graphics (in component order), then its children in order, so later
/// siblings cover earlier ones. A <see cref="RectMask"/> clips its node's own graphics and the
/// whole subtree; a masked subtree whose rect is off the canvas is skipped without being
/// visited, and any node whose rect is off the canvas or outside the clip draws nothing, so a
/// long list costs only what is visible. The renderer keeps no state between frames: retained
/// rendering means the host calls <see cref="Draw"/> only when <see cref="Scene.Scene.NeedsRedraw"/>.
/// </remarks>
public static class SceneRenderer
{
    /// <summary>Flips a node's y-up local space to the y-down space graphics draw in.</summary>
    private static readonly SKMatrix FlipY = SKMatrix.CreateScale(1, -1);

    /// <summary>
    /// Runs the pending layout, then draws the scene scaled by <paramref name="scale"/> (device
    /// pixels per logical unit) with the scene's lower-left corner at the canvas's
    /// (0, height × scale), and marks the scene drawn. The canvas's own matrix and clip apply
    /// on top (a host letterboxes by translating the canvas first).
    /// </summary>
    public static void Draw(Scene.Scene scene, SKCanvas canvas, float scale = 1f) => Draw(scene, canvas, scale, SKColorType.Unknown);

    /// <summary>As <see cref="Draw(Scene.Scene, SKCanvas, float)"/>, for a canvas whose pixel format
    /// the caller knows (a canvas over a bitmap has no surface to ask).</summary>
    public static void Draw(Scene.Scene scene, SKCanvas canvas, float scale, SKColorType targetColorType)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(canvas);
        RenderTarget.Begin(canvas, targetColorType);
        scene.EnsureLayout();
        var root = scene.Root;
        int saved = canvas.Save();
        try
        {
            var sceneSize = root.Size;
            // Scene space is y-up with its origin at the lower-left corner.
            var sceneToCanvas = canvas.TotalMatrix.PreConcat(
                SKMatrix.CreateScaleTranslation(scale, -scale, 0, sceneSize.Y * scale));
            if (root.ActiveSelf) DrawNode(canvas, root, sceneToCanvas, sceneSize);
        }
        finally
        {
            canvas.RestoreToCount(saved);
        }
        scene.MarkDrawn();
    }

    /// <param name="toCanvas">This node's y-up local space to device pixels.</param>
    /// <param name="size">This node's rect size.</param>
    private static void DrawNode(SKCanvas canvas, Node node, SKMatrix toCanvas, Vector2 size)
    {
        var local = node.ComputeLocalRect(size);
        var rect = new SKRect(local.X, -local.YMax, local.XMax, -local.Y);   // y-down
        var drawMatrix = toCanvas.PreConcat(FlipY);
        canvas.SetMatrix(drawMatrix);

        int restoreTo = -1;
        var mask = node.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            // Everything below is clipped to this rect: nothing to draw when it is off screen.
            if (canvas.QuickReject(rect)) return;
            restoreTo = canvas.Save();
            if (mask.CornerRadius > 0)
            {
                float r = Math.Min(mask.CornerRadius, Math.Min(rect.Width, rect.Height) / 2);
                using var rr = new SKRoundRect(rect, r, r);
                canvas.ClipRoundRect(rr, SKClipOperation.Intersect, antialias: true);
            }
            else
            {
                canvas.ClipRect(rect, SKClipOperation.Intersect, antialias: true);
            }
        }

        DrawGraphics(canvas, node, rect, drawMatrix);

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var childToCanvas = toCanvas.PreConcat(ToSkia(child.ComputeLocalMatrix(size)));
            DrawNode(canvas, child, childToCanvas, child.ComputeSize(size));
        }

        if (restoreTo >= 0) canvas.RestoreToCount(restoreTo);
    }

    private static void DrawGraphics(SKCanvas canvas, Node node, SKRect rect, SKMatrix drawMatrix)
    {
        var components = node.Components;
        bool checkedVisible = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled) continue;
            if (!checkedVisible)
            {
                if (canvas.QuickReject(Inflate(rect, MaxOverflow(components)))) return;
                checkedVisible = true;
            }
            int saveCount = canvas.SaveCount;
            try
            {
                g.Draw(canvas, rect);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Drawing {g.GetType().Name} on '{node.Path}' failed: {ex.Message}");
            }
            if (canvas.SaveCount != saveCount) canvas.RestoreToCount(saveCount);
            canvas.SetMatrix(drawMatrix);
        }
    }

    private static float MaxOverflow(IReadOnlyList<Component> components)
    {
        float overflow = 0;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IDrawsOutsideRect o && components[i] is Graphic { Enabled: true })
                overflow = Math.Max(overflow, o.Overflow);
        return overflow;
    }

    private static SKRect Inflate(SKRect r, float by) => by <= 0 ? r : SKRect.Inflate(r, by, by);

    /// <summary>A row-vector System.Numerics matrix as a Skia matrix.</summary>
    internal static SKMatrix ToSkia(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
}
