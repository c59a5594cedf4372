using System.Numerics;
using HomeShop.App.Platform;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Widgets;

/// <summary>
/// A scroll view that can page horizontally: after <see cref="SetPageGrid"/> lays out N equal
/// pages side by side, a drag that is fast enough (<see cref="SpeedCritical"/>) or longer than 300
/// pixels moves one page in its direction, any other drag returns to the page, and the view then
/// glides to the settled page frame by frame until it is within 2 pixels of it.
/// </summary>
/// <remarks>
/// Distances are the phone's screen pixels (<see cref="PhoneScreen"/>). Page changes are reported
/// through <see cref="DragPage"/> (by <see cref="SetPage"/>), <see cref="Drag"/> (every drag
/// event) and <see cref="EndDragItem"/> (the page a drag or <see cref="SetPage"/> settles on).
/// A <see cref="MainUIScrollRectInsideCtrl"/> on the same node drives the drag steps itself; the
/// view's own drag handlers then stand aside, so no gesture is applied twice.
/// </remarks>
public class ScrollRectBase : ScrollView
{
    public const float LongDragPixels = 300;
    public const float GlideRate = 15;
    public const float SettlePixels = 2;

    [NonSerialized] public Action<int> DragPage;
    [NonSerialized] public Action<PointerEventData> Drag;
    [NonSerialized] public Action<int> EndDragItem;
    public bool UsePage;
    private bool _usegrag = true;
    public float SpeedCritical = 20;
    public float Page_PerOne;
    public int Page_Count;
    public float AllWidth;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private bool _sendfinish;
    [NonSerialized] public bool bUpdateEnd;
    [NonSerialized] public float speed;
    [NonSerialized] public int currentPage;
    [NonSerialized] public float scrollendpos;
    [NonSerialized] public Action mPageAniFinish;
    [NonSerialized] public float BeginDragPos;
    [NonSerialized] public float EndDragPos;
    [NonSerialized] internal MainUIScrollRectInsideCtrl Router;
    [NonSerialized] private long _dragEndedFrame = -1;

    /// <summary>A drag of this view ended in the current frame (a swipe reader leaves such a gesture alone).</summary>
    public bool DragEndedThisFrame => Scene != null && _dragEndedFrame == Loop.FrameCount;

    /// <summary>Whether the view handles drags at all; false also ends a drag in progress.</summary>
    public bool UseDrag
    {
        get => _usegrag;
        set { _usegrag = value; if (!value) _dragging = false; }
    }

    public bool bDragging
    {
        get => _dragging;
        set { _dragging = value; if (value) _sendfinish = false; }
    }

    public bool bSendFinish
    {
        get => _sendfinish;
        set => _sendfinish = value;
    }

    private bool DrivenByRouter => Router != null && Router.IsActiveAndEnabled;

