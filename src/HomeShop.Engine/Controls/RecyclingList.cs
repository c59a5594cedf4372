using System.Numerics;
using HomeShop.Engine.Input;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Controls;

/// <summary>Hands out cells to a <see cref="RecyclingList"/> and takes them back when they leave the view.</summary>
public interface ICellSource
{
    /// <summary>A cell for the record <paramref name="index"/>, active; the list parents and places it.</summary>
    Node GetObject(int index);

    /// <summary>Takes back a cell that has left the view.</summary>
    void ReturnObject(Node cell);
}

/// <summary>Fills a cell with the record of an index.</summary>
public interface IDataSource
{
    void ProvideData(Node cell, int index);
}

/// <summary>
/// A scroll list of fixed-size cells that keeps alive only the cells in view (plus
/// <see cref="MarginLines"/> lines on each side) and reuses them while scrolling: cells come from
/// <see cref="CellSource"/> and are filled by <see cref="DataSource"/>.
/// </summary>
/// <remarks>
/// <para>The list knows its records only by <see cref="TotalCount"/>; every position is computed
/// from the index, so a list of 100,000 records costs per frame what a list of 100 does.</para>
/// <para>The list scrolls vertically (rows from the top) unless only <see cref="ScrollView.Horizontal"/>
/// is set (columns from the left). <see cref="CellsPerLine"/> above 1 makes a grid. The content
/// node must be a child of the viewport; the list pins it to the start edge and sizes it along
/// the scrolling axis.</para>
/// <para>Without a cell source, cells are made from <see cref="CellTemplate"/> and pooled here.</para>
/// <para>A list that is one part of a longer page (a grid under a banner and menus) sits in the
/// content of the page's scroll view, its <see cref="ScrollHost"/>: it then does not scroll
/// itself, is as long as all its lines, hands its drags and wheel turns to the host, and keeps
/// alive the cells that the host's view shows.</para>
/// </remarks>
public class RecyclingList : ScrollView, ILayoutElement
{
    private int _totalCount;
    [NonSerialized] private readonly List<Node> _cells = new();
    [NonSerialized] private readonly List<Node> _scratch = new();
    [NonSerialized] private int _first;
    [NonSerialized] private Vector2 _measuredCell;
    [NonSerialized] private TemplatePool? _templatePool;
    [NonSerialized] private bool _placingCells;
    private ScrollView? _host;

    public RecyclingList()
    {
        Horizontal = false;
        Vertical = true;
    }

    public ICellSource? CellSource { get; set; }

    /// <summary>The scroll view whose content holds this list, when the list is one part of a longer page.</summary>
    public ScrollView? ScrollHost
    {
        get => _host;
        set
        {
            if (_host == value) return;
            _host?.onValueChanged.RemoveListener(HostMoved);
            _host = value;
            _host?.onValueChanged.AddListener(HostMoved);
        }
    }
    public IDataSource? DataSource { get; set; }

    /// <summary>Made into cells when no <see cref="CellSource"/> is set (kept inactive by scene data).</summary>
    public Node? CellTemplate { get; set; }

    /// <summary>Number of records. Takes effect at the next <see cref="RefillCells"/> or <see cref="RefreshCells"/>.</summary>
    public int TotalCount
    {
        get => _totalCount;
        set => _totalCount = Math.Max(0, value);
    }

    /// <summary>Cell size; a zero component is taken from the first cell.</summary>
    public Vector2 CellSize { get; set; }

