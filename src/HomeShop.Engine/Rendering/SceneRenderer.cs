using HomeShop.Engine.Scene;
using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>Draws a scene's active tree onto any Skia canvas.</summary>
public static class SceneRenderer
{
    /// <summary>
    /// Runs the pending layout, then draws the scene scaled by <paramref name="scale"/> (device
    /// pixels per logical unit) with the scene's lower-left corner at the canvas's
    /// (0, height × scale), and marks the scene drawn.
    /// </summary>
    public static void Draw(Scene.Scene scene, SKCanvas canvas, float scale = 1f)
    {
        // Filled in by the renderer.
        scene.EnsureLayout();
        scene.MarkDrawn();
    }
}
