using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Controls;

/// <summary>
/// Makes the toggles that name it in their <see cref="Toggle.Group"/> mutually exclusive:
/// at most one is on, and without <see cref="AllowSwitchOff"/> the one that is on cannot be
/// tapped off.
/// </summary>
public class ToggleGroup : Behaviour
{
    [NonSerialized] private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of this group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles { get { Prune(); return _toggles; } }

    // A toggle destroyed before it was ever shown gets no destroyed hook; drop it here.
    private void Prune() => _toggles.RemoveAll(t => !t.Exists);

    public bool AnyTogglesOn()
    {
        Prune();
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => Toggles.Where(t => t.IsOn).ToArray();

    /// <summary>Turns every toggle of the group off, raising their changes.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        Prune();
        foreach (var t in _toggles.ToArray()) t.SetRaw(false, notify);
    }

    internal bool AnyOtherOn(Toggle except)
    {
        Prune();
        foreach (var t in _toggles) if (t != except && t.IsOn) return true;
        return false;
    }

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        Prune();
        foreach (var t in _toggles.ToArray())
            if (t != keep) t.SetRaw(false, notify);
    }

    internal void Register(Toggle toggle)
    {
        if (_toggles.Contains(toggle)) return;
        // A toggle that joins already on while another is on gives way: the group stays exclusive.
        if (toggle.IsOn && AnyOtherOn(toggle)) toggle.SetRaw(false, notify: true);
        _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);
}
