using System.Numerics;
using HomeShop.Engine.Input;

namespace HomeShop.Desktop.Input;

/// <summary>
/// Sends the window's input to the app's scene or to the host's overlay scene drawn above it
/// (the sheets and notices of the desktop's host activity). A touch or wheel turn goes to the
/// overlay when it starts on something the overlay shows; keys and text go to the overlay while
/// one of its fields has focus, and the back key — with Tab, Enter and Space — goes to it while
/// it shows anything (or while the host says so: a sheet takes it, a notice at the top does not).
/// </summary>
public sealed class InputRouter
{
    private readonly Engine.Tree.Scene _app;
    private readonly Engine.Tree.Scene _overlay;
    private readonly Func<bool>? _overlayTakesBackKey;
    private readonly Dictionary<int, EventSystem> _touchOwners = new();

    /// <param name="overlayTakesBackKey">When the back key goes to the overlay; default: while it shows anything.</param>
    public InputRouter(Engine.Tree.Scene app, Engine.Tree.Scene overlay, Func<bool>? overlayTakesBackKey = null)
    {
        _app = app;
        _overlay = overlay;
        _overlayTakesBackKey = overlayTakesBackKey;
    }

    private bool OverlayShowsSomething
    {
        get
        {
            foreach (var child in _overlay.Root.Children)
                if (child.ActiveSelf) return true;
            return false;
        }
    }

    private EventSystem At(Vector2 scenePoint) =>
        OverlayShowsSomething && _overlay.Events.Raycast(scenePoint) != null ? _overlay.Events : _app.Events;

    private bool OverlayTakesBackKey => _overlayTakesBackKey?.Invoke() ?? OverlayShowsSomething;

    // While a sheet takes the back key it takes the keyboard round too (Tab, Enter, Space), so
    // a sheet is used by keys like any screen and the app beneath does not move meanwhile.
    private EventSystem ForKeys(Key key) =>
        _overlay.Events.Focused != null || ((key is Key.Escape or Key.Back or Key.Tab or Key.Enter or Key.Space) && OverlayTakesBackKey)
            ? _overlay.Events : _app.Events;

    public void PointerDown(Vector2 position, int pointerId)
    {
        var target = At(position);
        _touchOwners[pointerId] = target;
        target.PointerDown(position, pointerId);
    }

    public void PointerMove(Vector2 position, int pointerId)
    {
        if (_touchOwners.TryGetValue(pointerId, out var owner)) owner.PointerMove(position, pointerId);
    }

    public void PointerUp(Vector2 position, int pointerId)
    {
        if (_touchOwners.Remove(pointerId, out var owner)) owner.PointerUp(position, pointerId);
    }

    public void Wheel(Vector2 position, Vector2 delta) => At(position).Wheel(position, delta);

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => ForKeys(key).KeyDown(key, modifiers);

    // A key release goes to both, so neither keeps a key held down.
    public void KeyUp(Key key)
    {
        _app.Events.KeyUp(key);
        _overlay.Events.KeyUp(key);
    }

    public void TextInput(string text) =>
        (_overlay.Events.Focused != null ? _overlay.Events : _app.Events).TextInput(text);
}
