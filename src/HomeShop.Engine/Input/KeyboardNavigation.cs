using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Input;

/// <summary>A control that Tab can visit and Enter or Space can press (a button, a toggle, a field).</summary>
public interface IKeyboardControl
{
    /// <summary>Whether the control can be used now (interactable, active and enabled).</summary>
    bool CanTakeKeyboardFocus { get; }

    /// <summary>What a tap on the control does: a click, a flip, the start of editing.</summary>
    void PressFromKeyboard();

    /// <summary>Whether the control starts editing as soon as Tab reaches it (a text field).</summary>
    bool EditsOnFocus => false;
}

/// <summary>A scroll view that can bring one of its descendants into sight.</summary>
public interface IScrollIntoView
{
    void Reveal(Node descendant);
}

/// <summary>
/// Keyboard-only use: Tab and Shift+Tab go round the controls the pointer could reach now, in
/// reading order (rows from the top, a row from the left); Enter and Space press the one
/// focused. What the pointer could reach is what a tap at the control's centre would hit, so
/// whatever lies over a screen (a popup, a sheet with its scrim) keeps the screen beneath out of
/// the round by itself. A control scrolled out of its list counts when the list itself could be
/// reached there; Tab scrolls it into sight.
/// </summary>
public sealed class KeyboardNavigation
{
    private readonly EventSystem _events;
    private readonly Tree.Scene _scene;
    private Node? _focused;

    internal KeyboardNavigation(EventSystem events, Tree.Scene scene)
    {
        _events = events;
        _scene = scene;
    }

    /// <summary>Controls less than this far apart vertically (logical units) share a row.</summary>
    public float RowTolerance { get; set; } = 20f;

    /// <summary>The control the keyboard is on, while it is still shown.</summary>
    public Node? Focused => _focused is { } n && n.Exists && n.ActiveInHierarchy ? n : null;

    /// <summary>Whether the focus frame shows: the keyboard moved the focus, and no tap came since.</summary>
    public bool FrameVisible { get; private set; }

    /// <summary>The control the frame is drawn around now: focused by the keyboard, and not covered since.</summary>
    public Node? FramedControl
    {
        get
        {
            if (!FrameVisible || Focused is not { } node) return null;
            var rect = node.WorldBounds;
            return rect.Width > 0 && rect.Height > 0 && Reachable(node, rect) ? node : null;
        }
    }

    /// <summary>
    /// The controls Tab goes round now, in reading order. A scrolled list reads as one block in
    /// its place on the screen, its controls in their own reading order within it, so what is
    /// scrolled out of sight below a list comes before what lies under the list (a tab bar).
    /// </summary>
    public List<Node> Order()
    {
        _scene.EnsureLayout();
        var blocks = new Dictionary<Node, (RectF Rect, List<(Node Node, RectF Rect)> Members)>();
        Node? last = null;
        foreach (var control in _scene.Root.GetComponentsInChildren<IKeyboardControl>())
        {
            if (!control.CanTakeKeyboardFocus || control is not Component c) continue;
            var node = c.Node;
            if (node == last) continue;
            last = node;
            var rect = node.WorldBounds;
            if (rect.Width <= 0 || rect.Height <= 0 || !Reachable(node, rect)) continue;
            var block = OutermostClip(node) ?? node;
            if (!blocks.TryGetValue(block, out var entry))
                blocks[block] = entry = (block == node ? rect : block.WorldBounds, new List<(Node, RectF)>());
            entry.Members.Add((node, rect));
        }
        var order = new List<Node>();
        foreach (var block in ReadingOrder(blocks.Values.ToList(), b => b.Rect))
            order.AddRange(ReadingOrder(block.Members, m => m.Rect).Select(m => m.Node));
        return order;
    }

