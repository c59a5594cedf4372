namespace HomeShop.Engine.Layout;

/// <summary>
/// A component that tells layout groups and size fitters how big its node wants to be.
/// Axis 0 is the width, axis 1 the height. A negative value means "no opinion".
/// </summary>
/// <remarks>
/// Heights are asked for after the widths of the whole tree have been settled, so an element
/// whose height depends on its width (wrapped text) can read its node's current width.
/// </remarks>
public interface ILayoutElement
{
    float GetMinSize(int axis);
    float GetPreferredSize(int axis);
    float GetFlexibleSize(int axis);
}

/// <summary>A component that can take its node out of its parent's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
