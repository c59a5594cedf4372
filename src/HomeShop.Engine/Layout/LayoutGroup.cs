using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Layout;

/// <summary>
/// Places (and optionally sizes) the active children of its node. Children are placed by
/// setting their anchors to the parent's top-left corner (pivots kept) and writing their
/// anchored position and size delta; the first child sits at the top-left.
/// </summary>
/// <remarks>
/// The rebuilder runs each axis in two steps: <see cref="CalculateLayout"/> bottom-up (children
/// first) works out what the group offers to its own parent, and <see cref="SetLayout"/>
/// top-down places the children inside the rect the group was given. Widths are settled for
/// the whole tree before heights, so wrapped text knows its width when its height is asked.
/// </remarks>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private Padding _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly float[] _min = new float[2], _preferred = new float[2], _flexible = new float[2];
    [NonSerialized] private readonly List<Node> _children = new();

    public Padding Padding { get => _padding; set { if (_padding != value) { _padding = value; Changed(); } } }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; Changed(); } } }

    public float GetMinSize(int axis) => _min[axis];
    public float GetPreferredSize(int axis) => _preferred[axis];
    public float GetFlexibleSize(int axis) => _flexible[axis];

    /// <summary>Works out the group's own min / preferred / flexible size along an axis.</summary>
    public abstract void CalculateLayout(int axis);

    /// <summary>Places the children along an axis inside the node's current rect.</summary>
    public abstract void SetLayout(int axis);

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        _min[axis] = min;
        _preferred[axis] = Math.Max(min, preferred);
        _flexible[axis] = flexible;
    }

    /// <summary>The active children that take part in layout, in child order (refreshed per axis pass).</summary>
    protected List<Node> LayoutChildren
    {
        get
        {
            _children.Clear();
            foreach (var child in Node.Children)
                if (child.ActiveSelf && !LayoutUtility.IsIgnored(child)) _children.Add(child);
            return _children;
        }
    }

    /// <summary>0 for left / top, 0.5 for centre, 1 for right / bottom.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Offset from the top-left of the first item so that items of this extent sit as aligned.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + _padding.Along(axis);
        float surplus = Node.Size[axis] - required;
        return _padding.Start(axis) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>
    /// Puts a child's edge at <paramref name="pos"/> from the group's left (axis 0) or top
    /// (axis 1) edge and gives it <paramref name="size"/> along that axis.
    /// </summary>
    protected static void PlaceChild(Node child, int axis, float pos, float size)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax;
        var ap = child.AnchoredPosition; var sd = child.SizeDelta; var pivot = child.Pivot;
        if (axis == 0)
        {
            aMin.X = aMax.X = 0;
            sd.X = size;
            ap.X = pos + size * pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1;
            sd.Y = size;
            ap.Y = -pos - size * (1 - pivot.Y);
        }
        // Writing an unchanged rect would mark the layout dirty again and cost another pass.
        if (aMin == child.AnchorMin && aMax == child.AnchorMax && ap == child.AnchoredPosition && sd == child.SizeDelta) return;
        child.SetRect(aMin, aMax, pivot, ap, sd);
    }

    /// <summary>A child's current extent along an axis.</summary>
    protected static float CurrentSize(Node child, int axis) => child.Size[axis];

    protected void Changed() => Node?.InvalidateLayout();

    protected internal override void OnChildrenChanged() => Changed();

    // A group added to or taken off a node changes how its children (and its own parent's group) lay out.
    protected internal override void OnAttached() => Changed();
    protected internal override void OnDetached() => Changed();
}
