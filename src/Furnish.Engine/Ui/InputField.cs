namespace Furnish.Engine.UI;

public enum InputContentType { Standard, Password }

/// <summary>
/// A single-line text entry. A tap focuses it; while focused it takes the frame's typed characters (control
/// characters are ignored), Backspace deletes the last character and Enter submits and ends editing. A
/// password field shows one '•' per character. <see cref="TextComponent"/> shows the text,
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public const char MaskCharacter = '•';
    private const float CaretBlinkSeconds = 0.5f;

    private string _text = "";
    private float _blink;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter or focus lost).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void ActivateInputField() => EventSystem.Current.SetSelected(GameObject);

    public void DeactivateInputField()
    {
        if (ReferenceEquals(EventSystem.Current.Selected, GameObject)) EventSystem.Current.SetSelected(null);
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _blink = 0;
        Refresh();
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
        IsFocused = false;
        Refresh();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = World.Current.Input;
        if (input.HasTypedText)
        {
            var typed = input.TypedText;
            input.ConsumeTypedText();
            Append(typed);
        }
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0) SetText(RemoveLast(_text), true);
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        _blink += Time.UnscaledDeltaTime;
        if (TextComponent is { } t) t.ShowCaret = _blink % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
    }

    private void Append(string typed)
    {
        var next = _text;
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && next.Length >= CharacterLimit) break;
            next += ch;
        }
        if (!ReferenceEquals(next, _text)) SetText(next, true);
    }

    private static string RemoveLast(string s)
    {
        // Keep surrogate pairs whole.
        var cut = s.Length >= 2 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? 2 : 1;
        return s[..^cut];
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _blink = 0;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>What the text widget shows: the text, or one mask character per character.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    private void Refresh()
    {
        if (TextComponent is { } t && !t.IsDestroyed)
        {
            t.RichText = false;
            t.Value = DisplayText;
            t.ShowCaret = IsFocused;
            t.CaretColor = t.Color;
        }
        if (Placeholder is { } p && !p.IsDestroyed) p.Enabled = _text.Length == 0;
    }
}
