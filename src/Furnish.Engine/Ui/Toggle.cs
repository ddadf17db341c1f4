namespace Furnish.Engine.UI;

/// <summary>
/// An on/off widget. A tap flips it; <see cref="Graphic"/> (the check mark) is shown while on. In a
/// <see cref="ToggleGroup"/> switching one on switches the others off, and the last one cannot be switched
/// off unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark, shown only while on.</summary>
    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_group is not null && _isOn) _group.NotifyOn(this, true);
        }
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
        EventSystem.Current.RaiseSelectable(new SelectableSignal(SelectableSignal.ToggleName, this, _isOn));
    }

    protected internal override void OnEnable() => ShowGraphic();

    protected internal override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        // The last toggle on in a group that needs one stays on.
        if (!value && _isOn && _group is not null && !_group.AllowSwitchOff && !_group.AnyOtherOn(this)) return;
        if (value == _isOn) return;
        _isOn = value;
        ShowGraphic();
        if (value) _group?.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
        if (value && notify) _group?.OnToggleOn.Invoke(this);
    }

    private void ShowGraphic()
    {
        if (Graphic is { } g && !g.IsDestroyed) g.Enabled = _isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether tapping the toggle that is on may leave none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group in the order they joined it.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>Raised with the toggle that the player (or code with notification) switched on.</summary>
    public UiEvent<Toggle> OnToggleOn { get; } = new();

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles) if (t.IsOn) return t;
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle is not null;

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles) if (!ReferenceEquals(t, except) && t.IsOn) return true;
        return false;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }
}
