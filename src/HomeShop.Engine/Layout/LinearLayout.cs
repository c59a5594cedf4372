using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Layout;

/// <summary>
/// Lays children out one after the other along one axis — the shared work of
/// <see cref="RowLayout"/> and <see cref="ColumnLayout"/>.
/// </summary>
/// <remarks>
/// Along the main axis each child gets its minimum size, growing towards its preferred size as
/// room allows; room left over goes to flexible children in proportion to their flexibility,
/// or, when none is flexible, the row of children is moved by <see cref="LayoutGroup.ChildAlignment"/>.
/// Across, a child controlled by the group fills the inner size (if flexible) or takes its
/// preferred size, clamped to the inner size; it is then aligned within the group.
/// A child whose size is not controlled keeps its own size and is only placed.
/// A child's <see cref="LayoutElement.Margin"/> is room kept free around it on both axes: it
/// counts towards the group's size and pushes the child (and those after it) inwards.
/// </remarks>
public abstract class LinearLayout : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;

    /// <summary>True for a column (main axis vertical), false for a row.</summary>
    protected abstract bool IsVertical { get; }

    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Changed(); } } }

    /// <summary>Whether the group sets its children's widths (otherwise they keep their own).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { if (_controlWidth != value) { _controlWidth = value; Changed(); } } }
    public bool ChildControlHeight { get => _controlHeight; set { if (_controlHeight != value) { _controlHeight = value; Changed(); } } }

    /// <summary>Whether every child counts as flexible in width (takes its share of spare room).</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { if (_expandWidth != value) { _expandWidth = value; Changed(); } } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { if (_expandHeight != value) { _expandHeight = value; Changed(); } } }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;
    private bool IsMainAxis(int axis) => IsVertical == (axis == 1);

    private void ChildSizes(Node child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = CurrentSize(child, axis);
            flexible = 0;
        }
        if (Expands(axis)) flexible = Math.Max(flexible, 1);
    }

    public override void CalculateLayout(int axis)
    {
        float pad = Padding.Along(axis);
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0;
        bool main = IsMainAxis(axis);
        var children = LayoutChildren;
        foreach (var child in children)
        {
            ChildSizes(child, axis, out var min, out var preferred, out var flexible);
            float margin = LayoutUtility.GetMargin(child).Along(axis);
            min += margin;
            preferred += margin;
            if (main)
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
            else
            {
                totalMin = Math.Max(totalMin, min + pad);
                totalPreferred = Math.Max(totalPreferred, preferred + pad);
                totalFlexible = Math.Max(totalFlexible, flexible);
            }
        }
        if (main && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetTotals(axis, totalMin, totalPreferred, totalFlexible);
    }

    public override void SetLayout(int axis)
    {
        float size = Node.Size[axis];
        bool control = Controls(axis);
        float alignment = AlignmentOnAxis(axis);
        var children = LayoutChildren;

        if (!IsMainAxis(axis))
        {
            foreach (var child in children)
            {
                ChildSizes(child, axis, out var min, out var preferred, out var flexible);
                var margin = LayoutUtility.GetMargin(child);
                float inner = size - Padding.Along(axis) - margin.Along(axis);
                float required = Math.Clamp(inner, min, flexible > 0 ? Math.Max(min, size) : preferred);
                float start = StartOffset(axis, required + margin.Along(axis)) + margin.Start(axis);
                if (control) PlaceChild(child, axis, start, required);
                else PlaceChild(child, axis, start + (required - CurrentSize(child, axis)) * alignment, CurrentSize(child, axis));
            }
            return;
        }

        float pos = Padding.Start(axis);
        float totalMin = GetMinSize(axis), totalPreferred = GetPreferredSize(axis), totalFlexible = GetFlexibleSize(axis);
        float flexibleMultiplier = 0;
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = StartOffset(axis, totalPreferred - Padding.Along(axis));
            else flexibleMultiplier = surplus / totalFlexible;
        }
        float minToPreferred = totalMin != totalPreferred
            ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1)
            : 0;
        foreach (var child in children)
        {
            ChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var margin = LayoutUtility.GetMargin(child);
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            pos += margin.Start(axis);
            if (control) PlaceChild(child, axis, pos, childSize);
            else PlaceChild(child, axis, pos + (childSize - CurrentSize(child, axis)) * alignment, CurrentSize(child, axis));
            pos += childSize + margin.End(axis) + _spacing;
        }
    }
}
