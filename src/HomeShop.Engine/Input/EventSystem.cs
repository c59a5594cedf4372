using System.Numerics;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Input;

/// <summary>
/// Routes the host's pointer and keyboard input to the scene at the start of each tick:
/// hit testing topmost-first, press / click / drag with a threshold, drags to the nearest
/// ancestor that takes them, keyboard focus and text for text fields, and the device back key.
/// </summary>
/// <remarks>Positions are in scene coordinates: y-up, logical units, origin at the lower-left corner.</remarks>
public sealed class EventSystem : ISceneInput
{
    private readonly Tree.Scene _scene;
    private readonly Queue<InputEvent> _queue = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressedThisFrame = new();
    private bool _pointerDownThisFrame, _pointerUpThisFrame;

    public EventSystem(Tree.Scene scene)
    {
        _scene = scene;
        Navigation = new KeyboardNavigation(this, scene);
    }

    /// <summary>Tab, Shift+Tab, Enter and Space over the controls of what is on top.</summary>
    public KeyboardNavigation Navigation { get; }

    /// <summary>Distance (logical units) a pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public double DoubleClickTime { get; set; } = 0.3;

    /// <summary>The control that receives typed text, if any.</summary>
    public IFocusable? Focused { get; private set; }

    /// <summary>Raised when the back key goes down and no focused control consumed it.</summary>
    public event Action? BackPressed;

    /// <summary>Paste requests are answered by the host's clipboard.</summary>
    public Func<string?>? ClipboardText { get; set; }
    public Action<string>? SetClipboardText { get; set; }

    // ---- what the host (or a test) feeds in; queued, processed on the next tick -----------

    public void PointerDown(Vector2 position, int pointerId = 0) => Enqueue(new InputEvent(InputKind.Down, pointerId, position));
    public void PointerMove(Vector2 position, int pointerId = 0) => Enqueue(new InputEvent(InputKind.Move, pointerId, position));
    public void PointerUp(Vector2 position, int pointerId = 0) => Enqueue(new InputEvent(InputKind.Up, pointerId, position));
    public void Wheel(Vector2 position, Vector2 delta) => Enqueue(new InputEvent(InputKind.Wheel, 0, position, delta));
    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => Enqueue(new InputEvent(InputKind.KeyDown, 0, default, Key: key, Modifiers: modifiers));
    public void KeyUp(Key key) => Enqueue(new InputEvent(InputKind.KeyUp, 0, default, Key: key));
    public void TextInput(string text) => Enqueue(new InputEvent(InputKind.Text, 0, default, Text: text));

    private void Enqueue(InputEvent e)
    {
        _queue.Enqueue(e);
        _scene.Invalidate();
    }

    // ---- what behaviours can poll during a tick -------------------------------------------

    /// <summary>Whether the key went down in this tick.</summary>
    public bool WasPressedThisFrame(Key key) => _keysPressedThisFrame.Contains(key);

    /// <summary>True in the frame tick in which the device back key went down (Esc on the desktop).</summary>
    public bool BackKeyDown => WasPressedThisFrame(Key.Escape) || WasPressedThisFrame(Key.Back);
    public bool IsKeyDown(Key key) => _keysDown.Contains(key);
    /// <summary>Number of pointers (fingers) currently pressed.</summary>
    public int TouchCount => _pointers.Count;
    public IEnumerable<PointerEventData> Touches => _pointers.Values;
    public bool PointerDownThisFrame => _pointerDownThisFrame;
    public bool PointerUpThisFrame => _pointerUpThisFrame;
    /// <summary>Position of the last pointer event of any pointer.</summary>
    public Vector2 LastPointerPosition { get; private set; }

    public void SetFocus(IFocusable? target)
    {
        if (Focused == target) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
        Navigation.TextFocusMoved((target as Component)?.Node);
        _scene.Invalidate();
    }

    /// <summary>
    /// Processes the input queued since the last tick. What went down "this frame" stays so for
    /// the whole tick — updates, routines, delayed calls and the frame callbacks alike.
    /// </summary>
    void ISceneInput.ProcessInput() => ProcessInput();

