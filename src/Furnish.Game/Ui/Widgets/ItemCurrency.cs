using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// A currency counter: the currency's icon and amount, kept up to date while shown, and an add button (not for
/// Gold) that announces its currency through <see cref="OnAdd"/>.
/// </summary>
public sealed class ItemCurrency : Component
{
    // Game state of the current world: a new world starts from these values.
    private sealed class CurrencyHooks
    {
        public Action<TypeResource>? OnAdd;
    }

    public static Action<TypeResource>? OnAdd { get => PerWorld<CurrencyHooks>.Current.OnAdd; set => PerWorld<CurrencyHooks>.Current.OnAdd = value; }

    public TypeResource resourceType;
    public Image? imageIcon;
    public Image? imageIconAdd;
    public Text textAmount = null!;
    public Button? buttonAdd;
    public bool isBigNumber;

    private bool _created;
    private Action? _onAddClicked;
    private Action<TypeResource, BigDouble, BigDouble>? _onChanged;

    public TypeResource ResourceType => resourceType;

    // Done on the first showing: a widget built in code gets its fields after its creation.
    private void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        if (resourceType == TypeResource.Gold)
        {
            imageIconAdd?.GameObject.SetActive(false);
            var rt = textAmount.GetComponent<RectTransform>();
            if (rt is not null) rt.OffsetMax = rt.OffsetMax with { X = 0 };
            if (buttonAdd != null) buttonAdd.Interactable = false;
        }
        if (imageIcon != null) imageIcon.Sprite = ControllerSprite.Instance.GetResourceIcon(resourceType);
    }

    protected override void OnEnable()
    {
        if (textAmount == null) return;
        EnsureCreated();
        SetAmount(ControllerResource.Get(resourceType).Amount);
        _onAddClicked ??= OnAddClicked;
        _onChanged ??= OnChanged;
        buttonAdd?.OnClick.AddListener(_onAddClicked);
        ControllerResource.OnChanged += _onChanged;
    }

    protected override void OnDisable()
    {
        if (_onAddClicked is not null) buttonAdd?.OnClick.RemoveListener(_onAddClicked);
        if (_onChanged is not null) ControllerResource.OnChanged -= _onChanged;
    }

    public void SetAmount(BigDouble amount) => textAmount.Value = isBigNumber ? amount.ToLetter() : amount.ToString();

    public void OnAddClicked() => OnAdd?.Invoke(resourceType);

    public void OnChanged(TypeResource type, BigDouble oldAmount, BigDouble newAmount)
    {
        if (type == resourceType) SetAmount(newAmount);
    }
}

/// <summary>A currency amount on a background in the currency's colour.</summary>
public sealed class ItemCurrencyColor : Component
{
    public TypeResource resourceType;
    public Image? imageBackground;
    public Image? imageIcon;
    public Text textAmount = null!;

    /// <summary>Shows the currency's colour and icon (called at creation by the layouts that build it).</summary>
    public void Setup()
    {
        if (imageBackground != null) imageBackground.Color = GetColor();
        if (imageIcon != null) imageIcon.Sprite = ControllerSprite.Instance.GetResourceIcon(resourceType);
    }

    protected override void Start() => Setup();

    public Color GetColor() => resourceType switch
    {
        TypeResource.Gold => ExtensionColorText.GetColor("#ECD038"),
        TypeResource.Zorv => ExtensionColorText.GetColor("#BF87F1"),
        TypeResource.Ton => ExtensionColorText.GetColor("#2CA3EE"),
        _ => Color.White,
    };

    public void SetAmount(int amount) => textAmount.Value = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetAmount(float amount) => textAmount.Value = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetAmount(BigDouble amount) => textAmount.Value = amount.ToLetter();
}

/// <summary>Puts the server's Gold and Zorv into the currencies, whose counters then show them.</summary>
public sealed class ItemCurrencies : GameplayListener
{
    public override void OnGameInfoChanged(ModelApiGameInfo info)
    {
        ControllerResource.Set(TypeResource.Gold, info.ScParse);
        ControllerResource.Set(TypeResource.Zorv, info.hc_currency);
    }
}

/// <summary>The Gold the player has earned, as a short text.</summary>
public sealed class ItemLifetimeCurrency : GameplayListener
{
    public Text textAmount = null!;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (textAmount != null && Links.Get<IServerModels>().GameInfo is { } info) OnGameInfoChanged(info);
    }

    public override void OnGameInfoChanged(ModelApiGameInfo info) => textAmount.Value = info.ScParse.ToLetter();
}
