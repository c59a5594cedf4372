using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Controls;

/// <summary>
/// A pressable control. A click is a press and a release on the button without a drag in
/// between (the event system cancels the click once a drag starts); it raises <see cref="onClick"/>.
/// </summary>
/// <remarks>
/// The button needs a raycast-target <see cref="Graphic"/> on its node or below it to be hit.
/// While pressed, <see cref="TargetGraphic"/> (when set) is tinted by <see cref="PressedTint"/>.
/// </remarks>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IKeyboardControl
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    [NonSerialized] private bool _pressed;
    [NonSerialized] private SKColor _colorBeforePress;

    /// <summary>Raised on every click while the button is interactable.</summary>
    public UIEvent onClick { get; } = new();

    /// <summary>A button that is not interactable ignores presses and clicks.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) Release();
        }
    }

    /// <summary>The graphic that shows the pressed tint; none means no tint.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { if (_targetGraphic == value) return; Release(); _targetGraphic = value; }
    }

    /// <summary>Multiplied into the target graphic's colour while pressed.</summary>
    public SKColor PressedTint { get; set; } = new(0xD0, 0xD0, 0xD0);

    public bool IsPressed => _pressed;

    public void OnPointerDown(PointerEventData e)
    {
        if (!_interactable || _pressed) return;
        _pressed = true;
        if (_targetGraphic == null) return;
        _colorBeforePress = _targetGraphic.Color;
        _targetGraphic.Color = Multiply(_colorBeforePress, PressedTint);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerClick(PointerEventData e)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }

    bool IKeyboardControl.CanTakeKeyboardFocus => _interactable && IsActiveAndEnabled;

    /// <summary>Enter or Space on the focused button: the same click a tap gives.</summary>
    void IKeyboardControl.PressFromKeyboard()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }

    protected internal override void OnHidden() => Release();

    private void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        if (_targetGraphic != null) _targetGraphic.Color = _colorBeforePress;
    }

    private static SKColor Multiply(SKColor a, SKColor b) => new(
        (byte)(a.Red * b.Red / 255), (byte)(a.Green * b.Green / 255),
        (byte)(a.Blue * b.Blue / 255), (byte)(a.Alpha * b.Alpha / 255));
}
