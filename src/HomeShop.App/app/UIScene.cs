using HomeShop.Engine.Scene;

namespace HomeShop.App;

/// <summary>
/// Base of every screen class. A screen object is a node named by its scene name; screens are
/// only shown and hidden, never created or destroyed while the app runs.
/// </summary>
/// <remarks>
/// Screen hooks map onto the behaviour hooks: created (<see cref="Behaviour.OnCreated"/>),
/// one-time setup (<see cref="OnSetup"/>: the base collects the screen's widgets), each time
/// shown (<see cref="Behaviour.OnShown"/>), each time hidden (<see cref="Behaviour.OnHidden"/>),
/// destroyed (<see cref="Behaviour.OnDestroyed"/>).
/// </remarks>
public abstract class UIScene : Behaviour
{
    public string mUIName = "";
    public Dictionary<string, UISceneWidget> mUIWidgets = new();
    public ESceneType type = ESceneType.Nomal;
    public float mDataLoadedTipShowLeftTime;
    public float mLoadingTipItemHeight1 = 100;

    /// <summary>The one-time setup: collects the widgets below the screen.</summary>
    protected override void OnSetup() => FindChildWidgets(Node);

    /// <summary>Whether the screen object's own active flag is set (the parent is not considered).</summary>
    public virtual bool IsVisible() => Node.ActiveSelf;

    /// <summary>Sets the screen object's own active flag.</summary>
    public virtual void SetVisible(bool visible) => Node.SetActive(visible);

    /// <summary>Adds every node below <paramref name="node"/> (and itself) that carries a widget, first one found wins.</summary>
    public void FindChildWidgets(Node node)
    {
        foreach (var n in node.SelfAndDescendants())
        {
            var widget = n.GetComponent<UISceneWidget>();
            if (widget != null && !mUIWidgets.ContainsKey(n.Name)) mUIWidgets[n.Name] = widget;
        }
    }

    /// <summary>A widget by node name: from the collected ones, else a direct child or slash path below the screen.</summary>
    public UISceneWidget GetWidget(string name)
    {
        if (mUIWidgets.TryGetValue(name, out var known)) return known;
        var node = Node.Find(name);
        var widget = node?.GetComponent<UISceneWidget>();
        if (widget != null) mUIWidgets[node!.Name] = widget;
        return widget;
    }

    /// <summary>The component T of an active node of that name anywhere in the scene.</summary>
    public T GetWidget<T>(string name) where T : class => Scene?.Find(name)?.GetComponent<T>();
}
