/*
 * Two widgets built on toggles. The selector listens to its opening toggle and its item group
 * while enabled: an item switched on is turned into the enum value numbered like its position,
 * shown as text and passed to the callback, while Select goes the other way, from value to toggle.
 * The second widget counts scaled time down once its toggle goes on, then switches it off.
 */
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// A drop-down selector over the members of T: the select toggle opens the list of item toggles (drawn above
/// its surroundings); switching an item on closes the list, shows the item's text and raises <see cref="OnSelected"/>.
/// </summary>
public abstract class ItemSelect<T> : Component where T : struct, Enum
{
    public Text textSelect = null!;
    public Toggle toggleSelect = null!;
    public ToggleGroup toggleItems = null!;
    public Action<T>? OnSelected;

    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added; a fresh lambda
    /// would not match it.
    /// </summary>
    private Action<bool>? _onSelectClick;
    private Action<Toggle>? _onItemSelected;

    protected override void OnEnable()
    {
        if (toggleSelect == null || toggleItems == null) return;
        _onSelectClick ??= _ => OnSelectClick();
        _onItemSelected ??= OnItemSelected;
        toggleSelect.OnValueChanged.AddListener(_onSelectClick);
        toggleItems.OnToggleOn.AddListener(_onItemSelected);
    }

    protected override void OnDisable()
    {
        if (toggleSelect == null || toggleItems == null) return;
        if (_onSelectClick is not null) toggleSelect.OnValueChanged.RemoveListener(_onSelectClick);
        if (_onItemSelected is not null) toggleItems.OnToggleOn.RemoveListener(_onItemSelected);
        // The listeners are already removed here, so closing the list does not run OnSelectClick.
        toggleSelect.IsOn = false;
    }

    /// <summary>The opened list gets its own canvas sorted above its surroundings.</summary>
    public void OnSelectClick()
    {
        var holder = toggleItems.Transform.Parent?.GameObject;
        if (holder is null) return;
        // Looked up first, so that repeated clicks reuse one canvas.
        var canvas = holder.GetComponent<Canvas>() ?? holder.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 1;
    }

    public void OnItemSelected(Toggle toggle)
    {
        var index = IndexOf(toggle);
        if (index < 0) return;
        // The toggle's position serves as the enum's number: the third toggle gives the member
        // with value 2. Toggles must therefore follow the enum's values, from 0 and without gaps.
        var value = (T)Enum.ToObject(typeof(T), index);
        toggleSelect.IsOn = false;
        textSelect.Value = GetText(value);
        OnSelected?.Invoke(value);
    }

    public virtual string GetText(T value) => value.ToString();

    /// <summary>
    /// A value without a toggle changes nothing, not even the text. With the trigger, OnSelected is
    /// left to the group's listener; without it the toggle is set silently.
    /// </summary>
    public void Select(T value, bool animateChange, bool triggerValueChanged)
    {
        var index = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
        var toggles = toggleItems.Toggles;
        if (index < 0 || index >= toggles.Count) return;
        textSelect.Value = GetText(value);
        if (triggerValueChanged) toggles[index].IsOn = true;
        else toggles[index].SetIsOnWithoutNotify(true);
    }

    private int IndexOf(Toggle toggle)
    {
        var toggles = toggleItems.Toggles;
        for (var i = 0; i < toggles.Count; i++) if (ReferenceEquals(toggles[i], toggle)) return i;
        return -1;
    }
}

/// <summary>A toggle that switches itself off three seconds (game time) after it was switched on.</summary>
public sealed class UIToggleAutoOff : Component
{
    public const float OnSeconds = 3f;

    private Toggle? _toggle;
    private float _remaining;
    private Action<bool>? _onValueChanged;

    public float Remaining => _remaining;

    private Toggle? Toggle => _toggle ??= GetComponent<Toggle>();

    protected override void OnEnable()
    {
        _onValueChanged ??= OnValueChanged;
        Toggle?.OnValueChanged.AddListener(_onValueChanged);
    }

    protected override void OnDisable()
    {
        if (_onValueChanged is not null) Toggle?.OnValueChanged.RemoveListener(_onValueChanged);
    }

    public void OnValueChanged(bool isOn) => _remaining = isOn ? OnSeconds : 0;

    protected override void Update()
    {
        if (_remaining <= 0) return;
        _remaining -= Time.DeltaTime;
        // Reached with time still left before this frame: 0.01 minus a frame of 0.02 gives −0.01,
        // the toggle goes off, and the next Update returns at once.
        if (_remaining <= 0 && Toggle is { } t) t.IsOn = false;
    }
}
