using System.Numerics;
using HomeShop.Desktop.Activity;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Desktop.Overlay;

/// <summary>
/// The picture chooser: the newest pictures of the user's picture folder as thumbnails (decoded
/// off the frame loop), a hint that a file can be dropped on the window, and 取消. A tap on a
/// thumbnail raises <see cref="Chosen"/>; the activity does the rest and then closes the sheet
/// or shows a notice in it.
/// </summary>
public sealed class PictureChooserSheet : Sheet
{
    private const int Columns = 3;
    private const float CellSide = 152, NameHeight = 34, Gap = 22;
    private const int ThumbnailSide = 320;

    private readonly Node _grid;
    private readonly Label _notice;
    private readonly Node _noticeNode;
    private readonly List<SKImage> _thumbnails = new();
    private readonly CancellationTokenSource _stop = new();
    private DelayedCall? _noticeTimer;
    private bool _busy;

    private const float NoticeWidth = 440, NoticePadding = 18;

    public PictureChooserSheet(Scene overlays, string title, string? subtitle, string folder, IReadOnlyList<FileInfo> files)
        : base(overlays, "PictureChooser", 760)
    {
        var s = Scene;
        s.AddText(Content, "Title", title, 32, OverlayKit.Text, TextAnchor.MiddleCenter, bold: true).Node.TopRow(24, 44, 20, 20);
        var folderLine = s.AddText(Content, "Folder", subtitle ?? "图片文件夹：" + ShortFolder(folder), 21, OverlayKit.Secondary, TextAnchor.MiddleCenter);
        folderLine.Overflow = TextOverflow.Ellipsis;
        folderLine.Node.TopRow(74, 30, 24, 24);

        // The thumbnails scroll between the header and the footer.
        var scrollNode = s.CreateNode("Pictures", Content).Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            new Vector2(0, (164 - 120) / 2f), new Vector2(-40, -(120 + 164)));
        var scroll = scrollNode.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Elastic;
        var viewport = s.CreateNode("Viewport", scrollNode);
        viewport.StretchToParent();
        viewport.AddComponent<RectMask>();
        viewport.AddPanel(SKColors.Transparent);
        _grid = s.CreateNode("Content", viewport).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var layout = _grid.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(CellSide, CellSide + NameHeight);
        layout.Spacing = new Vector2(Gap, 18);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = Columns;
        _grid.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = _grid;

        if (files.Count == 0)
        {
            var empty = s.AddText(scrollNode, "Empty", "这个文件夹里还没有图片\n支持 png、jpg、jpeg、webp 格式", 24, OverlayKit.Secondary, TextAnchor.MiddleCenter);
            empty.Node.StretchToParent();
            empty.LineSpacing = 1.3f;
        }
        foreach (var file in files) AddCell(file);

