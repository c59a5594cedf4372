/*
 * Checks that a PinchZoomView scales and pans its target by wheel, two fingers or one finger, and
 * keeps the picture covering the view. Each test builds a BigPicture, sends pointer events to its
 * scene and ticks the world where the result is applied per frame. Results are read from
 * Zoom.Scale and from the picture's own transform, so both must agree.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tests.Core;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Controls;

public sealed class PinchZoomViewTests
{
    private sealed class BigPicture
    {
        public readonly TestWorld World = new();
        public readonly PinchZoomView Zoom;
        public readonly Node Picture;

        public BigPicture()
        {
            var view = World.Add(null, "gamedatu", 0, 0, 540, 960);
            view.AddComponent<RectMask>();
            Picture = World.Scene.CreateNode("picture", view);
            // Anchors and pivot sit at the centre and the size equals the view's, so at scale 1
            // the picture covers the view exactly and its LocalPosition is (270, 480).
            Picture.SetRect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 960));
            Zoom = view.AddComponent<PinchZoomView>();
            Zoom.Target = Picture;
        }

        /// <summary>The picture's rect in scene space.</summary>
        public (float Left, float Bottom, float Right, float Top) Rect
        {
            get
            {
                var r = Picture.LocalRect;
                // Two opposite corners describe the whole rect only while the picture is moved and
                // scaled but not rotated.
                var a = Vector2.Transform(new Vector2(r.X, r.Y), Picture.WorldMatrix);
                var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), Picture.WorldMatrix);
                return (a.X, a.Y, b.X, b.Y);
            }
        }

        public void AssertCoversView()
        {
            var (l, bottom, r, t) = Rect;
            Assert.True(l <= 0.01f && bottom <= 0.01f && r >= 539.99f && t >= 959.99f, $"picture at {Rect}");
        }
    }

    [Fact]
    public void The_wheel_zooms_around_the_pointer_up_to_the_limit()
    {
        var p = new BigPicture();
        var at = new Vector2(300, 520);
        // The picture point under the pointer is taken before zooming; the same scene position
        // must still map to it afterwards.
        var under = p.Picture.SceneToLocal(at);
        p.World.Scene.Events.Wheel(at, new Vector2(0, 5));
        p.World.Tick();
        Assert.Equal(MathF.Pow(1.15f, 5), p.Zoom.Scale, 3);
        Assert.Equal(under.X, p.Picture.SceneToLocal(at).X, 2);
        Assert.Equal(under.Y, p.Picture.SceneToLocal(at).Y, 2);

        p.World.Scene.Events.Wheel(at, new Vector2(0, 50));
        // Together with the earlier 5, the notches add up to -25, far below full size, so the
        // scale must stop at exactly 1 and the picture return to the centre.
        p.World.Scene.Events.Wheel(at, new Vector2(0, -80));
        p.World.Tick();
        Assert.Equal(1f, p.Zoom.Scale);
        Assert.Equal(Vector2.Zero, new Vector2(p.Picture.LocalPosition.X, p.Picture.LocalPosition.Y) - new Vector2(270, 480));
    }

    [Fact]
    public void Two_fingers_pinch_and_one_finger_pans_without_leaving_a_gap()
    {
        var p = new BigPicture();
        var events = p.World.Scene.Events;
        events.PointerDown(new Vector2(170, 480), 0);
        events.PointerDown(new Vector2(370, 480), 1);
        p.World.Tick();
        events.PointerMove(new Vector2(420, 480), 1);
        p.World.Tick();
        events.PointerMove(new Vector2(470, 480), 1);
        p.World.Tick();
        Assert.Equal(1.5f, p.Zoom.Scale, 2);   // the fingers spread from 200 to 300 units apart
        events.PointerUp(new Vector2(470, 480), 1);
        events.PointerUp(new Vector2(170, 480), 0);
        p.World.Tick();
        p.AssertCoversView();

        // At scale 1.5 the picture is 810 by 1440, so at most 270 units hang past the left edge
        // and 480 past the bottom. A drag of 400 by 800 exceeds both.
        p.World.Drag(new Vector2(100, 100), new Vector2(500, 900), steps: 8); // far past the corner
        p.AssertCoversView();
        var (left, bottom, _, _) = p.Rect;
        Assert.Equal((0f, 0f), (MathF.Round(left, 2), MathF.Round(bottom, 2))); // stopped at the edges

        p.Zoom.Node.SetActive(false);           // closing the view resets it for the next picture
        Assert.Equal(1f, p.Zoom.Scale);
        Assert.Equal(Vector3.One, p.Picture.LocalScale);
        p.AssertCoversView();
    }

    [Fact]
    public void At_full_size_a_one_finger_drag_does_not_move_the_picture()
    {
        var p = new BigPicture();
        p.World.Drag(new Vector2(100, 100), new Vector2(400, 300), steps: 5);
        Assert.Equal(new Vector3(270, 480, 0), p.Picture.LocalPosition);
    }
}
