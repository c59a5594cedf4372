using System.Collections;
using System.Numerics;
using System.Text;
using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Controls;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any text on one line.</summary>
    Standard,
    /// <summary>Any text on one line, shown masked.</summary>
    Password,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits only, shown masked (a PIN or an SMS code).</summary>
    Pin,
}

/// <summary>
/// A one-line text field: tap to edit (the caret goes where the tap was), type (any script; text
/// arrives as strings), move the caret, select (Shift with the arrows, Home and End; Ctrl+A),
/// copy, cut, paste and delete; masking for passwords and PINs (a masked text is never copied);
/// a placeholder while empty. Text wider than the field scrolls sideways so the caret stays in
/// sight; Tab and Shift+Tab move to the next and previous field of the same screen; a focused
/// field shows a focus border.
/// </summary>
/// <remarks>
/// <see cref="onValueChanged"/> is raised whenever the text changes, by typing or by setting
/// <see cref="Text"/> from code to a different value. <see cref="onEndEdit"/> is raised once when
/// the user ends editing — Enter, Escape, tapping outside, or the field being hidden — and never
/// by setting the text from code. The field's look is its children: <see cref="TextComponent"/>
/// shows the text, <see cref="Placeholder"/> shows while the text is empty; the caret and the
/// selection are thin nodes the field adds under the text label while it is focused. The
/// screen of a field, for Tab, is its top-level node (a child of the scene root); the order is
/// the fields' places on the screen, top to bottom, then left to right.
/// </remarks>
public class InputField : Behaviour, IPointerClickHandler, IFocusable, IKeyboardControl
{
    private string _text = "";
    private Label? _textComponent;
    private Graphic? _placeholder;
    private InputContentType _contentType;
    private int _characterLimit;
    private char _maskChar = '•';
    private bool _interactable = true;
    [NonSerialized] private bool _focused;
    [NonSerialized] private int _caret, _anchor;
    [NonSerialized] private Node? _caretNode, _selectionNode;
    [NonSerialized] private CaretGraphic? _caretGraphic, _selectionGraphic;
    [NonSerialized] private Routine? _blink;
    [NonSerialized] private int _focusCaret = -1;
    [NonSerialized] private Panel? _markedPanel;
    [NonSerialized] private SKColor _unfocusedBorderColor;
    [NonSerialized] private float _unfocusedBorderWidth;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>The field's text. Setting it from code cleans it like typed text (content type,
    /// limit, one line) and raises <see cref="onValueChanged"/> only when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent == value) return;
            RemoveCaret();
            if (_textComponent != null) { _textComponent.ScrollsHorizontally = false; _textComponent.ScrollX = 0; }
            _textComponent = value;
            if (value != null) value.ScrollsHorizontally = true;
            Refresh();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set { if (_placeholder == value) return; _placeholder = value; Refresh(); }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set { if (_contentType == value) return; _contentType = value; SetText(_text, notify: true); Refresh(); }
    }

    /// <summary>Maximum number of characters; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set { value = Math.Max(0, value); if (_characterLimit == value) return; _characterLimit = value; SetText(_text, notify: true); }
    }

    /// <summary>The character shown for each hidden character of a password or PIN.</summary>
    public char MaskChar
    {
        get => _maskChar;
        set { if (_maskChar == value) return; _maskChar = value; Refresh(); }
    }

    /// <summary>A field that is not interactable cannot be focused; focusing it otherwise ends editing.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) DeactivateInputField(); }
    }

    public SKColor CaretColor { get; set; } = new(0x33, 0x33, 0x33);
    public float CaretWidth { get; set; } = 2f;

    /// <summary>The colour laid over selected text.</summary>
    public SKColor SelectionColor { get; set; } = new(0x3D, 0x7E, 0xFF, 0x50);

    /// <summary>The border the field's panel shows while the field is focused (the focus mark).</summary>
    public SKColor FocusBorderColor { get; set; } = new(0x33, 0x33, 0x33);

    /// <summary>Width of the focus border; 0 shows no focus mark.</summary>
    public float FocusBorderWidth { get; set; } = 2f;
    /// <summary>Seconds per half blink of the caret.</summary>
    public float CaretBlinkInterval { get; set; } = 0.5f;

    public bool IsFocused => _focused;

    /// <summary>Caret index in <see cref="Text"/> (UTF-16 units, never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Snap(value); ShowCaretNow(); }
    }

    /// <summary>Start of the selection (the smaller end); equal to <see cref="SelectionEnd"/> when nothing is selected.</summary>
    public int SelectionStart => Math.Min(_anchor, _caret);

    /// <summary>End of the selection (exclusive).</summary>
    public int SelectionEnd => Math.Max(_anchor, _caret);

    public bool HasSelection => _anchor != _caret;

    /// <summary>The selected part of the text.</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret's end moves with Shift).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Snap(anchor);
        _caret = Snap(caret);
        ShowCaretNow();
    }

    public void SelectAll() => Select(0, _text.Length);

    private int Snap(int index) => SnapToCharBoundary(_text, Math.Clamp(index, 0, _text.Length));

    /// <summary>What the text label shows: the text, or the mask for passwords and PINs.</summary>
    public string DisplayText => IsMasked ? new string(_maskChar, _text.Length) : _text;

    private bool IsMasked => _contentType is InputContentType.Password or InputContentType.Pin;

    // ---- focus --------------------------------------------------------------------------------

    bool IKeyboardControl.CanTakeKeyboardFocus => _interactable && IsActiveAndEnabled;
    void IKeyboardControl.PressFromKeyboard() => ActivateInputField();
    bool IKeyboardControl.EditsOnFocus => true;

    /// <summary>Starts editing (as a tap on the field does).</summary>
    public void ActivateInputField()
    {
        if (!_interactable || !IsActiveAndEnabled || Scene == null) return;
        Scene.Events.SetFocus(this);
    }

    /// <summary>Ends editing; raises <see cref="onEndEdit"/> when the field was being edited.</summary>
    public void DeactivateInputField()
    {
        if (_focused && Scene != null && Scene.Events.Focused == this) Scene.Events.SetFocus(null);
        else EndEditing();
    }

    /// <summary>A tap puts the caret where it was, also the tap that starts editing.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        // Measured before focusing: the tap meant the text as it was shown.
        int index = CaretIndexAt(e.Position);
        if (_focused)
        {
            CaretPosition = index;
            return;
        }
        _focusCaret = index;
        ActivateInputField();
        _focusCaret = -1;
    }

    void IFocusable.OnFocus()
    {
        if (_focused) return;
        _focused = true;
        _caret = _anchor = _focusCaret >= 0 ? Snap(_focusCaret) : _text.Length;
        MarkFocus(true);
        EnsureCaret();
        ShowCaretNow();
        if (IsActiveAndEnabled) _blink = StartRoutine(Blink());
    }

    void IFocusable.OnBlur() => EndEditing();

    private void EndEditing()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        StopRoutine(_blink);
        _blink = null;
        RemoveCaret();
        MarkFocus(false);
        if (_textComponent != null) _textComponent.ScrollX = 0;
        onEndEdit.Invoke(_text);
    }

    /// <summary>The focus mark: the field's panel takes the focus border while focused and gets its own back after.</summary>
    private void MarkFocus(bool on)
    {
        if (on)
        {
            if (FocusBorderWidth <= 0 || Node.GetComponent<Panel>() is not { } panel) return;
            _markedPanel = panel;
            _unfocusedBorderColor = panel.BorderColor;
            _unfocusedBorderWidth = panel.BorderWidth;
            panel.BorderColor = FocusBorderColor;
            panel.BorderWidth = Math.Max(FocusBorderWidth, panel.BorderWidth);
        }
        else if (_markedPanel != null)
        {
            _markedPanel.BorderColor = _unfocusedBorderColor;
            _markedPanel.BorderWidth = _unfocusedBorderWidth;
            _markedPanel = null;
        }
    }

    protected internal override void OnShown() => Refresh();

    protected internal override void OnHidden() => DeactivateInputField();

    protected internal override void OnDestroyed() => RemoveCaret();

    // ---- typing -------------------------------------------------------------------------------

    public void OnTextInput(string input)
    {
        if (!_focused || string.IsNullOrEmpty(input)) return;
        Insert(input);
    }

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (!_focused) return false;
        bool ctrl = (modifiers & KeyModifiers.Control) != 0;
        bool shift = (modifiers & KeyModifiers.Shift) != 0;
        switch (key)
        {
            case Key.Enter:
            case Key.Escape:
            case Key.Back:
                DeactivateInputField();
                return true;
            case Key.Tab:
                return false; // the event system's keyboard navigation moves on from here
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0)
                {
                    int from = StepBack(_text, _caret);
                    Replace(from, _caret - from, "");
                }
                return true;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, StepForward(_text, _caret) - _caret, "");
                return true;
            case Key.Left:
                MoveCaret(shift ? StepBack(_text, _caret) : HasSelection ? SelectionStart : StepBack(_text, _caret), shift);
                return true;
            case Key.Right:
                MoveCaret(shift ? StepForward(_text, _caret) : HasSelection ? SelectionEnd : StepForward(_text, _caret), shift);
                return true;
            case Key.Home: MoveCaret(0, shift); return true;
            case Key.End: MoveCaret(_text.Length, shift); return true;
            case Key.A when ctrl:
                SelectAll();
                return true;
            case Key.V when ctrl:
                var clip = Scene?.Events.ClipboardText?.Invoke();
                if (!string.IsNullOrEmpty(clip)) Insert(clip);
                return true;
            case Key.C when ctrl:
                // A masked text never leaves the field.
                if (HasSelection && !IsMasked) Scene?.Events.SetClipboardText?.Invoke(SelectedText);
                return true;
            case Key.X when ctrl:
                if (HasSelection && !IsMasked)
                {
                    Scene?.Events.SetClipboardText?.Invoke(SelectedText);
                    DeleteSelection();
                }
                return true;
            default:
                return false;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Snap(to);
        if (!extend) _anchor = _caret;
        ShowCaretNow();
    }

    private void DeleteSelection() => Replace(SelectionStart, SelectionEnd - SelectionStart, "");

    private void Insert(string input)
    {
        int start = SelectionStart, replaced = SelectionEnd - start;
        var clean = Clean(input, start == 0 && !_text[(start + replaced)..].StartsWith('-'));
        if (clean.Length == 0) return;
        if (_characterLimit > 0)
        {
            int room = _characterLimit - (_text.Length - replaced);
            if (room <= 0) return;
            if (clean.Length > room) clean = clean[..SnapToCharBoundary(clean, room)];
            if (clean.Length == 0) return;
        }
        Replace(start, replaced, clean);
    }

    private void Replace(int start, int length, string with)
    {
        _text = _text.Remove(start, length).Insert(start, with);
        _caret = _anchor = start + with.Length;
        Refresh();
        ShowCaretNow();
        onValueChanged.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        var clean = Clean(value ?? "", allowLeadingMinus: true);
        if (_characterLimit > 0 && clean.Length > _characterLimit) clean = clean[..SnapToCharBoundary(clean, _characterLimit)];
        if (clean == _text) return;
        _text = clean;
        _caret = Math.Min(_caret, _text.Length);
        if (_focused) _caret = _text.Length;
        _anchor = _caret;
        Refresh();
        if (_focused) ShowCaretNow();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Drops what this field does not accept: line breaks and control characters always,
    /// and anything but digits (and one leading minus) in number fields.</summary>
    private string Clean(string s, bool allowLeadingMinus)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool keep = _contentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && i == 0 && allowLeadingMinus),
                InputContentType.Pin => char.IsAsciiDigit(c),
                _ => !char.IsControl(c),
            };
            if (keep) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(s, 0, i, s.Length);
        }
        return sb?.ToString() ?? s;
    }

    // ---- look ---------------------------------------------------------------------------------

    private void Refresh()
    {
        if (_textComponent != null) _textComponent.Text = DisplayText;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
        if (_focused) PlaceCaret();
    }

    private void EnsureCaret()
    {
        if (_caretNode != null || _textComponent == null || _textComponent.Scene == null) return;
        var scene = _textComponent.Scene;
        _selectionNode = scene.CreateNode("Selection", _textComponent.Node);
        _selectionGraphic = _selectionNode.AddComponent<CaretGraphic>();
        _selectionGraphic.RaycastTarget = false;
        _caretNode = scene.CreateNode("Caret", _textComponent.Node);
        _caretGraphic = _caretNode.AddComponent<CaretGraphic>();
        _caretGraphic.RaycastTarget = false;
    }

    private void RemoveCaret()
    {
        foreach (var node in new[] { _caretNode, _selectionNode })
            if (node != null && !node.IsDestroyed) HomeShop.Engine.Tree.Scene.Destroy(node);
        _caretNode = _selectionNode = null;
        _caretGraphic = _selectionGraphic = null;
    }

    private void PlaceCaret()
    {
        if (_caretNode == null || _caretGraphic == null || _textComponent == null) return;
        var label = _textComponent;
        ScrollToCaret(label);
        var anchor = label.Node.Pivot; // anchors at the label's pivot: the label's local origin
        var pos = label.GetCaretPosition(_caret);
        var lineHeight = label.LineHeight;
        _caretNode.AnchorMin = anchor;
        _caretNode.AnchorMax = anchor;
        _caretNode.Pivot = new Vector2(0.5f, 0f);
        _caretNode.SizeDelta = new Vector2(CaretWidth, lineHeight);
        _caretNode.AnchoredPosition = pos;
        _caretGraphic.Color = CaretColor;

        if (_selectionNode == null || _selectionGraphic == null) return;
        _selectionGraphic.Enabled = HasSelection;
        if (!HasSelection) return;
        // The visible part of the selection (the label clips nothing of its children).
        var rect = label.Node.LocalRect;
        float from = Math.Clamp(label.GetCaretPosition(SelectionStart).X, rect.X, rect.XMax);
        float to = Math.Clamp(label.GetCaretPosition(SelectionEnd).X, rect.X, rect.XMax);
        _selectionNode.AnchorMin = anchor;
        _selectionNode.AnchorMax = anchor;
        _selectionNode.Pivot = Vector2.Zero;
        _selectionNode.SizeDelta = new Vector2(to - from, lineHeight);
        _selectionNode.AnchoredPosition = new Vector2(from, pos.Y);
        _selectionGraphic.Color = SelectionColor;
    }

    /// <summary>
    /// Scrolls a text wider than the field just enough to show the caret, and back as far as
    /// the text allows (a shortened text shows no blank tail).
    /// </summary>
    private void ScrollToCaret(Label label)
    {
        float width = label.Node.LocalRect.Width;
        float textWidth = label.TextWidth;
        float room = width - CaretWidth;
        if (textWidth <= room)
        {
            label.ScrollX = 0;
            return;
        }
        float scroll = label.ScrollX;
        // The caret's distance from the start of the text, whatever the current scroll.
        float caret = label.GetCaretPosition(_caret).X - label.Node.LocalRect.X + scroll;
        if (caret - scroll > room) scroll = caret - room;
        if (caret < scroll) scroll = caret;
        label.ScrollX = Math.Clamp(scroll, 0, textWidth - room);
    }

    /// <summary>Typing and caret moves show the caret at once and restart its blink.</summary>
    private void ShowCaretNow()
    {
        if (!_focused) return;
        PlaceCaret();
        if (_caretGraphic != null) _caretGraphic.Enabled = true;
        if (_blink != null && IsActiveAndEnabled)
        {
            StopRoutine(_blink);
            _blink = StartRoutine(Blink());
        }
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            yield return Wait.Seconds(CaretBlinkInterval);
            if (_caretGraphic != null) _caretGraphic.Enabled = !_caretGraphic.Enabled;
        }
    }

    /// <summary>The caret index nearest to a scene point, on the text's first line.</summary>
    private int CaretIndexAt(Vector2 scenePoint)
    {
        if (_textComponent == null) return _text.Length;
        float x = _textComponent.Node.SceneToLocal(scenePoint).X;
        int best = _text.Length;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= _text.Length; i = i < _text.Length ? StepForward(_text, i) : i + 1)
        {
            float d = MathF.Abs(_textComponent.GetCaretPosition(i).X - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private static int StepBack(string s, int i)
        => i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private static int StepForward(string s, int i)
        => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : Math.Min(s.Length, i + 1);

    private static int SnapToCharBoundary(string s, int i)
        => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    /// <summary>The caret bar: a plain filled rect.</summary>
    private sealed class CaretGraphic : Graphic
    {
        public override void Draw(SKCanvas canvas, SKRect rect)
        {
            // Drawn every frame while it blinks: the shared paint, crisp edges for this one draw.
            var paint = RenderPaints.Fill;
            paint.Color = Color;
            paint.IsAntialias = false;
            canvas.DrawRect(rect, paint);
            paint.IsAntialias = true;
        }
    }
}
