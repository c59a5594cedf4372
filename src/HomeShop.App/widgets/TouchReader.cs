using System.Numerics;
using HomeShop.App.Platform;
using HomeShop.Engine.Input;

namespace HomeShop.App.Widgets;

/// <summary>
/// One-finger touches as the swipe readers poll them each frame, in the phone's screen pixels:
/// where a touch began in this frame, where it ended in this frame.
/// </summary>
/// <remarks>A gesture during which a second finger touched is no one-finger touch: its end is not reported.</remarks>
internal sealed class TouchReader
{
    private bool _multi;

    /// <summary>Reads this frame's input; at most one of the two outputs is set.</summary>
    public void Read(EventSystem events, out Vector2? began, out Vector2? ended)
    {
        began = ended = null;
        if (events.TouchCount > 1) _multi = true;
        if (events.PointerDownThisFrame && events.TouchCount == 1)
        {
            _multi = false;
            began = PhoneScreen.ToPixels(events.Touches.First().PressPosition);
        }
        else if (events.PointerUpThisFrame && events.TouchCount == 0)
        {
            if (!_multi) ended = PhoneScreen.ToPixels(events.LastPointerPosition);
            _multi = false;
        }
    }
}
