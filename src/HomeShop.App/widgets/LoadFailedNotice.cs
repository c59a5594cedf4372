using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// What a list or grid shows in its own place when its load failed: "加载失败，点击重试".
/// A tap (or Enter on it) hides the notice and runs the load again; a load that fails again
/// shows it again. The request frame's and the screen's failure toasts stay as they are; the
/// notice only keeps the empty area from looking like an empty list. Scene files place it with
/// <c>&lt;Use template="LoadFailed" name="…"/&gt;</c> where the list's empty-state note sits.
/// </summary>
public sealed class LoadFailedNotice : Behaviour
{
    public const string Message = "加载失败，点击重试";

    public Button m_btn_retry;

    private Action _retry;
    private bool _wired;

    /// <summary>Whether the notice is up.</summary>
    public bool IsShown => Node.ActiveSelf;

    /// <summary>Shows the notice; a tap on it hides it and calls <paramref name="retry"/>.</summary>
    public void Show(Action retry)
    {
        _retry = retry;
        if (!_wired)
        {
            m_btn_retry.onClick.AddListener(Retry);
            _wired = true;
        }
        Node.SetActive(true);
        // Below the fold (the home grid under the banner and menus) it would go unseen: the
        // lists it sits in scroll it into sight.
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<IScrollIntoView>() is { } view) view.Reveal(Node);
    }

    /// <summary>Hides the notice (a new load starts, or one succeeded).</summary>
    public void Hide() => Node.SetActive(false);

    private void Retry()
    {
        var retry = _retry;
        Hide();
        retry?.Invoke();
    }
}
