using System.Numerics;
using HomeShop.Engine.Timing;

namespace HomeShop.Engine.Tree;

/// <summary>
/// One object of the UI tree: a name, a place among its siblings, an active flag, components,
/// a drawing layer, a transform and an anchored rect.
/// </summary>
/// <remarks>
/// Coordinates are y-up, in logical units, as in the anchored-rect model the screens are
/// written against: a node's rect is placed by its anchors inside the parent's rect, offset by
/// <see cref="AnchoredPosition"/> and grown by <see cref="SizeDelta"/>; <see cref="Pivot"/> is
/// the point of the rect that sits at the node's local position. The renderer flips to y-down.
/// </remarks>
public sealed class Node : ITweenTarget
{
    private readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();
    // What the renderer needs of the components, found once per change of the component list
    // instead of by scanning every node's components every frame.
    private string _name;
    private bool _activeSelf = true;
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private float _localZ;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Node(string name = "Node") { _name = name; }

    /// <summary>The scene this node belongs to, or none while it sits outside any scene.</summary>
    public Scene? Scene { get; internal set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>False once the node has been destroyed; late callbacks check it.</summary>
    public bool Exists => !IsDestroyed;
    public bool IsDestroyed { get; internal set; }

    /// <summary>A free drawing-layer number, kept for the screens' layer helpers.</summary>
    public int Layer { get; set; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; for a node outside a scene, its own chain.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
        InvalidateLayout(); // a shown or hidden child changes its parent's layout
    }

    // ---- tree ----------------------------------------------------------------------------

    /// <summary>Moves the node under <paramref name="parent"/> (as its last child, or at <paramref name="index"/>).</summary>
    /// <param name="keepWorldPosition">When true the node keeps its world placement by adjusting its local one.</param>
    public void SetParent(Node? parent, bool keepWorldPosition = false, int index = -1)
    {
        if (IsDestroyed) return;
        if (parent == this || (parent != null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot make '{Name}' a child of itself or of its descendant.");
        Vector3 worldPos = keepWorldPosition ? WorldPosition : default;
        if (Scene != null && parent?.Scene != Scene) HideSubtreeInScene();
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.Invalidate();
            Parent.OnChildrenChanged();
        }
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent.OnChildrenChanged();
        }
        SetSceneRecursive(parent?.Scene);
        if (keepWorldPosition) WorldPosition = worldPos;
        RefreshActiveInHierarchy();
        Invalidate();
    }

    public void AddChild(Node child) => child.SetParent(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Parent.OnChildrenChanged();
        Invalidate();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>A direct child by name, or a node reached by a slash-separated path of child names.</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current == this ? null : current;
    }

    public Node? FindChild(string name)
    {
        foreach (var c in _children) if (c._name == name) return c;
        return null;
    }

    /// <summary>Depth-first search below this node (node before children, children in order).</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c._name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This node and every descendant, node before children, children in order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    /// <summary>The slash path from the scene root (the root's own name excluded).</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var n = this; n != null && n.Parent != null; n = n.Parent) parts.Add(n._name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    public override string ToString() => $"Node({Path})";

    // ---- components ----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component c, bool runHooks = true)
    {
        c.Node = this;
        _components.Add(c);
        ComponentsChanged();
        c.OnAttached();
        Invalidate();
        if (runHooks && c is Behaviour b && ActiveInHierarchy && Scene != null) Scene.Lifecycle.Activate(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            foreach (var c in n.GetComponents<T>()) yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes a component at once (hidden and destroyed hooks run for a behaviour).</summary>
    public void RemoveComponent(Component c)
    {
        if (!_components.Contains(c)) return;
        if (c is Behaviour b) Scene?.Lifecycle.Destroy(b, ActiveInHierarchy);
        _components.Remove(c);
        ComponentsChanged();
        c.OnDetached();
        Invalidate();
    }

    /// <summary>
    /// What the renderer found among the components (its own record, opaque here); forgotten
    /// whenever the list changes.
    /// </summary>
    internal object? DrawingCache { get; set; }

    /// <summary>Forgets what was found among the components; call after changing the list.</summary>
    internal void ComponentsChanged() => DrawingCache = null;

    // ---- rect and transform --------------------------------------------------------------

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; RectChanged(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; RectChanged(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; RectChanged(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; TransformChanged(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; RectChanged(); } } }
    public Quaternion LocalRotation { get => _localRotation; set { if (_localRotation != value) { _localRotation = value; TransformChanged(); } } }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale != value) { _localScale = value; TransformChanged(); } } }

    /// <summary>Anchors, pivot and offsets in one call, as layout code places children.</summary>
    public void SetRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        RectChanged();
    }

