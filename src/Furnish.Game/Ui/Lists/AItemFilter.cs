using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>Filter tabs over the toggle group of its object: tab i stands for the member of T whose value is i.</summary>
public abstract class AItemFilter<T> : Component where T : struct, Enum
{
    // Game state of the current world: a new world starts from these values.
    private sealed class FilterHooks
    {
        public Action<T>? OnChanged;
    }

    public static Action<T>? OnChanged { get => PerWorld<FilterHooks>.Current.OnChanged; set => PerWorld<FilterHooks>.Current.OnChanged = value; }

    private ToggleGroup? _group;
    private readonly List<(Toggle Toggle, Action<bool> Listener)> _hooked = new();
    private int _enables;

    protected ToggleGroup? Group => _group;

    protected override void Awake() => _group = GetComponent<ToggleGroup>();

    protected override void OnEnable()
    {
        HookNextFrame(++_enables).Forget("filter tabs");
    }

    // One frame later, once the tabs of the group have registered with it.
    private async Task HookNextFrame(int enable)
    {
        await Wait.NextFrame();
        if (enable == _enables && IsActiveAndEnabled) Hook();
    }

    protected override void OnDisable()
    {
        _enables++;
        foreach (var (toggle, listener) in _hooked) toggle.OnValueChanged.RemoveListener(listener);
        _hooked.Clear();
    }

    private void Hook()
    {
        if (_group is null) return;
        var toggles = _group.Toggles;
        for (var i = 0; i < toggles.Count; i++)
        {
            var index = i;
            Action<bool> listener = isOn => { if (isOn) OnSelect(index); };
            toggles[i].OnValueChanged.AddListener(listener);
            _hooked.Add((toggles[i], listener));
        }
    }

    public void OnSelect(int index) => OnChanged?.Invoke((T)Enum.ToObject(typeof(T), index));

    /// <summary>Switches on the tab of <paramref name="value"/> (with its events) unless it already is.</summary>
    public void SetData(T value)
    {
        if (_group is null) return;
        var index = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
        if (index < 0 || index >= _group.Toggles.Count) return;
        var toggle = _group.Toggles[index];
        if (!toggle.IsOn) toggle.IsOn = true;
    }
}
