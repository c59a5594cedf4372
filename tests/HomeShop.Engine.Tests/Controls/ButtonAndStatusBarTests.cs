/*
 * Tests two controls through a TestWorld: a button, by pointer events, and the status bar
 * component, by switching its node on and changing its properties. The button test follows the
 * tint and counts clicks across a press, a disabled tap and a tap without listeners. The status
 * bar test collects the styles published through a static event, so it must unsubscribe when it
 * ends.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tests.Core;
using SkiaSharp;

namespace HomeShop.Engine.Tests.Controls;

public sealed class ButtonAndStatusBarTests
{
    [Fact]
    public void A_button_tints_while_pressed_and_ignores_taps_when_not_interactable()
    {
        var w = new TestWorld();
        var node = w.Add(null, "m_btn_login", 0, 0, 200, 80);
        var background = node.GetComponent<Box>()!;
        background.Color = new SKColor(0x9A, 0x32, 0x2F);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = background;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // It stands between two counting listeners, so 1 + 10 = 11 clicks proves that the one
        // after the exception still ran.
        button.onClick.AddListener(() => throw new InvalidOperationException("a faulty screen handler"));
        button.onClick.AddListener(() => clicks += 10);

        w.Scene.Events.PointerDown(new Vector2(100, 40));
        w.Tick();
        Assert.True(button.IsPressed);
        Assert.NotEqual(new SKColor(0x9A, 0x32, 0x2F), background.Color);
        w.Scene.Events.PointerUp(new Vector2(100, 40));
        w.Tick();
        Assert.Equal(new SKColor(0x9A, 0x32, 0x2F), background.Color);
        Assert.Equal(11, clicks);               // one failing listener does not stop the others

        button.Interactable = false;
        w.Tap(new Vector2(100, 40));
        button.Interactable = true;
        // With the button enabled again, removing the listeners is what keeps the second tap from
        // adding to the count.
        button.onClick.RemoveAllListeners();
        w.Tap(new Vector2(100, 40));
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void The_status_bar_publishes_its_style_when_shown_and_when_it_changes()
    {
        var w = new TestWorld();
        var seen = new List<StatusBarStyle>();
        StatusBar.StyleChanged += seen.Add;
        try
        {
            var node = w.Add(null, "AppStatusBar", 0, 0, 1, 1, hit: false);
            // The node is switched off before the component is added, so setting the properties
            // below happens while hidden.
            node.SetActive(false);
            var bar = node.AddComponent<StatusBar>();
            bar.State = StatusBarState.TranslucentOverContent;
            bar.BackgroundColor = SKColors.Transparent;
            bar.DarkIcons = true;
            Assert.Empty(seen);                 // nothing is published while hidden

            node.SetActive(true);
            var wanted = new StatusBarStyle(StatusBarState.TranslucentOverContent, false, SKColors.Transparent, true);
            // Showing the bar publishes one style with the final values, not one for each property
            // set earlier.
            Assert.Equal([wanted], seen);
            Assert.Equal(wanted, StatusBar.Current);

            // Setting the value it already has publishes nothing; the change on the next line
            // makes the second entry.
            bar.DarkIcons = true;
            bar.DarkIcons = false;
            Assert.Equal(2, seen.Count);
            Assert.False(seen[^1].DarkIcons);
            Assert.True(seen[^1].IsVisible);
        }
        finally { StatusBar.StyleChanged -= seen.Add; }
    }
}
