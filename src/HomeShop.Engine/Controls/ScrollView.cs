using System.Collections;
using System.Numerics;
using HomeShop.Engine.Input;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Controls;

/// <summary>How a scroll view treats its content's edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past an edge with resistance and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A drag-to-scroll viewport over a content node: drag with the finger, fling with inertia,
/// elastic edges, mouse wheel, and normalized positions (0..1 per axis; vertical 1 is the top).
/// </summary>
/// <remarks>
/// <para>The content is moved by its anchored position inside the viewport (its parent).
/// Bounds are measured afresh on every use, so a subclass or a layout may resize the content
/// at any time.</para>
/// <para>The drag steps <see cref="OnBeginDrag"/>, <see cref="OnDrag"/> and <see cref="OnEndDrag"/>
/// are virtual: a subclass (a pager) overrides them and calls the base step for the scrolling
/// itself, and a drag router may call them on a view directly.</para>
/// <para>The view costs nothing at rest: the per-frame motion (inertia, spring-back, velocity
/// tracking) runs as a routine only while a drag is in progress or the content is still moving.
/// A disabled view takes no input and does not move; disabling it ends a drag and drops its
/// velocity.</para>
/// </remarks>
public class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IScrollIntoView
{
    private Node? _viewport, _content;
    private bool _horizontal = true, _vertical = true;
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private int _dragPointer;
    [NonSerialized] private Vector2 _pointerStart, _contentStart, _prevPosition;
    [NonSerialized] private Routine? _motion;

    /// <summary>The clipping area the content scrolls in; the view's own node when not set.</summary>
    public Node? Viewport { get => _viewport; set => _viewport = value; }

