using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Desktop.Overlay;

/// <summary>
/// A bottom sheet over the whole phone screen: a dimmed backdrop that takes every touch, and a
/// white card that slides up from the bottom edge. The back key and a tap on the backdrop ask
/// <see cref="OnDismissRequested"/>; <see cref="Close"/> slides it away and removes its nodes.
/// </summary>
/// <remarks>
/// While the card slides in, the sheet takes touches but acts on none: a sheet opens in answer
/// to a tap, and the second half of a double tap on that button would otherwise land on the
/// backdrop or on the card's buttons passing under the finger (and cancel a payment).
/// </remarks>
public abstract class Sheet
{
    private const float SlideSeconds = 0.22f;
    private const float CornerRadius = 16;

    private readonly Panel _scrim;
    private readonly Node _settling;
    private bool _closing;

    protected Sheet(Scene overlays, string name, float cardHeight)
    {
        Scene = overlays;
        Root = overlays.CreateNode(name, overlays.Root);
        Root.StretchToParent();
        _scrim = Root.AddPanel(SKColors.Transparent);
        Root.AddComponent<BackdropTap>().Tapped = () => { if (!_closing) OnDismissRequested(); };

        // The card reaches past the bottom edge by its corner radius, so only its top corners show.
        CardHeight = cardHeight;
        Card = overlays.CreateNode("Card", Root).Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, -cardHeight - CornerRadius), new Vector2(0, cardHeight + CornerRadius));
        Card.AddPanel(SKColors.White, CornerRadius);
        // Touches on the card stay on the card.
        Card.AddComponent<BackdropTap>();
        Content = overlays.CreateNode("Content", Card).Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            new Vector2(0, CornerRadius / 2), new Vector2(0, -CornerRadius));

        // Above the card, over the whole sheet, until it has slid in.
        _settling = overlays.CreateNode("Settling", Root);
        _settling.StretchToParent();
        _settling.AddPanel(SKColors.Transparent);
        _settling.AddComponent<BackdropTap>();

        overlays.Events.BackPressed += BackPressed;
    }

    protected Scene Scene { get; }
    public Node Root { get; }
    protected Node Card { get; }

    /// <summary>The card's area above the hidden bottom rim; build the sheet's content here (y-up, top at its height).</summary>
    protected Node Content { get; }

    protected float CardHeight { get; }

    public bool IsOpen => !_closing && Root.Exists;

    /// <summary>Whether the card is still sliding in (touches do nothing yet).</summary>
    public bool IsSettling => _settling.ActiveSelf;

    public void Open()
    {
        var tween = Scene.Tweens.Start(0, 1, SlideSeconds, t =>
        {
            _scrim.Color = Scrim(t);
            Card.AnchoredPosition = new Vector2(0, (-CardHeight - CornerRadius) * (1 - t) - CornerRadius * t);
        }, Ease.OutCubic, Root);
        tween.Completed += () => { if (_settling.Exists) _settling.SetActive(false); };
    }

    /// <summary>Slides the sheet away and removes it; <see cref="OnClosed"/> runs once it is gone.</summary>
    public void Close()
    {
        if (_closing) return;
        _closing = true;
        Scene.Events.BackPressed -= BackPressed;
        float from = Card.AnchoredPosition.Y;
        var tween = Scene.Tweens.Start(0, 1, SlideSeconds * 0.8f, t =>
        {
            _scrim.Color = Scrim(1 - t);
            Card.AnchoredPosition = new Vector2(0, from + (-CardHeight - CornerRadius - from) * t);
        }, Ease.InQuad, Root);
        tween.Completed += () =>
        {
            if (Root.Exists) Scene.Destroy(Root);
            OnClosed();
        };
    }

    /// <summary>The back key or a tap beside the card; closes the sheet unless overridden.</summary>
    protected virtual void OnDismissRequested() => Close();

    protected virtual void OnClosed() { }

    private void BackPressed()
    {
        if (!_closing) OnDismissRequested();
    }

    private static SKColor Scrim(float t) => OverlayKit.Scrim.WithAlpha((byte)(OverlayKit.Scrim.Alpha * Math.Clamp(t, 0, 1)));
}

/// <summary>Takes a tap on its node; the backdrop uses it to dismiss, the card to keep taps off the backdrop.</summary>
internal sealed class BackdropTap : Behaviour, IPointerClickHandler
{
    public Action? Tapped { get; set; }
    public void OnPointerClick(PointerEventData e) => Tapped?.Invoke();
}
