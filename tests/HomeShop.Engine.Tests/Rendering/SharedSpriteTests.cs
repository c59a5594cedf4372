/*
 * Checks when the renderer builds, shares and frees sprites, judged by SpriteCount and NeedsRedraw
 * rather than by pixels. Card lays out panels whose look depends on colour and size, and Frame
 * renders once to move the renderer's state on. The number of Frame calls before each assertion is
 * therefore part of the test.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;
using static HomeShop.Engine.Tests.Rendering.RenderTestKit;

namespace HomeShop.Engine.Tests.Rendering;

/// <summary>Sprites shared by look, built within a per-frame budget, never made for a passing look.</summary>
public class SharedSpriteTests
{
    /// <summary>
    /// Fills rows of 20 from the bottom up, 20 units apart: card 23 sits at (60, 20). Sizes above
    /// 20 would overlap the neighbours.
    /// </summary>
    private static Panel Card(Node parent, int i, SKColor color, float size = 16)
    {
        var p = Place<Panel>(parent, i % 20 * 20, i / 20 * 20, size, size);
        p.Color = color;
        p.CornerRadius = 4;
        return p;
    }

    private static void Frame(Scene scene)
    {
        using var bmp = OffscreenRenderer.RenderToBitmap(scene);
    }

    [Fact]
    public void Graphics_of_one_look_share_one_sprite_from_the_first_frame_and_free_it_when_gone()
    {
        var scene = NewScene(400, 400);
        var cards = Enumerable.Range(0, 200).Select(i => Card(scene.Root, i, SKColors.White)).ToList();
        Frame(scene);
        Assert.Equal(1, SceneRenderer.SpriteCount(scene));
        Assert.False(scene.NeedsRedraw);

        foreach (var c in cards.Take(199)) Scene.Destroy(c.Node);
        Frame(scene);
        Assert.Equal(1, SceneRenderer.SpriteCount(scene));
        // The count drops on destruction, with no further frame needed.
        Scene.Destroy(cards[^1].Node);
        Assert.Equal(0, SceneRenderer.SpriteCount(scene));
    }

    [Fact]
    public void New_looks_beyond_a_frames_budget_are_built_over_the_next_frames_which_the_scene_asks_for()
    {
        var scene = NewScene(400, 400);
        // With a budget of 8 this makes 20 looks, and the counts run 8, 16, 20. The colours stay
        // distinct only up to 256 looks, because i is cast to a byte.
        int looks = SceneRenderer.SpriteBuildsPerFrame * 2 + 4;
        for (int i = 0; i < looks; i++) Card(scene.Root, i, new SKColor((byte)i, 0, 0));
        Frame(scene);   // each look seen once: drawn straight
        Assert.Equal(0, SceneRenderer.SpriteCount(scene));
        Assert.False(scene.NeedsRedraw);

        scene.Invalidate();
        var built = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            Frame(scene);
            built.Add(SceneRenderer.SpriteCount(scene));
            Assert.Equal(frame < 2, scene.NeedsRedraw);
        }
        Assert.Equal([SceneRenderer.SpriteBuildsPerFrame, SceneRenderer.SpriteBuildsPerFrame * 2, looks], built);
    }

    [Fact]
    public void A_look_that_changes_every_frame_is_drawn_straight_and_never_made_a_sprite()
    {
        var scene = NewScene(400, 400);
        var card = Card(scene.Root, 0, SKColors.White);
        for (int frame = 0; frame < 10; frame++)
        {
            // Size is part of the look, so no look is seen in two frames.
            card.Node.SizeDelta = new Vector2(16 + frame, 16 + frame);   // a tween growing it
            Frame(scene);
            Assert.Equal(0, SceneRenderer.SpriteCount(scene));
        }
    }
}
