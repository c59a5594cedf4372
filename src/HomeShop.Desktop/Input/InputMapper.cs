using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using HomeShop.Desktop.Window;
using HomeShop.Engine.UI;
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

    private readonly StringBuilder _text = new();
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

    private static bool PumpKeys(InputRouter events)
    {
        bool any = false;
        var modifiers = CurrentModifiers();

        foreach (var (window, scene) in EditingKeys)
            any |= PumpKey(events, window, scene, modifiers, repeat: true);
        if ((modifiers & KeyModifiers.Control) != 0)
            foreach (var (window, scene) in ShortcutKeys)
                any |= PumpKey(events, window, scene, modifiers, repeat: true);
        any |= PumpKey(events, KeyboardKey.Escape, Key.Escape, modifiers, repeat: false);
        return any;
    }

    private static bool PumpKey(InputRouter events, KeyboardKey window, Key scene, KeyModifiers modifiers, bool repeat)
    {
        bool any = false;
        if (Raylib.IsKeyPressed(window) || (repeat && Raylib.IsKeyPressedRepeat(window)))
        {
            events.KeyDown(scene, modifiers);
            any = true;
        }
        if (Raylib.IsKeyReleased(window))
        {
            events.KeyUp(scene);
            any = true;
        }
        return any;
    }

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
