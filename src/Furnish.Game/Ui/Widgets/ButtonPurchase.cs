using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

public enum TypePurchase { Free = 0, Ton = 1, Zorv = 2 }

/// <summary>Three ways to pay for something (free, Ton, Zorv); a press announces the way through <see cref="OnPurchase"/>.</summary>
public sealed class ButtonPurchase : Component
{
    public Text textValueFree = null!;
    public Text textValueTon = null!;
    public Text textValueZorv = null!;
    public Text textPriceZorv = null!;
    public Button buttonFree = null!;
    public Button buttonTon = null!;
    public Button buttonZorv = null!;
    public Action<TypePurchase>? OnPurchase;

    private Action? _onFree, _onTon, _onZorv;

    protected override void OnEnable()
    {
        if (buttonFree == null) return;
        _onFree ??= OnFree;
        _onTon ??= OnTon;
        _onZorv ??= OnZorv;
        buttonFree.OnClick.AddListener(_onFree);
        buttonTon.OnClick.AddListener(_onTon);
        buttonZorv.OnClick.AddListener(_onZorv);
    }

    protected override void OnDisable()
    {
        if (buttonFree == null || _onFree is null) return;
        buttonFree.OnClick.RemoveListener(_onFree);
        buttonTon.OnClick.RemoveListener(_onTon!);
        buttonZorv.OnClick.RemoveListener(_onZorv!);
    }

    public void SetData(string valueFree, string valueTon, string valueZorv, string priceZorv)
    {
        textValueFree.Value = valueFree;
        textValueTon.Value = valueTon;
        textValueZorv.Value = valueZorv;
        textPriceZorv.Value = priceZorv;
    }

    public void OnFree() => OnPurchase?.Invoke(TypePurchase.Free);
    public void OnTon() => OnPurchase?.Invoke(TypePurchase.Ton);
    public void OnZorv() => OnPurchase?.Invoke(TypePurchase.Zorv);
}

/// <summary>
/// Restore purchases. The game sells nothing, so a press only runs the button's busy state through at once
/// (not interactable, the load animation, back), which leaves nothing visible.
/// </summary>
public sealed class ButtonRestorePurchase : Component
{
    public const string LoadClip = "load";

    public UiClip? loadAnimation;
    public Button buttonRestore = null!;

    private Action? _onRestore;

    protected override void OnEnable()
    {
        if (buttonRestore == null) return;
        loadAnimation?.ResetPose();
        _onRestore ??= OnRestore;
        buttonRestore.OnClick.AddListener(_onRestore);
    }

    protected override void OnDisable()
    {
        if (_onRestore is not null && buttonRestore != null) buttonRestore.OnClick.RemoveListener(_onRestore);
    }

    public void OnRestore()
    {
        buttonRestore.Interactable = false;
        if (loadAnimation != null && loadAnimation.Has(LoadClip)) loadAnimation.Play(LoadClip);
        buttonRestore.Interactable = true;
        loadAnimation?.ResetPose();
    }
}

/// <summary>A widget that handles the button of its own object while it is shown.</summary>
public abstract class OwnButtonHandler : Component
{
    private Button? _button;
    private Action? _handler;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable()
    {
        _handler ??= OnPressed;
        _button?.OnClick.AddListener(_handler);
    }

    protected override void OnDisable()
    {
        if (_handler is not null) _button?.OnClick.RemoveListener(_handler);
    }

    protected abstract void OnPressed();
}

/// <summary>Invite a friend; the game has no friends list, so a press does nothing.</summary>
public sealed class ButtonInvite : OwnButtonHandler
{
    public void OnInvite() { }

    protected override void OnPressed() => OnInvite();
}

/// <summary>Copy the invitation link; the game has none, so a press does nothing.</summary>
public sealed class ButtonInviteLink : OwnButtonHandler
{
    public void OnCopy() { }

    protected override void OnPressed() => OnCopy();
}
