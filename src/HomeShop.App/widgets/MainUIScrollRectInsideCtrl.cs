using System.Numerics;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Widgets;

/// <summary>
/// Routes the gestures of a scroll view nested in one that scrolls the other way: the first drag
/// event of a gesture decides by its direction which of the two views takes the whole gesture;
/// the other is switched off until the gesture ends.
/// </summary>
/// <remarks>Placed by layout data on the node of a <see cref="ScrollRectBase"/>, with <see cref="anotherScrollRect"/> set there.</remarks>
public class MainUIScrollRectInsideCtrl : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IKeyboardControl
{
    public ScrollRectBase anotherScrollRect;
    public bool thisIsUpAndDown = true;
    [NonSerialized] public Action Event_OnClick;
    [NonSerialized] public ScrollRectBase thisScrollRect;
    [NonSerialized] public bool bFirstDrag = true;

    protected override void OnCreated()
    {
        thisScrollRect = Node.GetComponent<ScrollRectBase>();
        if (thisScrollRect != null) thisScrollRect.Router = this;
    }

    private bool Routing => anotherScrollRect != null && anotherScrollRect.UseDrag && thisScrollRect != null;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Routing) anotherScrollRect.Enabled = false;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!Routing) return;
        if (bFirstDrag)
        {
            float angle = AngleFromUp(e.Delta);
            if (angle > 45 && angle < 135)
            {
                thisScrollRect.Enabled = !thisIsUpAndDown;
                anotherScrollRect.Enabled = thisIsUpAndDown;
            }
            else
            {
                anotherScrollRect.Enabled = !thisIsUpAndDown;
                thisScrollRect.Enabled = thisIsUpAndDown;
                if (thisScrollRect.Content != null) thisScrollRect.Content.LocalPosition = Vector3.Zero;
            }
        }
        var chosen = thisScrollRect.Enabled ? thisScrollRect : anotherScrollRect;
        if (bFirstDrag)
        {
            chosen.OnBeginDragInternal(e);
            bFirstDrag = false;
        }
        chosen.OnDragInternal(e);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (!Routing) return;
        (thisScrollRect.Enabled ? thisScrollRect : anotherScrollRect).OnEndDragInternal(e);
        thisScrollRect.Enabled = true;
        anotherScrollRect.Enabled = true;
        bFirstDrag = true;
    }

    public virtual void OnPointerClick(PointerEventData e) => Event_OnClick?.Invoke();

    /// <summary>A view that does something on a tap (the details' pictures open the big picture) is a stop of the keyboard round.</summary>
    bool IKeyboardControl.CanTakeKeyboardFocus => Event_OnClick != null && IsActiveAndEnabled;
    void IKeyboardControl.PressFromKeyboard() => Event_OnClick?.Invoke();

    /// <summary>The unsigned angle in degrees between <paramref name="delta"/> and straight up.</summary>
    public static float AngleFromUp(Vector2 delta)
    {
        float length = delta.Length();
        if (length < 1e-6f) return 0;
        float cos = Math.Clamp(Vector2.Dot(delta / length, Vector2.UnitY), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
