using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Input;

/// <summary>What a pointer handler learns about one pointer (the mouse, or one finger).</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Current position in scene coordinates (y-up, logical units).</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The node that received the press (down handler, else click handler).</summary>
    public Node? PointerPress { get; internal set; }
    public Node? PointerDrag { get; internal set; }
    /// <summary>The node whose click handler the press may end in (it must be hit again at the release).</summary>
    internal Node? ClickTarget { get; set; }
    /// <summary>The topmost node hit at the press.</summary>
    public Node? PressHit { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    /// <summary>A handler may mark the event used so that ancestors forwarding it know.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Called on the drag target at the press, before any drag starts (a scroll view stops its inertia).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A control that takes keyboard focus (a text field).</summary>
public interface IFocusable
{
    void OnFocus();
    /// <summary>Focus left the control (the user tapped elsewhere or focus moved).</summary>
    void OnBlur();
    void OnTextInput(string text);
    /// <summary>Returns true when the key was consumed.</summary>
    bool OnKey(Key key, KeyModifiers modifiers);
}

/// <summary>The keys the host reports.</summary>
public enum Key
{
    Unknown, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab,
    A, C, V, X, Z, Back, Space,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }
