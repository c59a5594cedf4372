using System.Collections;
using System.Globalization;
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The text toast: a panel that slides up over whatever is shown, shows a message, and hides
/// itself after the given time. A new message replaces the current one at once and restarts
/// the timer.
/// </summary>
/// <remarks>
/// Layout: the toast node holds one child, the panel <see cref="m_trf_panel"/>, which holds the
/// label <see cref="m_text_toast"/>. Unbound, they fall back to the first child and the first
/// label below it.
/// </remarks>
public class UIToast : Behaviour
{
    /// <summary>Local vertical offset the panel slides in from.</summary>
    public const float StartOffset = -125f;
    public const float SlideSeconds = 0.2f;

    public Node m_trf_panel;
    public Label m_text_toast;

    [NonSerialized] private Tween _slide;
    [NonSerialized] private float _preferredY;

    /// <summary>The toast object stored when it was created (of the running app).</summary>
    public static UIToast instance => AppSession.Current.Single<UIToast>();

    /// <summary>The text toast of the current scene, or none when there is none.</summary>
    public static UIToast Instance => ToastLookup.Live(AppSession.Current.Single<UIToast>());

    protected override void OnCreated()
    {
        AppSession.Current.SetSingle(this);
        ToastLookup.Bind(this, ref m_trf_panel);
        _preferredY = Node.AnchoredPosition.Y;
        m_text_toast ??= m_trf_panel?.GetComponentInChildren<Label>(includeInactive: true);
        Node.SetActive(false);
    }

    /// <summary>Shows <paramref name="data"/> for <paramref name="seconds"/> of frame-loop time.</summary>
    public void SetToast(string data, float seconds)
    {
        StopAllRoutines();
        _slide?.Stop();
        if (m_text_toast != null)
            m_text_toast.Text = Shorten(data);
        _slide = ToastLookup.SlideIn(this, m_trf_panel, _preferredY);
        StartRoutine(HideToast(seconds));
    }

    /// <summary>What lies under the toast may change while it shows (a failed load's retry notice
    /// appears right after the failure's toast): it keeps its place clear all the while. Such a
    /// change comes with a tap or an answer, and both bring a frame, so an idle window need not tick for it.</summary>
    [UpdatesOnInput]
    protected override void OnUpdate() => ToastLookup.KeepClear(this, m_trf_panel, _preferredY);

    /// <summary>The longest message a toast shows, in characters as the reader counts them; longer ones end in "…".</summary>
    public const int MaxCharacters = 100;

    /// <summary>
    /// Cuts a message to <see cref="MaxCharacters"/> (a server's failure text can be any length);
    /// it never splits a character made of several code units, such as an emoji.
    /// </summary>
    public static string Shorten(string text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        int end = 0;
        for (int count = 0; end < text.Length; count++)
        {
            if (count == MaxCharacters) return text[..end] + "…";
            end += StringInfo.GetNextTextElementLength(text, end);
        }
        return text;
    }

    /// <summary>Waits, then clears the text and hides the toast.</summary>
    public IEnumerator HideToast(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (m_text_toast != null)
            m_text_toast.Text = string.Empty;
        Node.SetActive(false);
    }
}

/// <summary>What the two toasts share: finding their panel, their place, the slide-in, the live instance.</summary>
internal static class ToastLookup
{
    public static T Live<T>(T toast) where T : Behaviour =>
        toast != null && toast.Exists && toast.Scene == AppSession.Current.Scene ? toast : null;

    public static void Bind(Behaviour toast, ref Node panel)
    {
        if (panel == null && toast.Node.ChildCount > 0)
            panel = toast.Node.GetChild(0);
    }

    /// <summary>
    /// Places the toast clear of the controls on screen (<see cref="ToastPlacement"/>), puts the
    /// panel at its start offset, shows the toast and slides the panel to rest.
    /// </summary>
    public static Tween SlideIn(Behaviour toast, Node panel, float preferredY)
    {
        toast.Node.SetActive(true);
        if (panel == null)
            return null;
        panel.LocalPosition = Vector3.Zero;
        LayoutRebuilder.ForceRebuildImmediate(panel);
        ToastPlacement.Place(toast.Node, ToastPlacement.SceneRect(panel), preferredY);
        panel.LocalPosition = new Vector3(0, UIToast.StartOffset, 0);
        return panel.MoveLocalY(0f, UIToast.SlideSeconds);
    }

    /// <summary>Places a shown toast again by the same rule, its panel taken at rest (also while it slides in).</summary>
    public static void KeepClear(Behaviour toast, Node panel, float preferredY)
    {
        if (panel == null) return;
        var rect = ToastPlacement.SceneRect(panel);
        var atRest = rect with { Y = rect.Y - panel.LocalPosition.Y };
        ToastPlacement.Place(toast.Node, atRest, preferredY);
    }
}
