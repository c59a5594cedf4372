using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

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
/// <para>The back step: a screen that goes somewhere on "back" overrides <see cref="Back"/>; the
/// base runs it from the screen's back button (a node "m_btn_back" below the screen, when its
/// layout has one) and from the device back key. One press is one back step for the whole app:
/// it goes to the top-most shown screen that has a back step (a sheet over the details, the
/// address chooser over the order confirmation), never also to the screens under it, whichever
/// updates first. While a part of the screen itself takes the press (the big-picture view, a
/// confirmation popup), the screen says so through <see cref="BackBlocked"/>, and the press does
/// nothing. A screen overriding <see cref="Behaviour.OnUpdate"/> calls the base.</para>
/// </remarks>
public abstract class UIScene : Behaviour
{
    public string mUIName = "";
    public Dictionary<string, UISceneWidget> mUIWidgets = new();
    public ESceneType type = ESceneType.Nomal;
    public float mDataLoadedTipShowLeftTime;
    public float mLoadingTipItemHeight1 = 100;

    /// <summary>The screen's back button; not every layout has one.</summary>
    [Bind(Optional = true)] public Button m_btn_back;

    /// <summary>The button that runs the back step: <see cref="m_btn_back"/>, unless the screen's own
    /// layout names its back button otherwise (the order confirmation's <c>returnshopping</c>).</summary>
    protected virtual Button BackButton => m_btn_back;

    private static readonly ConcurrentDictionary<Type, bool> s_hasBackStep = new();

    /// <summary>The frame in which a back press was last turned into a back step, per frame loop.</summary>
    private static readonly ConditionalWeakTable<object, StrongBox<long>> s_backTakenFrame = new();

    /// <summary>
    /// The screen's gate for the controls that send money or data: wire them through it
    /// (<c>Sends.Wire(m_save, Save)</c>) and each tap acts once (see <see cref="SendGate"/>).
    /// </summary>
    protected SendGate Sends => SendGate.Of(Node);

    /// <summary>The one-time setup: collects the widgets below the screen.</summary>
    protected override void OnSetup()
    {
        FindChildWidgets(Node);
        if (HasBackStep) BackButton?.onClick.AddListener(Back);
    }

    /// <summary>Polls the back key; a screen that overrides this calls the base.</summary>
    [UpdatesOnInput]
    protected override void OnUpdate()
    {
        if (!HasBackStep || !BackKey.Pressed || BackBlocked || !IsTopBackStep()) return;
        var taken = s_backTakenFrame.GetOrCreateValue(Loop);
        if (taken.Value == Loop.FrameCount) return;
        taken.Value = Loop.FrameCount;
        Back();
    }

    /// <summary>No shown screen with a back step lies above this one (screens are registered in draw order).</summary>
    private bool IsTopBackStep()
    {
        var screens = UIManager.Instance.mUIScene;
        if (!screens.TryGetValue(Node.Name, out var registered) || registered != this) return true;
        UIScene top = null;
        foreach (var screen in screens.Values)
            if (screen.HasBackStep && screen.IsActiveAndEnabled) top = screen;
        return top == this;
    }

    /// <summary>The screen's back step; the base has none, and a screen without one ignores the back key.</summary>
    protected virtual void Back() { }

    /// <summary>True while something over the screen handles the back key itself.</summary>
    protected virtual bool BackBlocked => false;

    /// <summary>Whether this screen's class overrides <see cref="Back"/>.</summary>
    private bool HasBackStep => s_hasBackStep.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(Back), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(UIScene));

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
