/*
 * Shows a price with its currency icon and passes the same ModelResource to the caller's action
 * when the player confirms. SetData stores the resource and the action, and OnConfirm, hooked to
 * the button once in Start, reads them at click time, so one popup can serve many purchases. It
 * neither checks nor spends the balance, and confirming does not close it: both are left to the
 * action.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>Asks to confirm paying an amount of a currency; confirming hands the amount to the caller.</summary>
public sealed class PopupConfirmPurchase : UIPopup
{
    public Text textDescription = null!;
    public Text textValue = null!;
    public Image imageIcon = null!;
    public Button buttonConfirm = null!;

    private ModelResource? _resource;
    private Action<ModelResource>? _onConfirm;
    /// <summary>
    /// Kept so that OnDestroy removes the very delegate that Start added.
    /// </summary>
    private Action? _onConfirmClick;

    public ModelResource? Resource => _resource;

    protected override void Start()
    {
        _onConfirmClick ??= OnConfirm;
        buttonConfirm.OnClick.AddListener(_onConfirmClick);
    }

    protected override void OnDestroy()
    {
        if (_onConfirmClick is not null && buttonConfirm != null) buttonConfirm.OnClick.RemoveListener(_onConfirmClick);
    }

    /// <summary>
    /// Replaces the earlier request completely. A null action is allowed and makes the confirm
    /// button do nothing.
    /// </summary>
    public void SetData(string description, ModelResource resource, Action<ModelResource>? onConfirm)
    {
        textDescription.Value = description;
        textValue.Value = resource.Amount.ToString();
        imageIcon.Sprite = ControllerSprite.Instance.GetResourceIcon(resource.Type);
        _resource = resource;
        _onConfirm = onConfirm;
    }

    public void OnConfirm()
    {
        // Does nothing before the first SetData, when there is no resource to hand over.
        if (_resource is not null) _onConfirm?.Invoke(_resource);
    }

    public static PopupConfirmPurchase Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupConfirmPurchase>(layer, PopupNames.PopupConfirmPurchase);
        var (card, backdrop) = UiBuild.PopupFrame(p.Transform, new Vector2(900, 760));
        p.Content = card.Transform;
        // Backing out only hides the popup; the caller is not told that the purchase was declined.
        backdrop.OnClick.AddListener(p.Hide);
        p.textDescription = UiBuild.Label(card.Transform, "Description", "", 56, UiPalette.Ink, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(780, 260));
        p.imageIcon = UiBuild.Image(card.Transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-90, 40), new Vector2(110, 110), Color.White);
        p.textValue = UiBuild.Label(card.Transform, "Value", "", 72, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(70, 40), new Vector2(300, 110), TextAnchor.MiddleLeft);
        p.buttonConfirm = UiBuild.Button(card.Transform, "ButtonConfirm", "Buy", UiPalette.Leaf, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(420, 140));
        return p;
    }
}