    /// <summary>Stretches the node over its parent's whole rect.</summary>
    public void StretchToParent()
        => SetRect(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>The parent's rect size, or this node's own size delta for the root.</summary>
    public Vector2 ParentSize => Parent?.Size ?? Vector2.Zero;

    /// <summary>The size of this node's rect.</summary>
    public Vector2 Size => Parent == null ? _sizeDelta : ComputeSize(Parent.Size);

    public float Width => Size.X;
    public float Height => Size.Y;

    public Vector2 ComputeSize(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>Sets the size along one axis by adjusting the size delta, anchors kept.</summary>
    public void SetSize(int axis, float size)
    {
        var parentSize = Parent == null ? Vector2.Zero : Parent.Size;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - (_anchorMax.X - _anchorMin.X) * parentSize.X;
        else d.Y = size - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        SizeDelta = d;
    }

    /// <summary>The node's rect in its own local space: x, y of the lower-left corner, then size.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public RectF ComputeLocalRect(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    public Vector2 ComputeReferencePoint(Vector2 parentSize)
    {
        if (Parent == null) return Vector2.Zero;
        var parentPivot = Parent._pivot;
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + _anchorMin * parentSize;
        var aMax = parentMin + _anchorMax * parentSize;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>The pivot's position in the parent's local space (z kept apart).</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var p = ComputeReferencePoint(ParentSize) + _anchoredPosition;
            return new Vector3(p, _localZ);
        }
        set
        {
            var refPoint = ComputeReferencePoint(ParentSize);
            _localZ = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y) - refPoint;
            TransformChanged();
        }
    }

    /// <summary>Local-to-parent matrix (y-up) given the parent's size.</summary>
    public Matrix3x2 ComputeLocalMatrix(Vector2 parentSize)
    {
        var pos = ComputeReferencePoint(parentSize) + _anchoredPosition;
        var m = Matrix3x2.CreateScale(_localScale.X, _localScale.Y);
        if (_localRotation != Quaternion.Identity) m *= Matrix3x2.CreateRotation(ZAngle(_localRotation));
        m *= Matrix3x2.CreateTranslation(pos);
        return m;
    }

    /// <summary>The node's rect in scene space (y up): the bounds of its four corners.</summary>
    public RectF WorldBounds
    {
        get
        {
            var r = LocalRect;
            var m = WorldMatrix;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Local-to-scene matrix (y-up, scene root's origin at its pivot).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (Parent == null) return Matrix3x2.Identity;
            return ComputeLocalMatrix(Parent.Size) * Parent.WorldMatrix;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, WorldMatrix);
            return new Vector3(p, WorldZ);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - Parent.WorldZ);
        }
    }

    private float WorldZ => _localZ + (Parent?.WorldZ ?? 0);

    public Quaternion WorldRotation
    {
        get => Parent == null ? _localRotation : Parent.WorldRotation * _localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.WorldRotation) * value;
    }

    /// <summary>Converts a point in scene coordinates (y-up) into this node's local space.</summary>
    public Vector2 SceneToLocal(Vector2 scenePoint)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(scenePoint, inv);
    }

    private static float ZAngle(Quaternion q)
        => MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    // ---- change tracking -----------------------------------------------------------------

    /// <summary>Marks the scene as needing a redraw.</summary>
    public void Invalidate() => Scene?.Invalidate();

    /// <summary>Marks the layout around this node as needing a rebuild before the next drawing.</summary>
    public void InvalidateLayout() => Scene?.InvalidateLayout(this);

    private void TransformChanged()
    {
        Invalidate();
        foreach (var c in _components) c.OnTransformChanged();
    }

    private void RectChanged()
    {
        TransformChanged();
        InvalidateLayout();
        foreach (var c in _components) c.OnRectChanged();
    }

    private void OnChildrenChanged()
    {
        InvalidateLayout();
        foreach (var c in _components) c.OnChildrenChanged();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Recomputes <see cref="ActiveInHierarchy"/> for this subtree and brings every behaviour's
    /// shown state in line with it. Behaviour hooks are idempotent, so this may run freely.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && (Parent == null ? (Scene == null || Scene.Root == this) : Parent.ActiveInHierarchy);
        bool changed = now != ActiveInHierarchy;
        ActiveInHierarchy = now;
        var lifecycle = Scene?.Lifecycle;
        if (now && lifecycle != null)
        {
            foreach (var comp in _components.ToArray()) if (comp is Behaviour b) lifecycle.Activate(b);
            foreach (var c in _children.ToArray()) c.RefreshActiveInHierarchy();
        }
        else
        {
            foreach (var c in _children.ToArray()) c.RefreshActiveInHierarchy();
            if (lifecycle != null)
                foreach (var comp in _components.ToArray()) if (comp is Behaviour b) lifecycle.Deactivate(b);
        }
        if (changed) foreach (var comp in _components.ToArray()) comp.OnActiveChanged(now);
    }

    /// <summary>Runs the hidden hooks of a subtree that is about to leave its scene.</summary>
    internal void HideSubtreeInScene()
    {
        var lifecycle = Scene?.Lifecycle;
        if (lifecycle == null) return;
        foreach (var c in _children.ToArray()) c.HideSubtreeInScene();
        foreach (var comp in _components.ToArray()) if (comp is Behaviour b) lifecycle.Deactivate(b);
    }
}

/// <summary>An axis-aligned rectangle: lower-left corner (x, y) and size, in y-up coordinates.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