        s.AddText(Content, "Hint", "拖入图片文件也可以", 22, OverlayKit.Secondary, TextAnchor.MiddleCenter)
            .Node.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 116), new Vector2(-40, 32));
        var cancel = s.AddButton(Content, "Cancel", "取消", primary: false);
        cancel.Node.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(-40, 84));
        cancel.onClick.AddListener(() => { if (!_busy) Cancelled?.Invoke(); });

        // A notice floats over the middle of the card, as a toast would.
        _noticeNode = s.CreateNode("Notice", Card).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0, 40), new Vector2(NoticeWidth, 84));
        _noticeNode.AddPanel(new SKColor(0x33, 0x33, 0x33), 8).RaycastTarget = false;
        _notice = s.AddText(_noticeNode, "Text", "", 24, SKColors.White, TextAnchor.MiddleCenter);
        _notice.LineSpacing = 1.1f;
        _notice.Node.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * NoticePadding, -2 * NoticePadding));
        _noticeNode.SetActive(false);

        LoadThumbnails(files);
    }

    /// <summary>A picture file was tapped.</summary>
    public event Action<string>? Chosen;

    /// <summary>取消, the back key or a tap beside the card.</summary>
    public event Action? Cancelled;

    /// <summary>While busy the sheet takes no choice and cannot be cancelled (a picture is being written).</summary>
    public bool Busy
    {
        get => _busy;
        set
        {
            _busy = value;
            if (value) ShowNotice("正在处理图片…", seconds: 0);
            else HideNotice();
        }
    }

    /// <summary>Shows a short notice over the card; 0 seconds keeps it until replaced.</summary>
    public void ShowNotice(string text, float seconds = 2.5f)
    {
        if (!Root.Exists) return;
        _noticeTimer?.Cancel();
        _notice.Text = text;
        // The box grows with its text: a notice of two lines gets the room of two.
        float textHeight = _notice.GetPreferredSize(NoticeWidth - 2 * NoticePadding).Y;
        _noticeNode.SizeDelta = new Vector2(NoticeWidth, MathF.Max(72, textHeight + 2 * NoticePadding));
        _noticeNode.SetActive(true);
        if (seconds > 0) _noticeTimer = Scene.Loop.CallLater(seconds, HideNotice);
    }

    private void HideNotice()
    {
        _noticeTimer?.Cancel();
        if (Root.Exists) _noticeNode.SetActive(false);
    }

    protected override void OnDismissRequested()
    {
        if (!_busy) Cancelled?.Invoke();
    }

    protected override void OnClosed()
    {
        _stop.Cancel();
        _noticeTimer?.Cancel();
        // The nodes are gone, so nothing draws the thumbnails any more.
        foreach (var t in _thumbnails) t.Dispose();
        _thumbnails.Clear();
    }

    private readonly Dictionary<string, RawImage> _slots = new();

    private void AddCell(FileInfo file)
    {
        var s = Scene;
        var cell = s.CreateNode("Cell", _grid);
        var frame = s.CreateNode("Frame", cell).Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, CellSide));
        var framePanel = frame.AddPanel(OverlayKit.Page, 8);
        var thumb = s.CreateNode("Thumbnail", frame);
        thumb.StretchToParent();
        var raw = thumb.AddComponent<RawImage>();
        raw.Fit = ImageFit.Cover;
        raw.CornerRadius = 8;
        raw.RaycastTarget = false;
        _slots[file.FullName] = raw;

        var name = s.AddText(cell, "Name", file.Name, 19, OverlayKit.Secondary, TextAnchor.MiddleCenter);
        name.Overflow = TextOverflow.Ellipsis;
        name.Node.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, NameHeight - 4));

        var button = cell.AddComponent<Button>();
        button.TargetGraphic = framePanel;
        string path = file.FullName;
        button.onClick.AddListener(() => { if (!_busy) Chosen?.Invoke(path); });
    }

    /// <summary>Decodes the thumbnails one after the other on the thread pool and hands each to the frame loop.</summary>
    private void LoadThumbnails(IReadOnlyList<FileInfo> files)
    {
        var loop = Scene.Loop;
        var token = _stop.Token;
        var paths = files.Select(f => f.FullName).ToArray();
        _ = Task.Run(() =>
        {
            foreach (var path in paths)
            {
                if (token.IsCancellationRequested) return;
                var image = PictureFile.Load(path, ThumbnailSide, out _);
                if (image == null)
                {
                    loop.Post(() => MarkUnreadable(path));
                    continue;
                }
                loop.Post(() =>
                {
                    if (token.IsCancellationRequested || !_slots.TryGetValue(path, out var slot) || !slot.Node.Exists)
                    {
                        image.Dispose();
                        return;
                    }
                    _thumbnails.Add(image);
                    slot.Texture = image;
                });
            }
        }, token);
    }

    private void MarkUnreadable(string path)
    {
        if (!_slots.TryGetValue(path, out var slot) || !slot.Node.Exists) return;
        Scene.AddText(slot.Node, "Unreadable", "无法预览", 21, OverlayKit.Secondary, TextAnchor.MiddleCenter).Node.StretchToParent();
    }

    private static string ShortFolder(string folder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && (folder == home || folder.StartsWith(home + "/", StringComparison.Ordinal)))
            folder = "~" + folder[home.Length..];
        return folder.Length > 40 ? "…" + folder[^39..] : folder;
    }
}
