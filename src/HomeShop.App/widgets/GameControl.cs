using System.Numerics;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Widgets;

public enum SlideDir
{
    right = 0,
    left = 1,
    top = 2,
    bottom = 3,
    nullpoint = 4,
}

/// <summary>Classifies a one-finger swipe into four directions; the last one stays in <see cref="dir"/>.</summary>
/// <remarks>A swipe needs more than 100 screen pixels on its dominant axis.</remarks>
public class GameControl : Behaviour
{
    public const float SwipePixels = 100;

    public SlideDir dir = SlideDir.nullpoint;
    [NonSerialized] private Vector2 TouchPosition;
    [NonSerialized] private readonly TouchReader _touches = new();

    protected override void OnUpdate() => Move1();

    public void Move1()
    {
        _touches.Read(Scene.Events, out var began, out var ended);
        if (began is { } start) TouchPosition = start;
        if (ended is { } end) dir = CheckDir1(end - TouchPosition);
    }

    /// <summary>The direction of a touch that moved by <paramref name="delta"/> pixels; also stored in <see cref="dir"/>.</summary>
    public SlideDir CheckDir1(Vector2 delta)
    {
        float a = MathF.Abs(delta.X), b = MathF.Abs(delta.Y);
        if (a > SwipePixels && a >= b) dir = delta.X < 0 ? SlideDir.left : SlideDir.right;
        else if (b > SwipePixels && a < b) dir = delta.Y > 0 ? SlideDir.top : SlideDir.bottom;
        else dir = SlideDir.nullpoint;
        return dir;
    }
}
