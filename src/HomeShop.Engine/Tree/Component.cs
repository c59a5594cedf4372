namespace HomeShop.Engine.Tree;

/// <summary>A piece of data or behaviour attached to a node.</summary>
/// <remarks>
/// Instantiate copies every field of a component; fields marked <see cref="NonSerializedAttribute"/>
/// keep the fresh instance's value instead, and delegates (event handlers) are never copied.
/// </remarks>
public abstract class Component
{
    /// <summary>The node this component sits on.</summary>
    public Node Node { get; internal set; } = null!;

    public string Name => Node?.Name ?? "";
    public Scene? Scene => Node?.Scene;

    /// <summary>Whether the component's node still exists.</summary>
    public bool Exists => Node != null && !Node.IsDestroyed && Node.Components.Contains(this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Marks the scene as needing a redraw.</summary>
    protected void Invalidate() => Node?.Invalidate();

    protected internal virtual void OnAttached() { }
    protected internal virtual void OnDetached() { }
    protected internal virtual void OnTransformChanged() { }
    protected internal virtual void OnRectChanged() { }
    protected internal virtual void OnChildrenChanged() { }
    protected internal virtual void OnActiveChanged(bool activeInHierarchy) { }

    /// <summary>Called on the copy after Instantiate has copied and remapped all fields.</summary>
    protected internal virtual void OnInstantiated() { }
}
