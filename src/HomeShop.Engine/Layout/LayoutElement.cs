using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Layout;

/// <summary>
/// Overrides the sizes its node offers to layout (any value of 0 or more wins over what the
/// node's other components say), or takes the node out of its parent's layout altogether.
/// </summary>
public class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1;
    private float _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;
    private Padding _margin;

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <summary>
    /// Room kept free around the node inside a row or a column ("top,right,bottom,left" as a
    /// padding): a form's rows, cards and buttons keep their own distances without spacer nodes.
    /// </summary>
    public Padding Margin { get => _margin; set { if (_margin != value) { _margin = value; Node?.InvalidateLayout(); } } }

    /// <summary>When true, the parent's layout group neither places nor sizes this node.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set { if (_ignoreLayout != value) { _ignoreLayout = value; Node?.Parent?.InvalidateLayout(); } }
    }

    // Its sizes (or its leaving the layout) count from the moment it is added until it is removed.
    protected internal override void OnAttached() => Node?.InvalidateLayout();
    protected internal override void OnDetached() => Node?.InvalidateLayout();

    public float GetMinSize(int axis) => axis == 0 ? _minWidth : _minHeight;
    public float GetPreferredSize(int axis) => axis == 0 ? _preferredWidth : _preferredHeight;
    public float GetFlexibleSize(int axis) => axis == 0 ? _flexibleWidth : _flexibleHeight;

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Node?.InvalidateLayout();
    }
}
