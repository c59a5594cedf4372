using System.Numerics;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Tests.Core;

/// <summary>A plain hit-testable rectangle.</summary>
public sealed class Box : Graphic
{
    public override void Draw(SKCanvas canvas, SKRect rect) { }
}

/// <summary>
/// A 540×960 scene on a manual clock, with helpers that feed pointer input the way the desktop
/// host does (queued, handled on the next tick) and advance time one frame at a time.
/// </summary>
public sealed class TestWorld
{
    public const float Frame = 1 / 60f;

    public ManualClock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public Scene Scene { get; }
    public Node Root => Scene.Root;

    public TestWorld()
    {
        Loop = new FrameLoop(Clock);
        Scene = SceneHost.Create(Loop);
        Loop.Tick(); // starts the loop's clock
    }

    /// <summary>A node placed by its lower-left corner inside its parent (y-up), optionally with a hit box.</summary>
    public Node Add(Node? parent, string name, float x, float y, float w, float h, bool hit = true)
    {
        var n = Scene.CreateNode(name, parent);
        n.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        if (hit) n.AddComponent<Box>();
        return n;
    }

    public void Tick(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            Loop.Tick();
        }
    }

    /// <summary>Ticks frame by frame for up to <paramref name="seconds"/> until <paramref name="done"/> holds; returns whether it did.</summary>
    public bool TickUntil(Func<bool> done, float seconds = 10)
    {
        for (float t = 0; t < seconds; t += Frame)
        {
            if (done()) return true;
            Tick();
        }
        return done();
    }

    public void Tap(Vector2 at, int pointer = 0)
    {
        Scene.Events.PointerDown(at, pointer);
        Tick();
        Scene.Events.PointerUp(at, pointer);
        Tick();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and releases unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true, int pointer = 0)
    {
        Scene.Events.PointerDown(from, pointer);
        Tick();
        for (int i = 1; i <= steps; i++)
        {
            Scene.Events.PointerMove(Vector2.Lerp(from, to, i / (float)steps), pointer);
            Tick();
        }
        if (!release) return;
        Scene.Events.PointerUp(to, pointer);
        Tick();
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Scene.Events.KeyDown(key, modifiers);
        Scene.Events.KeyUp(key);
        Tick();
    }

    public void Type(string text)
    {
        Scene.Events.TextInput(text);
        Tick();
    }
}
