using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Desktop.Overlay;

/// <summary>
/// The phone's notification list: a tap on the status bar, or a pull down from it, slides a
/// card from the top with the recent notifications (newest first, with their time), so an SMS
/// code whose banner is gone can be read again. A tap beside the card, the back key, or 收起
/// closes it; 清除 empties it. Frame-loop thread only.
/// </summary>
public sealed class NotificationShade
{
    public const string StripName = "StatusBarStrip";
    public const string ShadeName = "NotificationShade";
    public const float StripHeight = 24f;

    /// <summary>A pull this far down from the status bar opens the list.</summary>
    public const float PullDistance = 24f;

    private const float SlideSeconds = 0.22f, ShownRows = 5;
    private const float RowTop = 84, RowGap = 12, Side = 12;

    private readonly Scene _scene;
    private readonly NotificationBanners _banners;
    private Node? _root, _card, _list;
    private Panel? _scrim;
    private bool _closing;

    public NotificationShade(Scene overlays, NotificationBanners banners)
    {
        _scene = overlays;
        _banners = banners;
        var strip = overlays.CreateNode(StripName, overlays.Root)
            .Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, StripHeight));
        strip.AddPanel(SKColors.Transparent);
        strip.AddComponent<PullDown>().Opened = Open;
        banners.Arrived += () => { if (IsOpen) Fill(); };
        overlays.Events.BackPressed += () => { if (IsOpen) Close(); };
    }

    public bool IsOpen => _root != null && _root.Exists && !_closing;

    public void Open()
    {
        if (IsOpen) return;
        _closing = false;
        _banners.DismissAll();
        _banners.Paused = true;

        var s = _scene;
        _root = s.CreateNode(ShadeName, s.Root);
        _root.StretchToParent();
        _scrim = _root.AddPanel(SKColors.Transparent);
        _root.AddComponent<BackdropTap>().Tapped = Close;

        // Across the top; its height follows the rows (Fill), which are measured at this width.
        _card = s.CreateNode("Card", _root)
            .Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 400));
        _card.AddPanel(OverlayKit.Page, 16);
        _card.AddComponent<BackdropTap>();   // taps on the card stay on it
        s.AddText(_card, "Title", "通知", 28, OverlayKit.Text, bold: true).Node.TopRow(StripHeight + 14, 40, 24, 200);
        var clear = s.AddButton(_card, "Clear", "清除", primary: false, fontSize: 22);
        clear.Node.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -(StripHeight + 12)), new Vector2(96, 44));
        clear.onClick.AddListener(() => { _banners.ClearRecent(); Fill(); });
        var fold = s.AddButton(_card, "Fold", "收起", primary: false, fontSize: 22);
        fold.Node.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(160, 48));
        fold.onClick.AddListener(Close);
        _list = s.CreateNode("List", _card).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -RowTop), new Vector2(-2 * Side, 0));
        Fill();

        float height = _card.SizeDelta.Y;
        s.Tweens.Start(0, 1, SlideSeconds, t =>
        {
            _scrim.Color = OverlayKit.Scrim.WithAlpha((byte)(OverlayKit.Scrim.Alpha * t));
            _card.AnchoredPosition = new Vector2(0, height * (1 - t));
        }, Ease.OutCubic, _root);
    }

    public void Close()
    {
        if (!IsOpen || _card == null || _root == null || _scrim == null) return;
        _closing = true;
        _banners.Paused = false;
        var root = _root;
        var card = _card;
        var scrim = _scrim;
        float height = card.SizeDelta.Y;
        var away = _scene.Tweens.Start(0, 1, SlideSeconds * 0.8f, t =>
        {
            scrim.Color = OverlayKit.Scrim.WithAlpha((byte)(OverlayKit.Scrim.Alpha * (1 - t)));
            card.AnchoredPosition = new Vector2(0, height * t);
        }, Ease.InQuad, root);
        away.Completed += () => { if (root.Exists) Scene.Destroy(root); };
    }

    /// <summary>Builds the rows of the recent notifications and sizes the card to them.</summary>
    private void Fill()
    {
        if (_list == null || _card == null) return;
        foreach (var row in _list.Children.ToArray()) Scene.Destroy(row);
        float top = 0;
        var recent = _banners.Recent;
        if (recent.Count == 0)
        {
            _scene.AddText(_list, "Empty", "没有通知", 24, OverlayKit.Secondary, TextAnchor.MiddleCenter).Node.TopRow(0, 96);
            top = 96;
        }
        for (int i = 0; i < recent.Count && i < ShownRows; i++)
        {
            top += AddRow(recent[i], i, top) + RowGap;
        }
        _list.SizeDelta = new Vector2(-2 * Side, top);
        float height = RowTop + top + 76;
        _card.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), _card.AnchoredPosition, new Vector2(0, height));
        _card.AnchoredPosition = new Vector2(0, _card.AnchoredPosition.Y);
    }

    private float AddRow(NotificationBanners.Notice notice, int index, float top)
    {
        var s = _scene;
        // Placed first: the message is measured at the row's width.
        var row = s.CreateNode("Row" + index, _list).TopRow(top, 200);
        row.AddPanel(SKColors.White, 8);
        s.AddText(row, "Title", notice.Title, 20, OverlayKit.Secondary).Node.TopRow(12, 30, 18, 120);
        s.AddText(row, "When", notice.At.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), 20,
            OverlayKit.Secondary, TextAnchor.MiddleRight).Node.TopRow(12, 30, 300, 18);
        var body = s.AddText(row, "Text", notice.Text, 22, OverlayKit.Text, TextAnchor.UpperLeft);
        body.LineSpacing = 1.15f;
        body.Node.TopRow(46, 1000, 18, 18);
        float lines = Math.Clamp(body.LineCount, 1, 4);
        float textHeight = lines * body.LineHeight * body.LineSpacing;
        body.Node.TopRow(46, textHeight + 2, 18, 18);
        float height = 46 + textHeight + 14;
        row.TopRow(top, height);
        return height;
    }

    /// <summary>The status bar's touch area: a tap, or a pull downwards, opens the list.</summary>
    private sealed class PullDown : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public Action? Opened { get; set; }
        private bool _opened;

        public void OnPointerClick(PointerEventData e) => Opened?.Invoke();

        public void OnBeginDrag(PointerEventData e) => _opened = false;

        public void OnDrag(PointerEventData e)
        {
            if (_opened || e.PressPosition.Y - e.Position.Y < PullDistance) return;
            _opened = true;
            Opened?.Invoke();
        }

        public void OnEndDrag(PointerEventData e) => _opened = false;
    }
}
