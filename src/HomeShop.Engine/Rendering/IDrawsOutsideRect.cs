namespace HomeShop.Engine.Rendering;

/// <summary>
/// A graphic whose drawing reaches past its node's rect (a shadow, a stroke), so the renderer
/// widens the rect by <see cref="Overflow"/> before deciding the node is off screen.
/// </summary>
public interface IDrawsOutsideRect
{
    /// <summary>How far, in layout units, the drawing may reach outside the rect.</summary>
    float Overflow { get; }
}
