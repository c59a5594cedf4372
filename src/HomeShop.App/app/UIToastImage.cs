using System.Collections;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;

namespace HomeShop.App;

/// <summary>
/// The image toast: slides up a fixed picture (the "added to cart" notice) and hides it after
/// the given time. Independent of the text toast.
/// </summary>
/// <remarks>Layout: the toast node holds one child, the panel <see cref="m_trf_panel"/> with the picture.</remarks>
public class UIToastImage : Behaviour
{
    public Node m_trf_panel;

    [NonSerialized] private Tween _slide;
    [NonSerialized] private float _preferredY;

    /// <summary>The toast object stored when it was created (of the running app).</summary>
    public static UIToastImage instance => AppSession.Current.Single<UIToastImage>();

    public static UIToastImage Instance => ToastLookup.Live(AppSession.Current.Single<UIToastImage>());

    protected override void OnCreated()
    {
        AppSession.Current.SetSingle(this);
        ToastLookup.Bind(this, ref m_trf_panel);
        _preferredY = Node.AnchoredPosition.Y;
        Node.SetActive(false);
    }

    public void SetToast(float seconds)
    {
        StopAllRoutines();
        _slide?.Stop();
        _slide = ToastLookup.SlideIn(this, m_trf_panel, _preferredY);
        StartRoutine(HideToast(seconds));
    }

    /// <summary>What lies under the toast may change while it shows (a failed load's retry notice
    /// appears right after the failure's toast): it keeps its place clear all the while. Such a
    /// change comes with a tap or an answer, and both bring a frame, so an idle window need not tick for it.</summary>
    [UpdatesOnInput]
    protected override void OnUpdate() => ToastLookup.KeepClear(this, m_trf_panel, _preferredY);

    public IEnumerator HideToast(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Node.SetActive(false);
    }
}
