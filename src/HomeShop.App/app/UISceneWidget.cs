using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

public delegate void onMouseHover(UISceneWidget widget, bool isOver);
public delegate void onMousePress(UISceneWidget widget, bool isDown);
public delegate void onMouseSelect(UISceneWidget widget, bool selected);
public delegate void onMouseClick(UISceneWidget widget);
public delegate void onMouseDoubleClick(UISceneWidget widget);
public delegate void onMouseDrag(UISceneWidget widget, Vector2 delta);
public delegate void onMouseDrop(UISceneWidget widget, object dropObject);

/// <summary>A pointer-event widget that can sit on any node under a screen, with a click throttle.</summary>
public class UISceneWidget : Behaviour
{
    /// <summary>Frame-loop time of the last accepted click.</summary>
    public double OnClickTime = double.NegativeInfinity;
    public double Throughtime = 0.5;
    public onMouseHover OnMouseHover;
    public onMousePress OnMousePress;
    public onMouseSelect OnMouseSelect;
    public onMouseClick OnMouseClick;
    public onMouseDoubleClick OnMouseDoubleClick;
    public onMouseDrag OnMouseDrag;
    public onMouseDrop OnMouseDrop;

    public void OnHover(bool isOver) => OnMouseHover?.Invoke(this, isOver);
    public void OnPress(bool isDown) => OnMousePress?.Invoke(this, isDown);
    public void OnSelect(bool selected) => OnMouseSelect?.Invoke(this, selected);
    public void OnDoubleClick() => OnMouseDoubleClick?.Invoke(this);
    public void OnDrag(Vector2 delta) => OnMouseDrag?.Invoke(this, delta);
    public void OnDrop(object dropObject) => OnMouseDrop?.Invoke(this, dropObject);

    /// <summary>Accepts a click at least <see cref="Throughtime"/> seconds after the last accepted one.</summary>
    public void OnClick()
    {
        // The app's own clock, so a test on a manual clock decides how much time passed between taps.
        double now = Scene?.Loop.Clock.Now ?? Environment.TickCount64 / 1000.0;
        if (Throughtime > now - OnClickTime) return;
        OnClickTime = now;
        OnMouseClick?.Invoke(this);
    }
}
