using System.Numerics;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Desktop.Overlay;

/// <summary>
/// Phone-style notifications that slide down below the status bar: an app badge, a title line
/// ("短信 · 家居商城"), the message, a few seconds on screen (they cover the title bar's back
/// arrow meanwhile, so not long), gone at a tap. Newer ones sit on top; at most
/// <see cref="MaxShown"/> at once, the oldest making room. Every notification is kept in
/// <see cref="Recent"/>, which the notification list (<see cref="NotificationShade"/>) shows
/// again. Frame-loop thread only.
/// </summary>
public sealed class NotificationBanners
{
    public const int MaxShown = 3;
    public const float DefaultSeconds = 4f;

    /// <summary>How many notifications the list keeps, newest first.</summary>
    public const int MaxKept = 20;

    /// <summary>One notification as the list shows it.</summary>
    public sealed record Notice(string Title, string Text, DateTime At);
    private const float Top = 24 + 8, Gap = 10, Slide = 0.28f;
    private const float BodyTop = 60, BottomPad = 18, MaxLines = 5;

    private readonly Scene _scene;
    private readonly List<Banner> _shown = new();
    private readonly List<Notice> _recent = new();
    private readonly Func<DateTime> _now;
    private int _made;

    public NotificationBanners(Scene overlays, Func<DateTime>? now = null)
    {
        _scene = overlays;
        _now = now ?? (() => DateTime.Now);
    }

    public int Count => _shown.Count;

    /// <summary>The notifications of this run, newest first, at most <see cref="MaxKept"/>.</summary>
    public IReadOnlyList<Notice> Recent => _recent;

    /// <summary>Raised when a notification arrives (the open list shows it at once).</summary>
    public event Action? Arrived;

    /// <summary>Whether new banners are held back (the list is open and shows them itself).</summary>
    public bool Paused { get; set; }

    /// <summary>Shows a notification; <paramref name="seconds"/> 0 keeps it until it is tapped.</summary>
    public void Show(string title, string text, float seconds = DefaultSeconds)
    {
        _recent.Insert(0, new Notice(title, text, _now()));
        if (_recent.Count > MaxKept) _recent.RemoveAt(_recent.Count - 1);
        Arrived?.Invoke();
        if (Paused) return;
        var banner = Build(title, text);
        _shown.Insert(0, banner);
        while (_shown.Count > MaxShown) Dismiss(_shown[^1]);
        Arrange();
        if (seconds > 0) banner.Timer = _scene.Loop.CallLater(seconds, () => Dismiss(banner));
    }

    private sealed class Banner
    {
        public required Node Node;
        public float Height;
        public DelayedCall? Timer;
        public Tween? Motion;
    }

    private Banner Build(string title, string text)
    {
        var s = _scene;
        var node = s.CreateNode("Notification" + ++_made, s.Root)
            .Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 200), new Vector2(-24, 200));
        var card = node.AddPanel(SKColors.White, 8);
        card.ShadowColor = new SKColor(0, 0, 0, 0x38);
        card.ShadowBlur = 18;
        card.ShadowOffset = new Vector2(0, -4);
        var banner = new Banner { Node = node };
        node.AddComponent<BackdropTap>().Tapped = () => Dismiss(banner);

        var badge = s.CreateNode("Badge", node).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(18, -16), new Vector2(34, 34));
        badge.AddPanel(OverlayKit.Accent, 8).RaycastTarget = false;
        s.AddText(badge, "Letter", "家", 20, SKColors.White, TextAnchor.MiddleCenter, bold: true).Node.StretchToParent();

        var head = s.AddText(node, "Title", title, 20, OverlayKit.Secondary);
        head.Wrap = false;
        head.Node.TopRow(16, 34, 64, 90);
        s.AddText(node, "When", "现在", 20, OverlayKit.Secondary, TextAnchor.MiddleRight).Node.TopRow(16, 34, 300, 20);

        var body = s.AddText(node, "Text", text, 22, OverlayKit.Text, TextAnchor.UpperLeft);
        body.LineSpacing = 1.15f;
        body.Node.TopRow(BodyTop, 1000, 20, 20);

        // The card grows with its message (a long notice wraps to several lines), up to a few lines.
        float lines = Math.Clamp(body.LineCount, 1, MaxLines);
        float textHeight = lines * body.LineHeight * body.LineSpacing;
        body.Node.TopRow(BodyTop, textHeight + 4, 20, 20);
        banner.Height = BodyTop + textHeight + BottomPad;
        node.SizeDelta = new Vector2(-24, banner.Height);
        node.AnchoredPosition = new Vector2(0, banner.Height + 20);
        return banner;
    }

    private void Arrange()
    {
        float top = Top;
        for (int i = 0; i < _shown.Count; i++)
        {
            var b = _shown[i];
            float target = -top;
            top += b.Height + Gap;
            b.Motion?.Stop();
            float from = b.Node.AnchoredPosition.Y;
            b.Motion = _scene.Tweens.Start(from, target, Slide, y => b.Node.AnchoredPosition = new Vector2(0, y), Ease.OutCubic, b.Node);
        }
    }

    /// <summary>Forgets the kept notifications (清除 in the list).</summary>
    public void ClearRecent() => _recent.Clear();

    /// <summary>Slides every banner away (the list opens over them).</summary>
    public void DismissAll()
    {
        foreach (var banner in _shown.ToArray()) Dismiss(banner);
    }

    private void Dismiss(Banner banner)
    {
        if (!_shown.Remove(banner)) return;
        banner.Timer?.Cancel();
        banner.Motion?.Stop();
        var node = banner.Node;
        float from = node.AnchoredPosition.Y;
        var away = _scene.Tweens.Start(from, banner.Height + 20, Slide * 0.8f, y => node.AnchoredPosition = new Vector2(0, y), Ease.InQuad, node);
        away.Completed += () => { if (node.Exists) Scene.Destroy(node); };
        Arrange();
    }
}
