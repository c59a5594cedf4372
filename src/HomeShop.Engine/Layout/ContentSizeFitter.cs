using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Layout;

/// <summary>What a content size fitter sizes its node to along one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>
/// Sizes its own node to the minimum or preferred size its components offer (a column's total
/// height, a label's text) — a scroll content grows with its column this way. Set the pivot to
/// the edge that should stay put (top for a list that grows downwards).
/// </summary>
public class ContentSizeFitter : Component
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; Node?.InvalidateLayout(); } } }
    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; Node?.InvalidateLayout(); } } }

    protected internal override void OnAttached() => Node?.InvalidateLayout();
    protected internal override void OnDetached() => Node?.InvalidateLayout();

    /// <summary>Called by the rebuilder after the node's parent has placed it, before its own children are placed.</summary>
    public void SetLayout(int axis)
    {
        var fit = axis == 0 ? _horizontal : _vertical;
        if (fit == FitMode.Unconstrained) return;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(Node, axis) : LayoutUtility.GetPreferredSize(Node, axis);
        if (MathF.Abs(Node.Size[axis] - size) > 0.0001f) Node.SetSize(axis, size);
    }
}