    internal void ProcessInput()
    {
        _keysPressedThisFrame.Clear();
        _pointerDownThisFrame = _pointerUpThisFrame = false;
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            try { Process(e); }
            catch (Exception ex) { PlatformLog.Error($"Input handling failed: {ex}"); }
        }
        if (Focused is Behaviour fb && !fb.IsActiveAndEnabled) SetFocus(null);
    }

    private void Process(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.Down: Down(e.PointerId, e.Position); break;
            case InputKind.Move: Move(e.PointerId, e.Position); break;
            case InputKind.Up: Up(e.PointerId, e.Position); break;
            case InputKind.Wheel:
            {
                var hit = Raycast(e.Position);
                var target = FindHandler<IScrollHandler>(hit);
                if (target != null)
                {
                    var data = new PointerEventData { Position = e.Position, ScrollDelta = e.Delta };
                    Execute<IScrollHandler>(target, h => h.OnScroll(data));
                }
                break;
            }
            case InputKind.KeyDown:
                _keysDown.Add(e.Key);
                _keysPressedThisFrame.Add(e.Key);
                bool consumed = Focused != null && Focused.OnKey(e.Key, e.Modifiers);
                if (consumed) break;
                if (e.Key is Key.Escape or Key.Back) BackPressed?.Invoke();
                else if (e.Key == Key.Tab) Navigation.Move((e.Modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
                // Space types into a field being edited; Enter there ends the editing (consumed above).
                else if (e.Key is Key.Enter or Key.Space && Focused == null) Navigation.Press();
                break;
            case InputKind.KeyUp: _keysDown.Remove(e.Key); break;
            case InputKind.Text: Focused?.OnTextInput(e.Text ?? ""); break;
        }
    }

    private void Down(int id, Vector2 pos)
    {
        _pointerDownThisFrame = true;
        LastPointerPosition = pos;
        var hit = Raycast(pos);
        var data = new PointerEventData
        {
            PointerId = id, Position = pos, PressPosition = pos, PressHit = hit, EligibleForClick = true,
        };
        _pointers[id] = data;

        Navigation.PointerPressed(hit);

        // Tapping anywhere outside the focused field ends its editing.
        if (Focused is Component fc && (hit == null || !(hit == fc.Node || hit.IsDescendantOf(fc.Node))))
            SetFocus(null);

        var downTarget = FindHandler<IPointerDownHandler>(hit);
        if (downTarget != null) Execute<IPointerDownHandler>(downTarget, h => h.OnPointerDown(data));
        data.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        data.PointerPress = downTarget ?? data.ClickTarget;

        data.PointerDrag = FindHandler<IDragHandler>(hit);
        if (data.PointerDrag != null)
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void Move(int id, Vector2 pos)
    {
        LastPointerPosition = pos;
        if (!_pointers.TryGetValue(id, out var data)) return;
        data.Delta = pos - data.Position;
        data.Position = pos;
        if (data.PointerDrag == null) return;
        if (!data.Dragging && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            // The press target sees its press end before the drag takes over.
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
                Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            var beginDelta = data.Delta;
            Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Delta = beginDelta;
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
            Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Up(int id, Vector2 pos)
    {
        _pointerUpThisFrame = true;
        LastPointerPosition = pos;
        if (!_pointers.TryGetValue(id, out var data)) return;
        if (pos != data.Position) Move(id, pos);
        data.Delta = Vector2.Zero;
        _pointers.Remove(id);
        var clickTarget = data.ClickTarget;

        if (data.PointerPress != null && !(data.Dragging && data.PointerPress != data.PointerDrag))
            Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));

        if (data.EligibleForClick && clickTarget != null)
        {
            var releaseHit = Raycast(pos);
            var releaseClick = FindHandler<IPointerClickHandler>(releaseHit);
            if (releaseClick == clickTarget)
            {
                double now = _scene.Loop.Time;
                data.ClickCount = now - _lastClickTime < DoubleClickTime && _lastClickNode == clickTarget ? _lastClickCount + 1 : 1;
                _lastClickTime = now; _lastClickNode = clickTarget; _lastClickCount = data.ClickCount;
                data.ClickTime = now;
                Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
            }
        }
        if (data.Dragging && data.PointerDrag != null)
            Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.Dragging = false;
    }

    private double _lastClickTime = double.NegativeInfinity;
    private Node? _lastClickNode;
    private int _lastClickCount;

    // ---- hit testing and dispatch ---------------------------------------------------------

    /// <summary>The topmost active node whose graphic takes the pointer at <paramref name="scenePoint"/>.</summary>
    public Node? Raycast(Vector2 scenePoint)
    {
        _scene.EnsureLayout();
        return RaycastNode(_scene.Root, scenePoint, System.Numerics.Matrix3x2.Identity);
    }

    private static Node? RaycastNode(Node node, Vector2 scenePoint, Matrix3x2 parentWorld)
    {
        if (!node.ActiveSelf) return null;
        var world = node.Parent == null ? Matrix3x2.Identity : node.ComputeLocalMatrix(node.Parent.Size) * parentWorld;
        Vector2 local = default;
        bool haveLocal = false;
        Vector2 LocalPoint()
        {
            if (!haveLocal) { Matrix3x2.Invert(world, out var inv); local = Vector2.Transform(scenePoint, inv); haveLocal = true; }
            return local;
        }
        var mask = node.GetComponent<IPointerClip>();
        if (mask != null && mask.IsActiveAndEnabled && !node.LocalRect.Contains(LocalPoint())) return null;

        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastNode(node.GetChild(i), scenePoint, world);
            if (hit != null) return hit;
        }
        foreach (var c in node.Components)
            if (c is IPointerTarget g && g.RaycastTarget && g.IsActiveAndEnabled && g.HitTest(LocalPoint()))
                return node;
        return null;
    }

    /// <summary>The node itself or its nearest ancestor with an active, enabled handler of kind T.</summary>
    public static Node? FindHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled)) return n;
        return null;
    }

    public static void Execute<T>(Node node, Action<T> call) where T : class
    {
        foreach (var c in node.Components.ToArray())
            if (c is T handler && (c is not Behaviour b || b.IsActiveAndEnabled)) call(handler);
    }

    private enum InputKind { Down, Move, Up, Wheel, KeyDown, KeyUp, Text }

    private readonly record struct InputEvent(InputKind Kind, int PointerId, Vector2 Position, Vector2 Delta = default,
        Key Key = Key.Unknown, KeyModifiers Modifiers = KeyModifiers.None, string? Text = null);
}
