using System.Numerics;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Widgets;

/// <summary>
/// Turns a horizontal one-finger swipe into the next (leftwards) or previous (rightwards)
/// picture of the product details.
/// </summary>
/// <remarks>
/// Screen pixels: a swipe needs 20 pixels sideways, and one that starts or ends in the bottom
/// 200 pixels (the buying bar) is no picture swipe. The vertical movement is not considered.
/// </remarks>
public class updateImage : Behaviour
{
    public const float MinSwipePixels = 20;
    public const float BottomBandPixels = 200;

    public Vector2 startFingerPos;
    public Vector2 nowFingerPos;
    public float yMoveDistance;
    public float xMoveDistance;
    [NonSerialized] private readonly TouchReader _touches = new();

    /// <summary>Where a recognised swipe goes: true for the next picture. The details screen by default.</summary>
    [NonSerialized] public Action<bool> Swiped = next => UICommodityDetails.instance?.UpdateImage(next);

    protected override void OnUpdate()
    {
        _touches.Read(Scene.Events, out var began, out var ended);
        if (began is { } start) startFingerPos = start;
        if (ended is not { } end) return;
        nowFingerPos = end;
        float dx = nowFingerPos.X - startFingerPos.X;
        if (MathF.Abs(dx) < MinSwipePixels || MathF.Abs(nowFingerPos.Y) < BottomBandPixels || MathF.Abs(startFingerPos.Y) < BottomBandPixels)
            return;
        Swiped?.Invoke(dx <= 0);
        nowFingerPos = Vector2.Zero;
        startFingerPos = Vector2.Zero;
    }
}
