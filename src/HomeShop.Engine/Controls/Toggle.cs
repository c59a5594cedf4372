using HomeShop.Engine.Input;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Controls;

/// <summary>
/// An on/off control. Setting <see cref="IsOn"/> raises <see cref="onValueChanged"/> only when the
/// value changes; a tap flips it, except that in a group without switch-off tapping the toggle
/// that is on does nothing.
/// </summary>
/// <remarks>
/// In an exclusive <see cref="ToggleGroup"/>, turning one toggle on first turns the others off
/// (their listeners see false), then raises its own true. Membership is the <see cref="Group"/>
/// reference (set by scene data, remapped by instantiate) and holds whether or not the toggle is
/// shown, so a screen can switch tabs while it is hidden.
/// </remarks>
public class Toggle : Behaviour, IPointerClickHandler, IKeyboardControl
{
    private bool _isOn;
    private bool _interactable = true;
    private ToggleGroup? _group;
    private Graphic? _checkmark;
    [NonSerialized] private ToggleGroup? _registeredIn;

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set { if (_checkmark == value) return; _checkmark = value; ApplyCheckmark(); }
    }

    /// <summary>The exclusive group this toggle belongs to, if any.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            SyncMembership();
        }
    }

    public void OnPointerClick(PointerEventData e) => Flip();

    bool IKeyboardControl.CanTakeKeyboardFocus => _interactable && IsActiveAndEnabled;
    void IKeyboardControl.PressFromKeyboard() => Flip();

    /// <summary>What a tap does: flips, except the toggle that is on in a group without switch-off.</summary>
    private void Flip()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        if (_isOn && InActiveGroup && !_registeredIn!.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    private bool InActiveGroup => _registeredIn != null && _registeredIn.Exists;

    private void Set(bool value, bool notify)
    {
        if (InActiveGroup)
        {
            var group = _registeredIn!;
            if (value)
            {
                if (_isOn) return;
                group.TurnOthersOff(this, notify);
            }
            else if (_isOn && !group.AllowSwitchOff && !group.AnyOtherOn(this))
            {
                // An exclusive group without switch-off always keeps one toggle on.
                return;
            }
        }
        SetRaw(value, notify);
    }

    /// <summary>Changes the value without consulting the group (the group's own bookkeeping uses this).</summary>
    internal void SetRaw(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ApplyCheckmark();
        Invalidate();
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void OnCreated() => SyncMembership();

    protected internal override void OnShown() => ApplyCheckmark();

    protected internal override void OnDestroyed()
    {
        _registeredIn?.Unregister(this);
        _registeredIn = null;
    }

    protected internal override void OnInstantiated()
    {
        ApplyCheckmark();
        SyncMembership();
    }

    private void SyncMembership()
    {
        var wanted = _group;
        if (wanted == _registeredIn) return;
        _registeredIn?.Unregister(this);
        _registeredIn = wanted;
        wanted?.Register(this);
    }

    private void ApplyCheckmark()
    {
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }
}
