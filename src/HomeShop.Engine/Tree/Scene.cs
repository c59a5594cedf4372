using System.Numerics;
using HomeShop.Engine.Timing;

namespace HomeShop.Engine.Tree;

/// <summary>
/// One tree of nodes driven by one frame loop: lifecycle hooks, routines, delayed calls,
/// tweens, input, lazy layout and the "needs redraw" flag live here.
/// </summary>
public sealed class Scene : ITickable
{
    private static readonly AsyncLocal<Scene?> s_current = new();

    /// <summary>
    /// The scene the app runs in, as set in this flow of execution (a thread and the work it
    /// starts): the app has one; tests running side by side each see their own.
    /// </summary>
    public static Scene? Current
    {
        get => s_current.Value;
        set => s_current.Value = value;
    }

    public Node Root { get; }
    public FrameLoop Loop { get; }
    public Lifecycle Lifecycle { get; } = new();
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; } = new();
    /// <summary>The scene's input; callers reach the event system itself as <c>scene.Events</c> (Input).</summary>
    public ISceneInput Input { get; }

    private readonly ISceneLayout _layout;

    /// <summary>True when something visible changed since the last drawing.</summary>
    public bool NeedsRedraw { get; private set; } = true;
    /// <summary>True when some layout has to be rebuilt before the next drawing.</summary>
    public bool LayoutDirty => _wholeLayoutDirty || _dirtyLayoutRoots.Count > 0;

    // What the next rebuild lays out: the whole tree (at first, after a resize or when asked),
    // or only the layout roots around the nodes that changed.
    private bool _wholeLayoutDirty = true;
    private readonly HashSet<Node> _dirtyLayoutRoots = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Node> _rebuilding = new(ReferenceEqualityComparer.Instance);

    /// <summary>Raised on every invalidation, so an idle host can wake up.</summary>
    public event Action? Invalidated;

    /// <summary>
    /// A scene on <paramref name="loop"/> with the given layout and input (built for the new scene);
    /// <c>SceneHost.Create</c> supplies the engine's own.
    /// </summary>
    public Scene(FrameLoop loop, ISceneLayout layout, Func<Scene, ISceneInput> createInput, float width = 540, float height = 960)
    {
        Loop = loop;
        _layout = layout;
        Routines = new RoutineScheduler(loop);
        Tweens.Bind(loop);
        Root = new Node("Root") { Scene = this };
        Root.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height));
        Input = createInput(this);
        loop.AttachScene(this);
    }

    public Vector2 Size => Root.SizeDelta;

    public void Resize(float width, float height)
    {
        Root.SizeDelta = new Vector2(width, height);
        InvalidateLayout();
    }

    public void Invalidate()
    {
        if (NeedsRedraw) return;
        NeedsRedraw = true;
        Invalidated?.Invoke();
    }

    /// <summary>Marks every layout in the scene as needing a rebuild.</summary>
    public void InvalidateLayout()
    {
        _wholeLayoutDirty = true;
        _dirtyLayoutRoots.Clear();
        Invalidate();
    }

    /// <summary>Marks the layout that <paramref name="changed"/> belongs to as needing a rebuild.</summary>
    public void InvalidateLayout(Node changed)
    {
        if (!_wholeLayoutDirty)
        {
            var root = _layout.FindLayoutRoot(changed);
            if (root == Root) InvalidateLayout();
            else _dirtyLayoutRoots.Add(root);
        }
        Invalidate();
    }

    /// <summary>Called by the renderer once it has drawn the current state.</summary>
    public void MarkDrawn()
    {
        NeedsRedraw = false;
        DrawCount++;
    }

    /// <summary>How many times the scene has been drawn; what was drawn in the latest draw saw <c>DrawCount - 1</c>.</summary>
    public long DrawCount { get; private set; }

    /// <summary>Rebuilds the layout now if anything changed since the last rebuild.</summary>
    public void EnsureLayout()
    {
        // Layout code may set rects, which marks the layout dirty again; one pass settles it.
        for (int pass = 0; pass < 4 && LayoutDirty; pass++)
        {
            if (_wholeLayoutDirty)
            {
                _wholeLayoutDirty = false;
                _dirtyLayoutRoots.Clear();
                _layout.Rebuild(Root);
                continue;
            }
            // Swapped out first: the rebuild records the roots its own rect writes touch.
            _rebuilding.Clear();
            foreach (var root in _dirtyLayoutRoots)
                if (root.Scene == this && !root.IsDestroyed) _rebuilding.Add(root);
            _dirtyLayoutRoots.Clear();
            _layout.Rebuild(_rebuilding);
            _rebuilding.Clear();
        }
        _wholeLayoutDirty = false;
        _dirtyLayoutRoots.Clear();
    }

    /// <summary>Rebuilds the layout at once, whether or not anything is known to have changed.</summary>
    public void EnsureLayoutNow()
    {
        _wholeLayoutDirty = true;
        EnsureLayout();
    }

    /// <summary>Adds a new node under <paramref name="parent"/> (the root when none).</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(name);
        n.SetParent(parent ?? Root);
        return n;
    }

    /// <summary>Deep-copies <paramref name="template"/> with its components under <paramref name="parent"/>.
    /// Every field of a copied component that pointed into the template points into the copy.</summary>
    public Node Instantiate(Node template, Node? parent = null, bool keepWorldPosition = false)
        => Cloner.Instantiate(template, parent, keepWorldPosition);

    /// <summary>Removes the node from its parent at once: hidden hooks, then destroyed hooks.</summary>
    public static void Destroy(Node node)
    {
        if (node.IsDestroyed) return;
        var scene = node.Scene;
        bool wasActive = node.ActiveInHierarchy;
        if (scene != null && node == scene.Root) throw new InvalidOperationException("The scene root cannot be destroyed.");
        if (scene != null)
        {
            node.HideSubtreeInScene();
            foreach (var n in node.SelfAndDescendants().ToArray())
                foreach (var c in n._components.ToArray())
                    if (c is Behaviour b) scene.Lifecycle.Destroy(b, false);
        }
        var parent = node.Parent;
        node.SetParent(null);
        foreach (var n in node.SelfAndDescendants()) n.IsDestroyed = true;
        if (wasActive) parent?.Invalidate();
    }

    /// <summary>Destroys the node after a delay of frame-loop time.</summary>
    public void Destroy(Node node, float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(node); return; }
        Loop.CallLater(delaySeconds, () => Destroy(node));
    }

    /// <summary>An active node anywhere in the scene by name (depth-first), or by slash path from the root.</summary>
    public Node? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return Root.Find(nameOrPath);
        foreach (var n in Root.SelfAndDescendants())
            if (n != Root && n.ActiveInHierarchy && n.Name == nameOrPath) return n;
        return null;
    }

    /// <summary>Every component of type T in tree order; active ones only unless asked.</summary>
    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Root.GetComponentsInChildren<T>(includeInactive);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    void ITickable.Tick() => Tick();

    bool ITickable.HasTimedWork => Routines.Count > 0 || Tweens.Count > 0 || Lifecycle.PendingSetupCount > 0 || Lifecycle.HasContinuousUpdaters;

    double ITickable.SecondsUntilWork =>
        Tweens.Count > 0 || Lifecycle.PendingSetupCount > 0 || Lifecycle.HasContinuousUpdaters ? 0 : Routines.SecondsUntilWork;

    /// <summary>One frame's worth of scene work, called by the frame loop.</summary>
    internal void Tick()
    {
        Input.ProcessInput();
        Lifecycle.RunSetupsAndUpdates();
        Routines.Advance();
        Tweens.Advance(Loop.DeltaTime);
    }
}
