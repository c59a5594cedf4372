using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using HomeShop.Desktop.Window;
using HomeShop.Engine.Input;
using Raylib_cs;

namespace HomeShop.Desktop.Input;

/// <summary>
/// Turns what the window reported since the last poll into the scene's input: the mouse as one
/// touch, the wheel, editing keys with their modifiers, typed text (any Unicode code point),
/// Esc and the mouse's back button as the phone's back key, and dropped files.
/// </summary>
/// <remarks>Read once after every poll of the window's events, on the window's thread.</remarks>
public sealed class InputMapper
{
    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointerId = 0;

    private static readonly (KeyboardKey Window, Key Scene)[] EditingKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab),
    };

    /// <summary>Letters that are commands only together with Ctrl (otherwise they arrive as text).</summary>
    private static readonly (KeyboardKey Window, Key Scene)[] ShortcutKeys =
    {
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X), (KeyboardKey.Z, Key.Z),
    };

    private static readonly Dictionary<KeyboardKey, Key> KeyMap =
        EditingKeys.Concat(ShortcutKeys).Append((KeyboardKey.Escape, Key.Escape)).Append((KeyboardKey.Space, Key.Space))
            .ToDictionary(k => k.Item1, k => k.Item2);

    private readonly StringBuilder _text = new();
    private readonly HashSet<KeyboardKey> _held = new();
    private readonly List<KeyboardKey> _released = new();
    private bool _mouseDown;
    private Vector2 _lastMouse;

    /// <summary>Files dropped on the window since the last poll; raised on the window's thread.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>
    /// Feeds the input of the last poll to the scenes through <paramref name="events"/>; returns whether there was any.
    /// <paramref name="pixelRatio"/> converts window coordinates to drawable pixels.
    /// </summary>
    public bool Pump(InputRouter events, Letterbox layout, float pixelRatio)
    {
        bool any = PumpMouse(events, layout, pixelRatio);
        any |= PumpKeys(events);
        any |= PumpText(events);
        any |= PumpDroppedFiles();
        return any;
    }

    private bool PumpMouse(InputRouter events, Letterbox layout, float pixelRatio)
    {
        bool any = false;
        var pixel = Raylib.GetMousePosition() * pixelRatio;
        var scenePoint = layout.ToScene(pixel);

        // A press on the bars beside the screen is not a touch; a touch that started on the
        // screen keeps going wherever the mouse goes until it is released.
        if (!_mouseDown && Raylib.IsMouseButtonPressed(MouseButton.Left) && layout.Contains(pixel))
        {
            events.PointerDown(scenePoint, MousePointerId);
            _mouseDown = true;
            _lastMouse = scenePoint;
            any = true;
        }
        else if (_mouseDown)
        {
            if (scenePoint != _lastMouse)
            {
                events.PointerMove(scenePoint, MousePointerId);
                _lastMouse = scenePoint;
                any = true;
            }
            if (!Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                events.PointerUp(scenePoint, MousePointerId);
                _mouseDown = false;
                any = true;
            }
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero && layout.Contains(pixel))
        {
            // Notches, y > 0 when the wheel turns away from the user.
            events.Wheel(scenePoint, wheel);
            any = true;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Back))
        {
            events.KeyDown(Key.Back);
            any = true;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Back))
        {
            events.KeyUp(Key.Back);
            any = true;
        }
        return any;
    }

    private bool PumpKeys(InputRouter events)
    {
        bool any = false;
        var modifiers = CurrentModifiers();
        bool control = (modifiers & KeyModifiers.Control) != 0;

        // Presses come from the window's queue, in the order typed: a key pressed and released
        // again between two polls is still seen.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var windowKey = (KeyboardKey)code;
            // A modifier pressed earlier in the queue counts even if it is up again by now.
            var pressedModifier = ModifierOf(windowKey);
            if (pressedModifier != KeyModifiers.None)
            {
                modifiers |= pressedModifier;
                control |= pressedModifier == KeyModifiers.Control;
                continue;
            }
            if (!KeyMap.TryGetValue(windowKey, out var key)) continue;
            if (IsShortcutLetter(key) && !control) continue; // a plain letter arrives as text
            events.KeyDown(key, modifiers);
            _held.Add(windowKey);
            any = true;
        }

        // Holding an editing key repeats it, as a phone keyboard does.
        foreach (var (windowKey, key) in EditingKeys)
        {
            if (!Raylib.IsKeyPressedRepeat(windowKey)) continue;
            events.KeyDown(key, modifiers);
            any = true;
        }

        // Released keys, including those released in the same poll they were pressed in.
        foreach (var windowKey in _held)
        {
            if (Raylib.IsKeyDown(windowKey)) continue;
            _released.Add(windowKey);
        }
        foreach (var windowKey in _released)
        {
            _held.Remove(windowKey);
            events.KeyUp(KeyMap[windowKey]);
            any = true;
        }
        _released.Clear();
        return any;
    }

    private static bool IsShortcutLetter(Key key) => key is Key.A or Key.C or Key.V or Key.X or Key.Z;

    private static KeyModifiers ModifierOf(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftSuper or KeyboardKey.RightSuper when OperatingSystem.IsMacOS() => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };

    private static KeyModifiers CurrentModifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        // The Command key does on a Mac what Ctrl does elsewhere.
        if (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper))) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    private bool PumpText(InputRouter events)
    {
        _text.Clear();
        for (int codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            if (IsTypedCharacter(codePoint)) _text.Append(char.ConvertFromUtf32(codePoint));
        }
        if (_text.Length == 0) return false;
        events.TextInput(_text.ToString());
        return true;
    }

    /// <summary>Printable code points; control characters come as keys, surrogates are not characters.</summary>
    internal static bool IsTypedCharacter(int codePoint) =>
        codePoint >= 0x20 && codePoint != 0x7F && !(codePoint >= 0x80 && codePoint < 0xA0)
        && codePoint <= 0x10FFFF && !(codePoint >= 0xD800 && codePoint <= 0xDFFF);

    private unsafe bool PumpDroppedFiles()
    {
        if (!Raylib.IsFileDropped()) return false;
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                string? path = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) paths.Add(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
        if (paths.Count == 0) return false;
        FilesDropped?.Invoke(paths);
        return true;
    }
}
