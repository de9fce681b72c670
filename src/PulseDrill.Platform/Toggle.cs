/*
 * Flips an on/off state on a press and, when turning on, switches the other members of its group
 * off. IsOn and SetIsOnWithoutNotify both go through Set and differ only in whether handlers run.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Exclusive group: switching one toggle on switches the others off, the one switched off notified first.</summary>
public sealed class ToggleGroup
{
    internal readonly List<Toggle> Toggles = new();
    public bool AllowSwitchOff;
    public IReadOnlyList<Toggle> Members => Toggles;
}

public sealed class Toggle : Selectable
{
    private ToggleGroup? _group;
    private bool _isOn;
    public UiEvent<bool> OnValueChanged = new();

    protected override void OnSelectableCloned()
    {
        OnValueChanged = new UiEvent<bool>();
        // The copy is not in the group's list, so it takes part only once Group is assigned again.
        _group = null;
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Toggles.Remove(this);
            _group = value;
            _group?.Toggles.Add(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (value && _group != null)
        {
            // Walks a copy of the list, since a handler may move toggles in or out of the group.
            foreach (var other in _group.Toggles.ToArray())
            {
                if (other == this || !other._isOn) continue;
                other._isOn = false;
                if (notify) other.OnValueChanged.Invoke(false);
            }
        }
        _isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void Released(Vector3 world)
    {
        // Only a press is refused here; code that sets IsOn to false can still leave the group
        // with nothing on.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}