    /// <summary>The node that moves; a child of the viewport.</summary>
    public Node? Content { get => _content; set => _content = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the elastic spring-back takes (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a fling.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>
    /// Logical units one wheel notch moves any scroll view: one rule for every list, so a notch
    /// goes as far over the region list as over the home page (about one card row, or a row and
    /// a little of the 88-unit lists).
    /// </summary>
    public const float WheelStep = 100f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>Content speed in units per second; setting it starts a coast.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set { _velocity = value; if (value != Vector2.Zero) EnsureMotion(); }
    }

    public bool IsDragging => _dragging;

    /// <summary>Whether the per-frame motion is running (a drag, a coast or a spring-back).</summary>
    public bool IsMoving => _motion != null && !_motion.IsDone;

    protected Node ViewNode => _viewport ?? Node;

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- normalized position --------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalizedPosition(0), GetNormalizedPosition(1));
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public float GetNormalizedPosition(int axis)
    {
        if (!TryGetBounds(out var view, out var content)) return 0;
        float viewMin = Min(view, axis), contentMin = Min(content, axis);
        float hidden = Size(content, axis) - Size(view, axis);
        if (hidden <= 0) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    public void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null || !TryGetBounds(out var view, out var content)) return;
        float hidden = Size(content, axis) - Size(view, axis);
        float wantedMin = Min(view, axis) - value * hidden;
        float delta = wantedMin - Min(content, axis);
        if (MathF.Abs(delta) <= 0.01f) return;
        var pos = _content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        SetContentPosition(pos);
    }

    // ---- input --------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled) return;
        _velocity = Vector2.Zero; // a touch catches a coasting list
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || _content == null || _dragging) return;
        _dragging = true;
        _dragPointer = e.PointerId;
        _pointerStart = ViewNode.SceneToLocal(e.PressPosition);
        _contentStart = _content.AnchoredPosition;
        _prevPosition = _contentStart;
        _velocity = Vector2.Zero;
        EnsureMotion();
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.PointerId != _dragPointer || !IsActiveAndEnabled || _content == null) return;
        var pointerDelta = ViewNode.SceneToLocal(e.Position) - _pointerStart;
        var pos = _contentStart + pointerDelta;
        var current = _content.AnchoredPosition;
        if (!_horizontal) pos.X = current.X;
        if (!_vertical) pos.Y = current.Y;

        var offset = CalculateOffset(pos - current);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic && TryGetBounds(out var view, out _))
        {
            // Pulled past an edge: the content follows the finger with growing resistance.
            if (offset.X != 0) pos.X -= RubberBand(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= RubberBand(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (!_dragging || e.PointerId != _dragPointer) return;
        _dragging = false;
        if (IsActiveAndEnabled) EnsureMotion();
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || _content == null || _dragging) return;
        var wheel = e.ScrollDelta;
        // One wheel drives a one-axis view whichever way it turns.
        if (_vertical && !_horizontal && MathF.Abs(wheel.X) > MathF.Abs(wheel.Y)) wheel = new Vector2(0, wheel.X);
        if (_horizontal && !_vertical && MathF.Abs(wheel.Y) > MathF.Abs(wheel.X)) wheel = new Vector2(-wheel.Y, 0);
        // Turning the wheel away from the user shows what lies above (or to the left).
        MoveContentBy(new Vector2(_horizontal ? -wheel.X : 0, _vertical ? -wheel.Y : 0) * WheelStep);
    }

    /// <summary>A step of the wheel or the keyboard: the content moves at once, kept within bounds, any coast stopped.</summary>
    private void MoveContentBy(Vector2 delta)
    {
        if (delta == Vector2.Zero || _content == null) return;
        var current = _content.AnchoredPosition;
        var pos = current + delta;
        if (MovementType != ScrollMovement.Unrestricted) pos += CalculateOffset(pos - current);
        _velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    /// <summary>Scrolls the least that brings <paramref name="descendant"/> whole into the view (keyboard focus).</summary>
    public void Reveal(Node descendant)
    {
        if (!IsActiveAndEnabled || _content == null || !descendant.IsDescendantOf(_content)) return;
        Scene?.EnsureLayout();
        var view = ViewNode.WorldBounds;
        var target = descendant.WorldBounds;
        // Scene-space offsets; the content's parent is the viewport, unscaled against the scene here.
        var delta = Vector2.Zero;
        if (_horizontal) delta.X = RevealAxis(view.X, view.XMax, target.X, target.XMax, alignMax: false);
        if (_vertical) delta.Y = RevealAxis(view.Y, view.YMax, target.Y, target.YMax, alignMax: true);
        MoveContentBy(delta);
    }

    /// <summary>How far the content moves so that [min, max] lies in [viewMin, viewMax]; a larger one shows its
    /// start (the top when <paramref name="alignMax"/>, y being up; else the left).</summary>
    private static float RevealAxis(float viewMin, float viewMax, float min, float max, bool alignMax)
    {
        if (max - min > viewMax - viewMin) return alignMax ? viewMax - max : viewMin - min;
        if (max > viewMax) return viewMax - max;
        if (min < viewMin) return viewMin - min;
        return 0;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected internal override void OnShown() => EnsureMotion(); // springs back if left out of bounds

    protected internal override void OnHidden()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        _motion = null; // deactivation has stopped the routine
    }

    // ---- motion -------------------------------------------------------------------------------

    /// <summary>Moves the content, then tells subclasses and listeners.</summary>
    protected void SetContentPosition(Vector2 position)
    {
        if (_content == null || _content.AnchoredPosition == position) return;
        _content.AnchoredPosition = position;
        OnContentMoved();
        if (onValueChanged.ListenerCount > 0) onValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Called after every move of the content (drag, coast, wheel, normalized position).</summary>
    protected virtual void OnContentMoved() { }

    /// <summary>Starts the per-frame motion unless it runs already (it ends by itself at rest).</summary>
    protected void EnsureMotion()
    {
        if (IsMoving || !IsActiveAndEnabled || Scene == null) return;
        _prevPosition = _content?.AnchoredPosition ?? Vector2.Zero;
        _motion = StartRoutine(Motion());
    }

    private IEnumerator Motion()
    {
        while (true)
        {
            yield return null;
            if (!Step(Loop.DeltaTime)) break;
        }
        _motion = null;
    }

    /// <summary>One frame of motion; false once the content is at rest.</summary>
    private bool Step(float dt)
    {
        if (_content == null) return false;
        if (dt <= 0) return true;
        var pos = _content.AnchoredPosition;
        if (_dragging)
        {
            var frameVelocity = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, MathF.Min(1, dt * 10));
            _prevPosition = pos;
            return true;
        }

        var offset = CalculateOffset(Vector2.Zero);
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? pos.X : pos.Y;
            float v = axis == 0 ? _velocity.X : _velocity.Y;
            float o = axis == 0 ? offset.X : offset.Y;
            if (MovementType == ScrollMovement.Elastic && o != 0)
            {
                if (MathF.Abs(o) < 0.5f && MathF.Abs(v) < 1) { p += o; v = 0; }
                else
                {
                    p = SmoothDamp(p, p + o, ref v, MathF.Max(0.01f, Elasticity), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                p += v * dt;
            }
            else v = 0;
            if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
        }
        if (!_horizontal) _velocity.X = 0;
        if (!_vertical) _velocity.Y = 0;
        if (MovementType == ScrollMovement.Clamped) pos += CalculateOffset(pos - _content.AnchoredPosition);
        SetContentPosition(pos);
        _prevPosition = pos;

        if (_velocity != Vector2.Zero) return true;
        var left = CalculateOffset(Vector2.Zero);
        return MovementType == ScrollMovement.Elastic && left != Vector2.Zero;
    }

    // ---- bounds -------------------------------------------------------------------------------

    /// <summary>How far the content must move back to lie within the view after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || !TryGetBounds(out var view, out var content)) return Vector2.Zero;
        var offset = Vector2.Zero;
        if (_horizontal) offset.X = AxisOffset(view.X, view.XMax, content.X + delta.X, content.XMax + delta.X);
        if (_vertical) offset.Y = AxisOffset(view.Y, view.YMax, content.Y + delta.Y, content.YMax + delta.Y);
        return offset;
    }

    private static float AxisOffset(float viewMin, float viewMax, float contentMin, float contentMax)
    {
        if (contentMin > viewMin + 0.001f) return viewMin - contentMin;
        if (contentMax < viewMax - 0.001f) return viewMax - contentMax;
        return 0;
    }

    /// <summary>
    /// The view's rect and the content's, both in the viewport's local space. Content smaller than
    /// the view counts as view-sized, grown around its pivot, so a short list rests at its pivot
    /// side (the top, for a top-pivoted list).
    /// </summary>
    protected bool TryGetBounds(out RectF view, out RectF content)
    {
        view = content = default;
        if (_content == null || Scene == null) return false;
        Scene.EnsureLayout();
        var viewNode = ViewNode;
        view = viewNode.LocalRect;
        var rect = _content.LocalRect;
        Matrix3x2 toView;
        if (_content.Parent == viewNode) toView = _content.ComputeLocalMatrix(viewNode.Size);
        else
        {
            Matrix3x2.Invert(viewNode.WorldMatrix, out var inv);
            toView = _content.WorldMatrix * inv;
        }
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), toView);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toView);
        float minX = MathF.Min(a.X, b.X), maxX = MathF.Max(a.X, b.X);
        float minY = MathF.Min(a.Y, b.Y), maxY = MathF.Max(a.Y, b.Y);
        var pivot = _content.Pivot;
        if (maxX - minX < view.Width)
        {
            float grow = view.Width - (maxX - minX);
            minX -= grow * pivot.X; maxX += grow * (1 - pivot.X);
        }
        if (maxY - minY < view.Height)
        {
            float grow = view.Height - (maxY - minY);
            minY -= grow * pivot.Y; maxY += grow * (1 - pivot.Y);
        }
        content = new RectF(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    private static float Min(RectF r, int axis) => axis == 0 ? r.X : r.Y;
    private static float Size(RectF r, int axis) => axis == 0 ? r.Width : r.Height;

    /// <summary>How far content pulled past an edge actually goes, for a pull whose correction
    /// back to the edge is <paramref name="offset"/>: nearly one-to-one at first, never more than
    /// the view's size. Signed like the offset.</summary>
    private static float RubberBand(float offset, float viewSize)
    {
        if (viewSize <= 0) return 0;
        float moved = (1 - 1 / (MathF.Abs(offset) * 0.55f / viewSize + 1)) * viewSize;
        return MathF.Sign(offset) * moved;
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
