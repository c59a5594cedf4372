/*
 * Drives the notification banners and the notification list together on one offscreen scene, with
 * a hand-moved clock in place of real time. The tests show messages through the banners, send
 * pointer and key events to the scene, advance frames, and then look nodes up by name to see what
 * is on screen. Banners and list share the scene and the kept messages, so a message can outlive
 * its banner.
 */
using System.Numerics;
using HomeShop.Desktop.Overlay;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.Desktop.Tests;

/// <summary>The SMS banner leaves the title bar after a few seconds, and the notification list shows it again.</summary>
public sealed class NotificationListTests
{
    private const string Code = "【家居商城】您的验证码是 482913，5 分钟内有效。";
    private readonly ManualClock _clock = new();
    private readonly Scene _overlays;
    private readonly NotificationBanners _banners;
    private readonly NotificationShade _shade;

    public NotificationListTests()
    {
        _overlays = SceneHost.Create(new FrameLoop(_clock), 540, 960);
        // The fixed time is what the row's "11:45" is checked against.
        _banners = new NotificationBanners(_overlays, () => new DateTime(2026, 12, 24, 11, 45, 0));
        _shade = new NotificationShade(_overlays, _banners);
        Tick();
    }

    /// <summary>
    /// The clock has to move before the loop runs, so that the frame sees 1/60 of a second gone by.
    /// </summary>
    private void Tick()
    {
        _clock.Advance(1 / 60.0);
        _overlays.Loop.Tick();
    }

    /// <summary>
    /// Runs whole frames, not one long jump: 0.3 seconds is 18 ticks.
    /// </summary>
    private void Advance(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) Tick();
    }

    /// <summary>
    /// Null when the list is closed or has no such row; row 0 is the newest message.
    /// </summary>
    private string RowText(int row) =>
        _overlays.Find($"{NotificationShade.ShadeName}/Card/List/Row{row}/Text")?.GetComponent<Label>()?.Text;

    /// <summary>
    /// A tap, or a drag when moveTo is given. The drag goes in six equal moves with a frame after
    /// each: 200 units down is about 33 per frame.
    /// </summary>
    private void Press(Vector2 at, Vector2? moveTo = null)
    {
        _overlays.Events.PointerDown(at);
        Tick();
        if (moveTo is { } to)
        {
            for (int i = 1; i <= 6; i++) { _overlays.Events.PointerMove(at + (to - at) * i / 6); Tick(); }
            at = to;
        }
        _overlays.Events.PointerUp(at);
        Tick();
    }

    /// <summary>
    /// Scene y grows upwards, so 950 of 960 is near the top edge, and pulling down means
    /// subtracting from y.
    /// </summary>
    private static readonly Vector2 StatusBar = new(270, 960 - 10);

    [Fact]
    public void The_banner_slides_away_after_a_few_seconds_and_a_tap_on_the_status_bar_shows_it_again()
    {
        _banners.Show("短信 · 家居商城", Code);
        Advance(0.5);
        Assert.NotNull(_overlays.Find("Notification1"));
        Advance(NotificationBanners.DefaultSeconds + 0.5);
        Assert.Null(_overlays.Find("Notification1"));
        Assert.True(NotificationBanners.DefaultSeconds <= 4);

        Press(StatusBar);
        Assert.True(_shade.IsOpen);
        Advance(0.3);
        Assert.Equal(Code, RowText(0));
        Assert.Equal("11:45", _overlays.Find($"{NotificationShade.ShadeName}/Card/List/Row0/When")!.GetComponent<Label>()!.Text);
        OffscreenRenderer.RenderToPng(_overlays, Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots", "notification-list.png"));

        // The back key closes it; the message stays kept.
        _overlays.Events.KeyDown(Key.Back);
        Tick();
        Advance(0.3);
        Assert.False(_shade.IsOpen);
        Assert.Null(_overlays.Find(NotificationShade.ShadeName));
        Assert.Single(_banners.Recent);
    }

    [Fact]
    public void A_pull_down_from_the_status_bar_opens_the_list_newest_first_and_new_messages_join_it_without_a_banner()
    {
        _banners.Show("短信 · 家居商城", "第一条");
        _banners.Show("短信 · 家居商城", Code);
        Press(StatusBar, StatusBar - new Vector2(0, 200));
        Assert.True(_shade.IsOpen);
        Advance(0.3);
        Assert.Equal(Code, RowText(0));
        Assert.Equal("第一条", RowText(1));
        Assert.Null(_overlays.Find("Notification1"));   // the banners made room for the list

        _banners.Show("短信 · 家居商城", "第三条");
        Tick();
        Assert.Equal("第三条", RowText(0));
        // Banner nodes are numbered by message, so a banner for the third message would carry this
        // name.
        Assert.Null(_overlays.Find("Notification3"));

        // A tap beside the card closes it.
        Press(new Vector2(270, 40));
        Advance(0.3);
        Assert.False(_shade.IsOpen);
    }
}
