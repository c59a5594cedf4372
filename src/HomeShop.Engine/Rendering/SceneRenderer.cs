using System.Numerics;
using System.Runtime.CompilerServices;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>Draws a scene's active tree onto any Skia canvas.</summary>
/// <remarks>
/// Tree order: a node's graphics (in component order), then its children in order, so later
/// siblings cover earlier ones. A <see cref="RectMask"/> clips its node's own graphics and the
/// whole subtree; a masked subtree whose rect is off the canvas is skipped without being
/// visited, and any node whose rect is off the canvas or outside the clip draws nothing, so a
/// long list costs only what is visible. Retained rendering means the host calls
/// <see cref="Draw"/> only when <see cref="Tree.Scene.NeedsRedraw"/>.
/// <para>Each node's device matrix is computed in C# as the tree is walked; the canvas's matrix
/// is set only where drawing needs the node's space (text, clips, straight drawing), and
/// sprites are copied at whole device pixels under the identity matrix. Between frames the
/// renderer keeps the scene's shared sprites; a frame that could not afford every new sprite
/// leaves the scene asking for another frame, which builds the rest.</para>
/// </remarks>
public static class SceneRenderer
{
    /// <summary>How many new sprites one frame may make: a page that appears at once spreads its
    /// sprites over the next frames instead of dropping one.</summary>
    public const int SpriteBuildsPerFrame = 48;

    [ThreadStatic] private static FrameCanvas? _frame;
    [ThreadStatic] private static bool _textUnbatched;

    /// <summary>
    /// Whether labels of one colour are drawn together in one text blob (the default). Off, every
    /// label draws its own text where it comes in the tree: the same pixels, in more calls; tests
    /// compare the two. Set per thread.
    /// </summary>
    public static bool BatchesText
    {
        get => !_textUnbatched;
        set => _textUnbatched = !value;
    }
    private static readonly ConditionalWeakTable<Tree.Scene, SpriteStore> Sprites = new();

    /// <summary>
    /// Runs the pending layout, then draws the scene scaled by <paramref name="scale"/> (device
    /// pixels per logical unit) with the scene's lower-left corner at the canvas's
    /// (0, height × scale), and marks the scene drawn. The canvas's own matrix and clip apply
    /// on top (a host letterboxes by translating the canvas first).
    /// </summary>
    public static void Draw(Tree.Scene scene, SKCanvas canvas, float scale = 1f) => Draw(scene, canvas, scale, SKColorType.Unknown);

    /// <summary>As <see cref="Draw(Tree.Scene, SKCanvas, float)"/>, for a canvas whose pixel format
    /// the caller knows (a canvas over a bitmap has no surface to ask).</summary>
    public static void Draw(Tree.Scene scene, SKCanvas canvas, float scale, SKColorType targetColorType)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(canvas);
        RenderTarget.Begin(canvas, targetColorType);
        scene.EnsureLayout();
        var root = scene.Root;
        var frame = _frame ??= new FrameCanvas();
        int saved = canvas.Save();
        try
        {
            var sceneSize = root.Size;
            // Scene space is y-up with its origin at the lower-left corner; graphics draw y-down.
            frame.Begin(canvas, SpritesOf(scene), RenderTarget.ColorType, SpriteBuildsPerFrame, BatchesText);
            var rootToDevice = Affine.Concat(canvas.TotalMatrix, SKMatrix.CreateScaleTranslation(scale, scale, 0, sceneSize.Y * scale));
            if (root.ActiveSelf) DrawNode(frame, root, rootToDevice, sceneSize, saved + 1);
            frame.End();
        }
        finally
        {
            canvas.RestoreToCount(saved);
        }
        if (root.ActiveSelf) FocusFrame.Draw(scene, canvas, scale, root.Size.Y);
        scene.MarkDrawn();
        if (frame.Deferred) scene.Invalidate();
    }

    /// <summary>How many shared sprites the scene's graphics hold (a diagnostic for tests and benchmarks).</summary>
    public static int SpriteCount(Tree.Scene scene) => Sprites.TryGetValue(scene, out var store) ? store.Count : 0;

    private static SpriteStore SpritesOf(Tree.Scene scene) => Sprites.GetValue(scene, _ => new SpriteStore());

    /// <param name="toDevice">This node's y-down local space to device pixels.</param>
    /// <param name="size">This node's rect size.</param>
    /// <param name="depth">The canvas's save count while this node's graphics draw.</param>
    private static void DrawNode(FrameCanvas frame, Node node, in SKMatrix toDevice, Vector2 size, int depth)
    {
        var local = node.ComputeLocalRect(size);
        var rect = new SKRect(local.X, -local.YMax, local.XMax, -local.Y);   // y-down

        int restoreTo = -1;
        var before = default((SKMatrix, bool, SKRect));
        var mask = NodeDrawing.Of(node).Mask;
        if (mask != null && mask.Enabled)
        {
            // Everything below is clipped to this rect: nothing to draw when it is off screen.
            if (frame.QuickReject(toDevice, rect)) return;
            var canvas = frame.Canvas;   // the text queued so far is drawn before the clip changes
            before = frame.State;
            restoreTo = canvas.Save();
            depth = restoreTo + 1;
            frame.Use(toDevice);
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
            frame.RefreshClip();
        }

        DrawGraphics(frame, node, rect, toDevice, depth);

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            DrawNode(frame, child, ChildToDevice(toDevice, child, size), child.ComputeSize(size), depth);
        }

        if (restoreTo >= 0)
        {
            frame.Canvas.RestoreToCount(restoreTo);
            frame.Restored(before);
        }
    }

    /// <summary>The child's y-down space to device pixels; a plain offset (the usual case) without a matrix product.</summary>
    private static SKMatrix ChildToDevice(in SKMatrix parentToDevice, Node child, Vector2 parentSize)
    {
        var scale = child.LocalScale;
        if (child.LocalRotation == Quaternion.Identity && scale.X == 1 && scale.Y == 1)
        {
            var pos = child.ComputeReferencePoint(parentSize) + child.AnchoredPosition;
            return Affine.Translated(parentToDevice, pos.X, -pos.Y);
        }
        return Affine.Concat(parentToDevice, YDown(child.ComputeLocalMatrix(parentSize)));
    }

    private static void DrawGraphics(FrameCanvas frame, Node node, SKRect rect, in SKMatrix toDevice, int depth)
    {
        var graphics = NodeDrawing.Of(node).Graphics;
        bool checkedVisible = false;
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (!g.Enabled) continue;
            if (!checkedVisible)
            {
                if (frame.QuickReject(toDevice, Inflate(rect, MaxOverflow(graphics)))) return;
                checkedVisible = true;
            }
            try
            {
                g.Render(frame, toDevice, rect);
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"Drawing {g.GetType().Name} on '{node.Path}' failed: {ex.Message}");
                frame.Canvas.RestoreToCount(depth);
                frame.Forget();
            }
        }
    }

    private static float MaxOverflow(Graphic[] graphics)
    {
        float overflow = 0;
        for (int i = 0; i < graphics.Length; i++)
            if (graphics[i] is IDrawsOutsideRect o && graphics[i].Enabled)
                overflow = Math.Max(overflow, o.Overflow);
        return overflow;
    }

    private static SKRect Inflate(SKRect r, float by) => by <= 0 ? r : SKRect.Inflate(r, by, by);

    /// <summary>A y-up local matrix (row vectors) as the matrix between the two y-down spaces.</summary>
    private static SKMatrix YDown(Matrix3x2 m) => new(m.M11, -m.M21, m.M31, -m.M12, m.M22, -m.M32, 0, 0, 1);
}