    /// <summary>Rows from the top (y is up; tops less than <see cref="RowTolerance"/> apart share a row), a row from the left.</summary>
    private List<T> ReadingOrder<T>(List<T> items, Func<T, RectF> rectOf)
    {
        var sorted = items.OrderByDescending(i => rectOf(i).YMax).ToList();
        var result = new List<T>(sorted.Count);
        int rowStart = 0;
        for (int i = 1; i <= sorted.Count; i++)
        {
            if (i < sorted.Count && rectOf(sorted[rowStart]).YMax - rectOf(sorted[i]).YMax <= RowTolerance) continue;
            result.AddRange(sorted.GetRange(rowStart, i - rowStart).OrderBy(r => rectOf(r).X));
            rowStart = i;
        }
        return result;
    }

    private static Node? OutermostClip(Node node)
    {
        Node? outermost = null;
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<IPointerClip>() is { IsActiveAndEnabled: true }) outermost = n;
        return outermost;
    }

    /// <summary>Moves to the next (+1) or previous (−1) control, going round; from nowhere, to the first or last.</summary>
    public void Move(int direction)
    {
        var order = Order();
        FrameVisible = true;
        if (order.Count == 0)
        {
            SetFocused(null);
            return;
        }
        int at = Focused is { } current ? order.IndexOf(current) : -1;
        int next = at < 0
            ? (direction > 0 ? 0 : order.Count - 1)
            : (at + direction + order.Count) % order.Count;
        Focus(order[next]);
    }

    /// <summary>Puts the keyboard on <paramref name="node"/>: scrolled into sight, a field starts editing.</summary>
    public void Focus(Node node)
    {
        SetFocused(node);
        FrameVisible = true;
        Reveal(node);
        var control = node.GetComponent<IKeyboardControl>();
        if (control is { EditsOnFocus: true }) control.PressFromKeyboard();
        else if (_events.Focused is Component field && field.Node != node) _events.SetFocus(null);
        _scene.Invalidate();
    }

    /// <summary>Presses the framed control as a tap would; false when there is none (after a tap, Tab comes first).</summary>
    public bool Press()
    {
        if (!FrameVisible || Focused is not { } node || node.GetComponent<IKeyboardControl>() is not { CanTakeKeyboardFocus: true } control) return false;
        control.PressFromKeyboard();
        _scene.Invalidate();
        return true;
    }

    /// <summary>A tap: the frame goes, and the next Tab starts from what was tapped.</summary>
    internal void PointerPressed(Node? hit)
    {
        if (FrameVisible) _scene.Invalidate();
        FrameVisible = false;
        SetFocused(EventSystem.FindHandler<IKeyboardControl>(hit));
    }

    /// <summary>A text field took the text focus (tapped, or by code): the keyboard is there too.</summary>
    internal void TextFocusMoved(Node? field)
    {
        if (field != null) _focused = field;
    }

    private void SetFocused(Node? node)
    {
        if (_focused == node) return;
        _focused = node;
        _scene.Invalidate();
    }

    private static void Reveal(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is IScrollIntoView view && (c is not Behaviour b || b.IsActiveAndEnabled))
                    view.Reveal(node);
    }

    /// <summary>Whether a tap could reach the control now, or after scrolling the lists it lies in.</summary>
    private bool Reachable(Node node, RectF rect)
    {
        // The tap goes to the middle of what the lists show of the control; where they show
        // none of it, to the edge of the list it would scroll in from.
        var visible = rect;
        Node? scrolledIn = null;
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var clip = n.GetComponent<IPointerClip>();
            if (clip == null || !clip.IsActiveAndEnabled) continue;
            var area = n.WorldBounds;
            if (Intersect(visible, area) is { } shown)
            {
                visible = shown;
                continue;
            }
            var probe = visible.Center;
            probe = new Vector2(
                Math.Clamp(probe.X, area.X + 1, Math.Max(area.X + 1, area.XMax - 1)),
                Math.Clamp(probe.Y, area.Y + 1, Math.Max(area.Y + 1, area.YMax - 1)));
            visible = new RectF(probe.X, probe.Y, 0, 0);
            scrolledIn = n;
        }
        var hit = _events.Raycast(visible.Center);
        if (hit == null) return false;
        var owner = scrolledIn ?? node;
        return hit == owner || hit.IsDescendantOf(owner);
    }

    private static RectF? Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : null;
    }

}
