using System.Numerics;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Controls;

/// <summary>
/// A picture view that zooms with two fingers (pinch) or the mouse wheel around the point under
/// them, pans with one finger while zoomed, and keeps the picture covering the view.
/// </summary>
/// <remarks>
/// Sits on the view node (give it a raycast-target graphic and usually a <see cref="RectMask"/>);
/// <see cref="Target"/> is the picture node, a child of the view, which is scaled and moved.
/// The zoom is reset each time the view is hidden, so a reopened picture starts whole.
/// </remarks>
public class PinchZoomView : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler
{
    private Node? _target;
    [NonSerialized] private readonly Dictionary<int, Vector2> _touches = new();
    [NonSerialized] private float _scale = 1;
    [NonSerialized] private Vector2 _home;
    [NonSerialized] private bool _homeKnown;

    /// <summary>The picture that zooms; the view's first child when not set.</summary>
    public Node? Target { get => _target; set { if (_target == value) return; ResetZoom(); _target = value; } }

    public float MinScale { get; set; } = 1f;
    public float MaxScale { get; set; } = 4f;

    /// <summary>Zoom factor per wheel notch.</summary>
    public float WheelStep { get; set; } = 1.15f;

    public bool ResetOnHide { get; set; } = true;

    public float Scale => _scale;
    public bool IsZoomed => _scale > MinScale + 0.001f;

    private Node? Picture => _target ?? (Node.ChildCount > 0 ? Node.GetChild(0) : null);

    /// <summary>Back to the whole picture at its resting place.</summary>
    public void ResetZoom()
    {
        var picture = Picture;
        if (picture != null && _homeKnown)
        {
            picture.LocalScale = Vector3.One;
            var p = picture.LocalPosition;
            picture.LocalPosition = new Vector3(_home, p.Z);
        }
        _scale = 1;
        _homeKnown = false;
    }

    /// <summary>Multiplies the zoom by <paramref name="factor"/> keeping the scene point under it in place.</summary>
    public void ZoomAt(Vector2 scenePoint, float factor)
    {
        var local = Node.SceneToLocal(scenePoint);
        Transform(local, local, factor);
    }

    // ---- input --------------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData e) => _touches[e.PointerId] = Node.SceneToLocal(e.Position);

    public void OnPointerUp(PointerEventData e) => _touches.Remove(e.PointerId);

    public void OnDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled) return;
        var now = Node.SceneToLocal(e.Position);
        if (!_touches.TryGetValue(e.PointerId, out var before)) before = now - e.Delta;
        _touches[e.PointerId] = now;

        Vector2? other = null;
        foreach (var (id, pos) in _touches)
            if (id != e.PointerId) { other = pos; break; }

        if (other is { } fixedFinger)
        {
            // Two fingers: the picture follows the pair — their midpoint moves it, their spread scales it.
            float was = Vector2.Distance(before, fixedFinger), isNow = Vector2.Distance(now, fixedFinger);
            if (was < 1f) return;
            Transform((before + fixedFinger) / 2, (now + fixedFinger) / 2, isNow / was);
        }
        else if (IsZoomed)
        {
            Transform(before, now, 1f);
        }
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || e.ScrollDelta.Y == 0) return;
        ZoomAt(e.Position, MathF.Pow(WheelStep, e.ScrollDelta.Y));
    }

    protected internal override void OnHidden()
    {
        _touches.Clear();
        if (ResetOnHide) ResetZoom();
    }

    // ---- the one transform everything goes through ----------------------------------------------

    /// <summary>Maps view point <paramref name="from"/> to <paramref name="to"/> while scaling by <paramref name="factor"/>, then clamps.</summary>
    private void Transform(Vector2 from, Vector2 to, float factor)
    {
        var picture = Picture;
        if (picture == null) return;
        var p3 = picture.LocalPosition;
        var pos = new Vector2(p3.X, p3.Y);
        if (!_homeKnown) { _home = pos; _homeKnown = true; _scale = 1; }

        float scale = Math.Clamp(_scale * factor, MinScale, MaxScale);
        factor = scale / _scale;
        pos = to + (pos - from) * factor;
        _scale = scale;
        pos = Clamp(picture, pos);

        picture.LocalScale = new Vector3(scale, scale, 1);
        picture.LocalPosition = new Vector3(pos, p3.Z);
    }

    /// <summary>The picture keeps covering the view; along an axis where it is smaller, it rests at home.</summary>
    private Vector2 Clamp(Node picture, Vector2 pos)
    {
        var view = Node.LocalRect;
        var rect = picture.LocalRect;
        float x = ClampAxis(pos.X, _home.X, rect.X * _scale, rect.XMax * _scale, view.X, view.XMax);
        float y = ClampAxis(pos.Y, _home.Y, rect.Y * _scale, rect.YMax * _scale, view.Y, view.YMax);
        return new Vector2(x, y);
    }

    private static float ClampAxis(float pos, float home, float min, float max, float viewMin, float viewMax)
    {
        if (max - min <= viewMax - viewMin + 0.001f) return home;
        if (pos + min > viewMin) pos = viewMin - min;
        if (pos + max < viewMax) pos = viewMax - max;
        return pos;
    }
}
