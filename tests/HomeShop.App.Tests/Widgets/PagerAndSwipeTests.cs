/*
 * Drives the paging scroll view, the drag router and two swipe readers with simulated touches on
 * one loaded scene. The constructor builds the scene, gives the pager three pages and logs the
 * page numbers it reports in _settled. DragPager and Touch take screen pixels and halve them,
 * because pointer events are given in scene units of two pixels; both run a frame after each
 * pointer event, so down, move and up fall in separate frames. Tests that send events directly
 * work in scene units.
 */
using System.Numerics;
using HomeShop.App.Tests.Support;
using HomeShop.App.Widgets;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Widgets;

/// <summary>The paging scroll view, the nested-drag router and the swipe readers, in the phone's screen pixels.</summary>
public sealed class PagerAndSwipeTests : IDisposable
{
    private readonly TestScene _scene = new(withToast: false);
    private readonly ScrollRectBase _pager;
    private readonly List<int> _settled = new();

    public PagerAndSwipeTests()
    {
        // A 540-unit (1080-pixel) wide pager inside a vertical list, with three pages.
        ShopApp.CreateLoader().LoadText("""
            <Scene>
              <ScrollRect name="Outer" anchor="stretch" horizontal="false" vertical="true">
                <Node name="Tall" height="2000"/>
              </ScrollRect>
              <Pager name="Pager" class="MainUIScrollRectInsideCtrl" anchor="top-stretch" height="400" horizontal="true" vertical="false"
                     inertia="false" anotherScrollRect="Outer" thisIsUpAndDown="false" content.anchorMin="0,0" content.anchorMax="1,1">
                <Node name="Pages" anchor="stretch">
                  <Panel name="P0" color="#FF0000"/>
                  <Panel name="P1" color="#00FF00"/>
                  <Panel name="P2" color="#0000FF"/>
                </Node>
              </Pager>
              <Node name="Swipes" class="updateImage GameControl" size="0,0"/>
            </Scene>
            """, _scene.Scene.Root);
        _scene.Tick();
        _pager = _scene.Scene.Find("Pager")!.GetComponent<ScrollRectBase>()!;
        _pager.SetPageGrid(_scene.Scene.Find("Pages")!, 3);
        // Subscribed after SetPageGrid, so _settled holds nothing that the setup itself may
        // report.
        _pager.EndDragItem += _settled.Add;
        _scene.Tick();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>A drag across the pager of <paramref name="dxPixels"/> in <paramref name="steps"/> equal moves.</summary>
    private void DragPager(float dxPixels, int steps)
    {
        var events = _scene.Scene.Events;
        // The centre of the pager in scene units: half of 540 across, and half its 400 height
        // below the top of the 960-high screen, with y growing upward.
        var start = new Vector2(270, 960 - 200);
        events.PointerDown(start);
        _scene.Tick();
        for (int i = 1; i <= steps; i++)
        {
            // Each position is worked out from the start, not added to the last one, so the moves
            // end exactly at dxPixels. For -250 in 25 steps each move is 10 pixels, or 5 units.
            events.PointerMove(start + new Vector2(dxPixels / 2 * i / steps, 0));
            _scene.Tick();
        }
        events.PointerUp(start + new Vector2(dxPixels / 2, 0));
        _scene.Tick();
    }

    [Fact]
    public void Three_pages_on_a_1080_pixel_view_make_a_3240_pixel_content_with_page_one_in_the_middle()
    {
        Assert.Equal(1080, _pager.Page_PerOne);
        // The travel from the first page to the last, not the full width: (3 - 1) * 1080.
        Assert.Equal(2160, _pager.AllWidth);
        Assert.Equal(1620, _pager.Content!.Size.X); // 3240 pixels in scene units
        _scene.Scene.EnsureLayout();
        float contentLeft = Left(_pager.Content);
        var pages = _scene.Scene.Find("Pages")!.Children.Select(p => MathF.Round((Left(p) - contentLeft) * 2)).ToArray();
        Assert.Equal(new float[] { 0, 1080, 2160 }, pages);
        Assert.All(_scene.Scene.Find("Pages")!.Children, p => Assert.Equal(540, p.Size.X));
        // Page 1 lies halfway along the travel: 1080 / 2160.
        Assert.Equal(0.5f, _pager.PagePosition(1));
    }

    /// <summary>
    /// The moves are 10, about 12, 25 and 300 pixels each. The first two rows differ mainly in
    /// length, on either side of 300, while the third is far too short and pages by speed alone.
    /// </summary>
    [Theory]
    [InlineData(-250, 25, 0)]   // slow and short: back to its page
    [InlineData(-302, 25, 1)]   // slow but longer than 300 pixels: one page on
    [InlineData(-50, 2, 1)]     // short, but the last move was 25 pixels: a flick
    [InlineData(-2400, 8, 1)]   // never more than one page per drag
    public void A_drag_pages_when_it_is_fast_or_long_enough(float dxPixels, int steps, int page)
    {
        DragPager(dxPixels, steps);
        Assert.Equal(page, _pager.currentPage);
        // Checked before the slide has had time to run: the page is chosen and reported once on
        // release, even when the drag falls back to page 0.
        Assert.Equal(new[] { page }, _settled);
        _scene.Advance(1.5);
        Assert.Equal(_pager.PagePosition(page), _pager.HorizontalNormalizedPosition, 3);
        Assert.True(_pager.bSendFinish);
    }

    [Fact]
    public void The_last_page_stays_the_last_and_still_reports_it_and_the_same_page_set_again_does_nothing()
    {
        _pager.SetPage(2, false, null);
        _settled.Clear();
        // 400 pixels is long enough to page on, but page 2 is the last, so the pager stays and
        // still reports 2.
        DragPager(-400, 4);
        Assert.Equal(2, _pager.currentPage);
        Assert.Equal(new[] { 2 }, _settled);

        bool finished = false;
        _settled.Clear();
        // Neither the event nor the callback fires when the page is already the current one, so a
        // caller cannot rely on the callback to continue.
        _pager.SetPage(2, true, () => finished = true);
        _scene.Advance(1);
        Assert.Empty(_settled);
        Assert.False(finished);
    }

    [Fact]
    public void With_one_page_a_drag_never_pages_and_the_target_is_the_start()
    {
        _pager.SetPageGrid(_scene.Scene.Find("Pages")!, 1);
        // 300 pixels a move is long and fast enough to page if there were a second page; with one,
        // the travel is (1 - 1) * 1080 = 0.
        DragPager(-600, 2);
        Assert.Equal(0, _pager.currentPage);
        Assert.Equal(0, _pager.scrollendpos);
        Assert.Equal(0, _pager.AllWidth);
    }

    [Theory]
    [InlineData(0, 1, 30, false)]   // 30 degrees from straight up: the pager (not the vertical one) stands aside
    [InlineData(1, 0, 90, true)]
    public void The_first_move_of_a_gesture_decides_which_view_takes_it(float dx, float dy, float angle, bool pagerTakes)
    {
        // A dx of 0 marks the row whose direction is built from its angle: 30 degrees gives about
        // (0.5, 0.87). The other row gives its direction outright.
        var direction = dx == 0 ? new Vector2(MathF.Sin(angle * MathF.PI / 180), MathF.Cos(angle * MathF.PI / 180)) : new Vector2(dx, dy);
        Assert.Equal(angle, MainUIScrollRectInsideCtrl.AngleFromUp(direction), 2);
        var events = _scene.Scene.Events;
        var start = new Vector2(270, 760);
        events.PointerDown(start);
        _scene.Tick();
        events.PointerMove(start + direction * 30);
        _scene.Tick();
        var outer = _scene.Scene.Find("Outer")!.GetComponent<ScrollRectBase>()!;
        // While the finger is down just one of the two views stays enabled. The release must
        // enable both again, or the next gesture would find one of them dead.
        Assert.Equal(pagerTakes, _pager.Enabled);
        Assert.Equal(!pagerTakes, outer.Enabled);
        events.PointerUp(start + direction * 30);
        _scene.Tick();
        Assert.True(_pager.Enabled && outer.Enabled);
    }

    /// <summary>
    /// Start, end and expected answer in pixels: true for a move to the left, false for one to the
    /// right, null for no call. The third row moves only 15 pixels; the last moves 300 sideways but
    /// starts low on the screen, at y 150.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool?> Swipes => new()
    {
        { new(600, 800), new(400, 820), true },
        { new(400, 800), new(600, 800), false },
        { new(400, 800), new(415, 800), null },
        { new(600, 150), new(300, 800), null },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_picture_swipe_is_sideways_by_20_pixels_and_clear_of_the_bottom_band(Vector2 fromPixels, Vector2 toPixels, bool? next)
    {
        var reader = _scene.Scene.Find("Swipes")!.GetComponent<updateImage>()!;
        var calls = new List<bool>();
        reader.Swiped = calls.Add;
        Touch(fromPixels, toPixels);
        // Comparing whole lists also checks the number of calls: one for a swipe, none where null
        // is expected.
        Assert.Equal(next is { } n ? new[] { n } : Array.Empty<bool>(), calls);
    }

    [Fact]
    public void A_second_finger_makes_the_gesture_no_swipe()
    {
        var reader = _scene.Scene.Find("Swipes")!.GetComponent<updateImage>()!;
        var calls = new List<bool>();
        reader.Swiped = calls.Add;
        var events = _scene.Scene.Events;
        events.PointerDown(new Vector2(300, 400));
        _scene.Tick();
        // Pointer 1 comes down and lifts before the first finger does. The first finger alone
        // travels 200 units, or 400 pixels, to the left, so only the second touch can explain the
        // missing call.
        events.PointerDown(new Vector2(100, 400), 1);
        _scene.Tick();
        events.PointerUp(new Vector2(100, 400), 1);
        events.PointerUp(new Vector2(100, 410));
        _scene.Tick();
        Assert.Empty(calls);
    }

    /// <summary>
    /// The longer axis decides: (-150, 40) is left and (30, -120) is bottom, since y grows upward.
    /// Exactly 100 is not enough and gives nullpoint.
    /// </summary>
    [Theory]
    [InlineData(-150, 40, SlideDir.left)]
    [InlineData(100, 0, SlideDir.nullpoint)]
    [InlineData(30, -120, SlideDir.bottom)]
    public void Four_way_swipes_need_more_than_100_pixels(float dx, float dy, SlideDir dir)
    {
        var control = _scene.Scene.Find("Swipes")!.GetComponent<GameControl>()!;
        Touch(new Vector2(500, 900), new Vector2(500 + dx, 900 + dy));
        Assert.Equal(dir, control.dir);
    }

    /// <summary>
    /// Takes the rectangle's corner through the world matrix, so nodes with different parents can
    /// be compared. The result is in scene units and is only current once layout has run.
    /// </summary>
    private static float Left(Node node) => Vector2.Transform(new Vector2(node.LocalRect.X, node.LocalRect.Y), node.WorldMatrix).X;

    /// <summary>A one-finger touch from one screen-pixel point to another.</summary>
    private void Touch(Vector2 fromPixels, Vector2 toPixels)
    {
        var events = _scene.Scene.Events;
        events.PointerDown(fromPixels / 2);
        _scene.Tick();
        events.PointerMove(toPixels / 2);
        _scene.Tick();
        events.PointerUp(toPixels / 2);
        _scene.Tick();
    }
}