    public override void OnBeginDrag(PointerEventData e)
    {
        if (UseDrag && !DrivenByRouter) OnBeginDragInternal(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (UseDrag && !DrivenByRouter) OnDragInternal(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (UseDrag && !DrivenByRouter) OnEndDragInternal(e);
    }

    public void OnBeginDragInternal(PointerEventData e)
    {
        base.OnBeginDrag(e);
        if (UsePage) OnBeginDragPage(e);
    }

    public void OnDragInternal(PointerEventData e)
    {
        base.OnDrag(e);
        if (UsePage) OnDragPage(e);
        Drag?.Invoke(e);
    }

    public void OnEndDragInternal(PointerEventData e)
    {
        base.OnEndDrag(e);
        if (UsePage) OnEndDragPage(e);
    }

    public void OnBeginDragPage(PointerEventData e)
    {
        _dragging = true;
        _sendfinish = false;
        // Where the finger went down: a drag is recognised only after a few pixels, and those count.
        BeginDragPos = PhoneScreen.ToPixels(e.PressPosition.X);
    }

    public void OnDragPage(PointerEventData e) => speed = PhoneScreen.ToPixels(e.Delta.X);

    public void OnEndDragPage(PointerEventData e)
    {
        if (Scene != null) _dragEndedFrame = Loop.FrameCount;
        EndDragPos = PhoneScreen.ToPixels(e.Position.X);
        float moved = BeginDragPos - EndDragPos;
        if (MathF.Abs(speed) > SpeedCritical || MathF.Abs(moved) > LongDragPixels)
            currentPage = Math.Clamp(currentPage + (moved < 0 ? -1 : 1), 0, Math.Max(0, Page_Count - 1));
        bUpdateEnd = false;
        _dragging = false;
        speed = 0;
        BeginDragPos = 0;
        EndDragPos = 0;
        UpdateScrollEndPos();
        EndDragItem?.Invoke(currentPage);
    }

    /// <summary><paramref name="currentindex"/> − 1 when <paramref name="left"/>, else + 1, unclamped.</summary>
    public int GetNextPage(int currentindex, bool left) => left ? currentindex - 1 : currentindex + 1;

    public void UpdateScrollEndPos() => scrollendpos = PagePosition(currentPage);

    /// <summary>The horizontal normalized position of page <paramref name="page"/>; 0 with fewer than two pages.</summary>
    public float PagePosition(int page) => Page_Count > 1 ? 1f / (Page_Count - 1) * page : 0;

    /// <summary>
    /// A pager never rests between pages: a wheel turned up or down over it scrolls the page it
    /// sits in (the shopper means the page, as over any picture), and a sideways turn steps one
    /// page. A plain scroll view scrolls as usual.
    /// </summary>
    public override void OnScroll(PointerEventData e)
    {
        var wheel = e.ScrollDelta;
        // A sideways row nested in a page (the home page's menus): a wheel turned up or down
        // over it scrolls the page, as it does anywhere else on the page.
        if (Horizontal && !Vertical && MathF.Abs(wheel.Y) >= MathF.Abs(wheel.X) && Router?.anotherScrollRect is { } outer)
        {
            outer.OnScroll(e);
            return;
        }
        if (!UsePage || !Horizontal || Vertical)
        {
            base.OnScroll(e);
            return;
        }
        if (MathF.Abs(wheel.Y) >= MathF.Abs(wheel.X))
        {
            Router?.anotherScrollRect?.OnScroll(e);
            return;
        }
        if (!IsActiveAndEnabled || _dragging || Page_Count < 2) return;
        // Turned away from the user (x > 0) shows what lies to the left: the page before.
        int next = Math.Clamp(currentPage + (wheel.X > 0 ? -1 : 1), 0, Page_Count - 1);
        SetPage(next, true, null);
    }

    public void SetDragPageEvent(Action<int> action) => DragPage = action;
    public void SetDragEvent(Action<PointerEventData> action) => Drag = action;
    public void SetEndDragItem(Action<int> action) => EndDragItem = action;

    /// <summary>Lays out the children of <paramref name="grid"/> as <paramref name="count"/> pages of the view's width.</summary>
    public void SetPageGrid(Node grid, int count)
    {
        UsePage = true;
        if (Horizontal)
        {
            Page_PerOne = PhoneScreen.ToPixels(ViewNode.Size.X);
            PlatformLog.Error("page width: " + Page_PerOne);
        }
        Page_Count = count;
        // No pictures is no page to scroll to, not a content narrower than the view.
        AllWidth = Page_PerOne * Math.Max(0, count - 1);
        float allUnits = PhoneScreen.ToUnits(AllWidth), pageUnits = PhoneScreen.ToUnits(Page_PerOne);

        if (Content != null)
        {
            Content.AnchorMin = Content.AnchorMin with { X = 0 };
            Content.AnchorMax = Content.AnchorMax with { X = 1 };
            Content.Pivot = Content.Pivot with { X = 0 };
            Content.SizeDelta = Content.SizeDelta with { X = allUnits };
        }
        int i = 0;
        foreach (var child in grid.Children)
        {
            child.AnchorMin = new Vector2(0, 0);
            child.AnchorMax = new Vector2(1, 1);
            child.Pivot = new Vector2(0.5f, 0.5f);
            child.AnchoredPosition = new Vector2(pageUnits * i - allUnits / 2, 0);
            child.SizeDelta = new Vector2(-allUnits, 0);
            i++;
        }
    }

    /// <summary>Moves to <paramref name="page"/>, at once or gliding; <paramref name="onFinish"/> runs when a glide ends.</summary>
    public void SetPage(int page, bool animate, Action onFinish)
    {
        if (page == currentPage) return;
        mPageAniFinish = onFinish;
        currentPage = page;
        DragPage?.Invoke(page);
        if (animate)
        {
            _sendfinish = false;
            bUpdateEnd = false;
        }
        else if (Horizontal)
        {
            HorizontalNormalizedPosition = PagePosition(page);
        }
        scrollendpos = PagePosition(page);
        EndDragItem?.Invoke(page);
    }

    protected override void OnUpdate()
    {
        if (!UsePage || _dragging || _sendfinish) return;
        if (Horizontal)
        {
            float factor = MathF.Min(1, Loop.DeltaTime * GlideRate);
            float position = HorizontalNormalizedPosition;
            position += (scrollendpos - position) * factor;
            if (MathF.Abs(position - scrollendpos) * AllWidth < SettlePixels)
            {
                position = scrollendpos;
                bUpdateEnd = true;
            }
            HorizontalNormalizedPosition = position;
        }
        if (bUpdateEnd)
        {
            mPageAniFinish?.Invoke();
            _sendfinish = true;
        }
    }
}