    /// <summary>Gap between cells: x between columns, y between rows.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Space before the first line and after the last, along the scrolling axis.</summary>
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }

    /// <summary>Cells side by side in one line (a grid when above 1).</summary>
    public int CellsPerLine { get; set; } = 1;

    /// <summary>Lines kept alive beyond each edge of the view.</summary>
    public int MarginLines { get; set; } = 1;

    /// <summary>The live cells, in record order, starting at <see cref="FirstIndex"/>.</summary>
    public IReadOnlyList<Node> Cells => _cells;
    public int FirstIndex => _first;

    /// <summary>The live cell showing record <paramref name="index"/>, if it is alive.</summary>
    public Node? GetCell(int index)
    {
        int i = index - _first;
        return i >= 0 && i < _cells.Count ? _cells[i] : null;
    }

    private bool IsVertical => Vertical || !Horizontal;
    private int Axis => IsVertical ? 1 : 0;
    private int PerLine => Math.Max(1, CellsPerLine);
    private int LineCount => (_totalCount + PerLine - 1) / PerLine;

    // ---- the three requests screens make ------------------------------------------------------

    /// <summary>
    /// Drops every live cell and fills the view again from record <paramref name="startItem"/>,
    /// which is placed where record 0 sits at rest, moved further by <paramref name="contentOffset"/>.
    /// With <paramref name="fillViewRect"/> the position is kept inside the content so the view is
    /// full; otherwise the content springs back if it was placed past its end.
    /// </summary>
    public void RefillCells(int startItem = 0, bool fillViewRect = false, float contentOffset = 0)
    {
        StopMovement();
        ReturnAll();
        UpdateContentFrame();
        if (Content == null) return;
        startItem = Math.Clamp(startItem, 0, Math.Max(0, _totalCount - 1));
        float scroll = startItem / PerLine * LinePitch() + contentOffset;
        if (fillViewRect) scroll = Math.Clamp(scroll, 0, Math.Max(0, ContentLength() - ViewLength()));
        SetScroll(scroll);
        UpdateCells(refreshKept: false);
        EnsureMotion();
    }

    /// <summary>Fills the live cells again (after records changed), adding or dropping cells when the count changed.</summary>
    public void RefreshCells()
    {
        UpdateContentFrame();
        UpdateCells(refreshKept: true);
        EnsureMotion();
    }

    /// <summary>Returns every cell and empties the list.</summary>
    public void ClearCells()
    {
        StopMovement();
        ReturnAll();
        _totalCount = 0;
        UpdateContentFrame();
        SetScroll(0);
    }

    /// <summary>Brings the live cells in step with what the view shows now: after the layout around a
    /// list in a <see cref="ScrollHost"/> moved it.</summary>
    public void UpdateVisibleCells() => UpdateCells(refreshKept: false);

    protected override void OnContentMoved() => UpdateCells(refreshKept: false);

    private void HostMoved(Vector2 _)
    {
        if (IsActiveAndEnabled) UpdateCells(refreshKept: false);
    }

    // ---- in a host: the host scrolls ------------------------------------------------------------

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        if (_host != null) _host.OnInitializePotentialDrag(e); else base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        if (_host != null) _host.OnBeginDrag(e); else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (_host != null) _host.OnDrag(e); else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (_host != null) _host.OnEndDrag(e); else base.OnEndDrag(e);
    }

    public override void OnScroll(PointerEventData e)
    {
        if (_host != null) _host.OnScroll(e); else base.OnScroll(e);
    }

    // In a host the list is as long as its lines; elsewhere its size is the scene's.
    float ILayoutElement.GetMinSize(int axis) => -1;
    float ILayoutElement.GetFlexibleSize(int axis) => -1;
    float ILayoutElement.GetPreferredSize(int axis) => _host != null && axis == Axis ? ContentLength() : -1;

    // ---- geometry -------------------------------------------------------------------------------

    private float Main(Vector2 v) => IsVertical ? v.Y : v.X;
    private float Cross(Vector2 v) => IsVertical ? v.X : v.Y;

    private Vector2 EffectiveCellSize() => new(
        CellSize.X > 0 ? CellSize.X : _measuredCell.X,
        CellSize.Y > 0 ? CellSize.Y : _measuredCell.Y);

    private float LinePitch() => Math.Max(1f, Main(EffectiveCellSize()) + Main(Spacing));

    private float ContentLength()
    {
        int lines = LineCount;
        if (lines == 0) return PaddingStart + PaddingEnd;
        return PaddingStart + lines * Main(EffectiveCellSize()) + (lines - 1) * Main(Spacing) + PaddingEnd;
    }

    private float ViewLength() => Main(ViewNode.Size);

    /// <summary>Where the host's view starts from the content's start edge, and how long it is (scene units, y up).</summary>
    private (float scroll, float view) WindowInHost()
    {
        var view = (_host!.Viewport ?? _host.Node).WorldBounds;
        var content = Content!.WorldBounds;
        return IsVertical ? (content.YMax - view.YMax, view.Height) : (view.X - content.X, view.Width);
    }

    /// <summary>How far the content is scrolled from its start edge.</summary>
    private float GetScroll()
    {
        var p = Content!.AnchoredPosition;
        return IsVertical ? p.Y : -p.X;
    }

    private void SetScroll(float scroll)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        SetContentPosition(IsVertical ? p with { Y = scroll } : p with { X = -scroll });
    }

    /// <summary>Pins the content to the start edge and gives it the length of all lines.</summary>
    private void UpdateContentFrame()
    {
        var content = Content;
        if (content == null) return;
        EnsureCellMeasured();
        // Stretched across the view, pinned to the start edge; an inset the scene gave a stretched
        // content is kept, a fixed cross size is not.
        if (IsVertical)
        {
            if (content.AnchorMin != new Vector2(0, 1) || content.AnchorMax != new Vector2(1, 1))
            {
                content.AnchorMin = new Vector2(0, 1);
                content.AnchorMax = new Vector2(1, 1);
                content.SizeDelta = content.SizeDelta with { X = 0 };
            }
            content.Pivot = content.Pivot with { Y = 1 };
            content.SizeDelta = content.SizeDelta with { Y = ContentLength() };
            if (_host != null && Node.AnchorMin.Y == Node.AnchorMax.Y) Node.SizeDelta = Node.SizeDelta with { Y = ContentLength() };
        }
        else
        {
            if (content.AnchorMin != new Vector2(0, 0) || content.AnchorMax != new Vector2(0, 1))
            {
                content.AnchorMin = new Vector2(0, 0);
                content.AnchorMax = new Vector2(0, 1);
                content.SizeDelta = content.SizeDelta with { Y = 0 };
            }
            content.Pivot = content.Pivot with { X = 0 };
            content.SizeDelta = content.SizeDelta with { X = ContentLength() };
            if (_host != null && Node.AnchorMin.X == Node.AnchorMax.X) Node.SizeDelta = Node.SizeDelta with { X = ContentLength() };
        }
    }

    /// <summary>Without a given cell size, the template, a live cell or one borrowed cell is measured once.</summary>
    private void EnsureCellMeasured()
    {
        if ((CellSize.X > 0 && CellSize.Y > 0) || _measuredCell != Vector2.Zero) return;
        var sample = CellTemplate;
        if (sample == null && _cells.Count > 0) sample = _cells[0];
        if (sample != null) { _measuredCell = MeasureCell(sample); return; }

        var source = CellSource;
        if (source == null || Content == null || _totalCount == 0) return;
        var probe = source.GetObject(0);
        if (probe == null) return;
        if (probe.Parent != Content) probe.SetParent(Content);
        _measuredCell = MeasureCell(probe);
        source.ReturnObject(probe); // a pooling source hands the same cell out again first
    }

    private Vector2 MeasureCell(Node cell)
    {
        var parentSize = Content?.Size ?? ViewNode.Size;
        return cell.ComputeSize(parentSize);
    }

    // ---- keeping the live cells in step with the view -------------------------------------------

    private void UpdateCells(bool refreshKept)
    {
        if (_placingCells || Content == null) return;
        _placingCells = true;
        try
        {
            var (from, to) = WantedRange();
            int liveFrom = _first, liveTo = _first + _cells.Count;

            if (to <= liveFrom || from >= liveTo || from >= to)
            {
                ReturnAll();
                liveFrom = liveTo = from;
                _first = from;
            }
            else
            {
                while (_cells.Count > 0 && _first < from) { Return(_cells[0]); _cells.RemoveAt(0); _first++; }
                while (_cells.Count > 0 && _first + _cells.Count > to) { Return(_cells[^1]); _cells.RemoveAt(_cells.Count - 1); }
                liveFrom = _first; liveTo = _first + _cells.Count;
                if (refreshKept)
                    for (int i = 0; i < _cells.Count; i++) Provide(_cells[i], _first + i);
            }

            // Returns come first, so the cells added next can be the ones just given back.
            var before = _scratch;
            before.Clear();
            for (int index = liveFrom - 1; index >= from; index--) { var c = Obtain(index); if (c == null) break; before.Add(c); }
            if (before.Count > 0)
            {
                before.Reverse();
                _cells.InsertRange(0, before);
                _first -= before.Count;
                before.Clear();
            }
            for (int index = Math.Max(liveTo, from); index < to; index++)
            {
                var c = Obtain(index);
                if (c == null) break;
                if (_cells.Count == 0) _first = index;
                _cells.Add(c);
            }
        }
        finally { _placingCells = false; }
    }

    private (int from, int to) WantedRange()
    {
        int lines = LineCount;
        if (lines == 0) return (0, 0);
        EnsureCellMeasured();
        float pitch = LinePitch();
        var (scroll, view) = _host != null ? WindowInHost() : (GetScroll(), ViewLength());
        scroll -= PaddingStart;
        int firstLine = (int)MathF.Floor(scroll / pitch) - MarginLines;
        int lastLine = (int)MathF.Floor((scroll + view - 0.01f) / pitch) + MarginLines;
        firstLine = Math.Clamp(firstLine, 0, lines - 1);
        lastLine = Math.Clamp(lastLine, 0, lines - 1);
        if (lastLine < firstLine) return (0, 0);
        return (firstLine * PerLine, Math.Min(_totalCount, (lastLine + 1) * PerLine));
    }

    private Node? Obtain(int index)
    {
        var source = CellSource ?? TemplateSource();
        if (source == null || Content == null) return null;
        var cell = source.GetObject(index);
        if (cell == null) return null;
        if (cell.Parent != Content) cell.SetParent(Content, keepWorldPosition: false);
        if (!cell.ActiveSelf) cell.SetActive(true);
        if (_measuredCell == Vector2.Zero && (CellSize.X <= 0 || CellSize.Y <= 0))
        {
            _measuredCell = MeasureCell(cell);
            UpdateContentFrame();
        }
        Place(cell, index);
        Provide(cell, index);
        return cell;
    }

    private void Provide(Node cell, int index)
    {
        try { DataSource?.ProvideData(cell, index); }
        catch (Exception e) { PlatformLog.Error($"Filling cell {index} of '{Node.Path}' failed: {e}"); }
    }

    private void Return(Node cell)
    {
        if (cell.IsDestroyed) return;
        var source = CellSource ?? TemplateSource();
        if (source != null) source.ReturnObject(cell);
        else cell.SetActive(false);
    }

    private void ReturnAll()
    {
        foreach (var c in _cells) Return(c);
        _cells.Clear();
        _first = 0;
    }

    /// <summary>Puts a cell at its line (and column) from the content's start edge; only what differs is set.</summary>
    private void Place(Node cell, int index)
    {
        var size = EffectiveCellSize();
        int line = index / PerLine, column = index % PerLine;
        float main = PaddingStart + line * LinePitch();
        bool grid = PerLine > 1;
        float cross = column * (Cross(size) + Cross(Spacing));
        if (IsVertical)
        {
            cell.AnchorMin = new Vector2(grid ? 0 : cell.AnchorMin.X, 1);
            cell.AnchorMax = new Vector2(grid ? 0 : cell.AnchorMax.X, 1);
            cell.Pivot = new Vector2(grid ? 0 : cell.Pivot.X, 1);
            cell.SizeDelta = new Vector2(grid ? size.X : cell.SizeDelta.X, size.Y);
            cell.AnchoredPosition = new Vector2(grid ? cross : cell.AnchoredPosition.X, -main);
        }
        else
        {
            cell.AnchorMin = new Vector2(0, grid ? 1 : cell.AnchorMin.Y);
            cell.AnchorMax = new Vector2(0, grid ? 1 : cell.AnchorMax.Y);
            cell.Pivot = new Vector2(0, grid ? 1 : cell.Pivot.Y);
            cell.SizeDelta = new Vector2(size.X, grid ? size.Y : cell.SizeDelta.Y);
            cell.AnchoredPosition = new Vector2(main, grid ? -cross : cell.AnchoredPosition.Y);
        }
    }

    private ICellSource? TemplateSource()
    {
        if (CellTemplate == null) return null;
        return _templatePool ??= new TemplatePool(this);
    }

    /// <summary>The list's own cell source: copies of the template, pooled inactive under the list.</summary>
    private sealed class TemplatePool(RecyclingList list) : ICellSource
    {
        private readonly Stack<Node> _idle = new();

        public Node GetObject(int index)
        {
            while (_idle.Count > 0)
            {
                var cell = _idle.Pop();
                if (cell.IsDestroyed) continue;
                cell.SetActive(true);
                return cell;
            }
            var copy = list.Scene!.Instantiate(list.CellTemplate!, list.Content);
            copy.SetActive(true);
            return copy;
        }

        public void ReturnObject(Node cell)
        {
            cell.SetActive(false);
            cell.SetParent(list.Node);
            _idle.Push(cell);
        }
    }
}
