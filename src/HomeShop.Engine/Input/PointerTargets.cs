using System.Numerics;

namespace HomeShop.Engine.Input;

/// <summary>
/// A component the pointer can hit. The event system finds hits through this, so input knows
/// nothing of what draws (the renderer's graphics offer it).
/// </summary>
public interface IPointerTarget
{
    /// <summary>Whether the pointer can hit it at all.</summary>
    bool RaycastTarget { get; }
    bool IsActiveAndEnabled { get; }
    /// <summary>Whether a point in the node's local space (y-up) hits it.</summary>
    bool HitTest(Vector2 localPoint);
}

/// <summary>
/// A component that keeps the pointer to its node's rect for everything under it, as a mask
/// keeps the drawing: what is clipped away cannot be tapped.
/// </summary>
public interface IPointerClip
{
    bool IsActiveAndEnabled { get; }
}
