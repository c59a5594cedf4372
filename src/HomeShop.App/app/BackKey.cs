using HomeShop.Engine.Platform;
using HomeShop.Engine.Scene;

namespace HomeShop.App;

/// <summary>
/// The device back key as the screens see it: only on a phone (or the desktop's phone
/// emulation), and only in the frame tick in which the key went down.
/// </summary>
/// <remarks>
/// One press closes one layer: of the shown screens that handle the key
/// (<see cref="IHandlesBackKey"/>), only the topmost in draw order gets the press, judged on the
/// screens shown when the frame's first screen asked — so a sheet that closes itself does not
/// hand the same press to the screen below it.
/// </remarks>
public static class BackKey
{
    private static Scene _askedScene;
    private static long _askedFrame = -1;
    private static UIScene _taker;

    /// <summary>The key went down in this frame (on a phone only).</summary>
    public static bool Pressed => Device.IsAndroid && Device.BackKeyDown;

    /// <summary>Whether this frame's press is for <paramref name="screen"/>.</summary>
    public static bool PressedFor(UIScene screen)
    {
        if (!Pressed || screen?.Scene == null) return false;
        var scene = screen.Scene;
        if (scene != _askedScene || scene.Loop.FrameCount != _askedFrame)
        {
            _askedScene = scene;
            _askedFrame = scene.Loop.FrameCount;
            _taker = scene.FindObjectsOfType<UIScene>().LastOrDefault(s => s is IHandlesBackKey);
        }
        return _taker == screen;
    }
}

/// <summary>
/// A screen that takes the back key: the topmost one shown gets each press. A popup that takes
/// it and does nothing keeps the press from the screens below it.
/// </summary>
public interface IHandlesBackKey { }
