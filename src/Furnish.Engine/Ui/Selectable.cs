namespace Furnish.Engine.UI;

/// <summary>
/// Base of the widgets the player presses. It tints its <see cref="TargetGraphic"/> by state (normal, pressed,
/// disabled) without touching the graphic's own colour. A selectable reacts only when it is
/// <see cref="Interactable"/>, active and enabled, and no canvas group above it forbids interaction.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; by default the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // Until one is given, look again while there is none (the image may be added after the button).
            if (!_targetSet && (_target is null || _target.IsDestroyed)) _target = GetComponent<Graphic>();
            return _target;
        }
        set { _target = value; _targetSet = true; }
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyTint();
    }

    // The tint follows the state every frame, so a canvas group switched off elsewhere greys the widget at once.
    protected internal override void Update() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (TargetGraphic is { } g && !g.IsDestroyed) g.StateTint = Color.White;
    }

    private void ApplyTint()
    {
        if (TargetGraphic is not { } g || g.IsDestroyed) return;
        g.StateTint = !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }
}

/// <summary>A pressable widget that raises <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Raises the click as if the player tapped the button (when interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        EventSystem.Current.RaiseSelectable(new SelectableSignal(SelectableSignal.ButtonName, this, true));
        OnClick.Invoke();
    }
}
