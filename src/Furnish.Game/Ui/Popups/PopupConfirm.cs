using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// The confirmation popup: a message, an ok and an optional cancel button. Game time stands still from
/// <see cref="SetData"/> until the popup is hidden, so pressing ok while an offer is still pending (a rewarded
/// advertisement not ready) does not restart the countdown behind it.
/// </summary>
public class PopupConfirm : UIPopup
{
    public const string DefaultOk = "Yes";
    public const string DefaultCancel = "No";
    private const float OkOffsetX = 200;

    public Text textOk = null!;
    public Text textCancel = null!;
    public Text textDescription = null!;
    public Button buttonOk = null!;
    public Button buttonCancel = null!;
    private Action<PopupConfirm>? _onOk;
    private Action<PopupConfirm>? _onCancel;

    public void SetData(string description, string? ok, string? cancel, Action<PopupConfirm>? onOk, Action<PopupConfirm>? onCancel, bool hideCancel)
    {
        GamePause.Hold(this);
        textDescription.Value = description;
        textOk.Value = ok ?? DefaultOk;
        textCancel.Value = cancel ?? DefaultCancel;
        buttonCancel.GameObject.SetActive(!hideCancel);
        // A lone ok button sits in the middle of the card.
        var okPlace = buttonOk.GetComponent<RectTransform>()!;
        okPlace.AnchoredPosition = okPlace.AnchoredPosition with { X = hideCancel ? 0 : OkOffsetX };
        _onOk = onOk;
        _onCancel = onCancel;
    }

    /// <summary>Ok: runs the ok action; the action hides the popup when it wants to.</summary>
    public virtual void OnOk() => _onOk?.Invoke(this);

    /// <summary>Cancel: runs the cancel action, or hides the popup when there is none.</summary>
    public virtual void OnCancel()
    {
        if (_onCancel is not null) _onCancel(this);
        else Hide();
    }

    public override void OnBackPressed()
    {
        if (buttonCancel.GameObject.ActiveSelf) OnCancel();
    }

    protected override void OnDestroy()
    {
        buttonOk?.OnClick.RemoveListener(OnOk);
        buttonCancel?.OnClick.RemoveListener(OnCancel);
    }

    public static T Build<T>(Transform layer, string name, Color okColor) where T : PopupConfirm, new()
    {
        var p = UiBuild.PopupRoot<T>(layer, name);
        var (card, _) = UiBuild.PopupFrame(p.Transform, new Vector2(900, 700));
        p.Content = card.Transform;
        p.textDescription = UiBuild.Label(card.Transform, "Description", "", 60, UiPalette.Ink, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(780, 380));
        p.buttonOk = UiBuild.Button(card.Transform, "ButtonOk", DefaultOk, okColor, new Vector2(0.5f, 1), new Vector2(OkOffsetX, -120), new Vector2(360, 140));
        p.buttonCancel = UiBuild.Button(card.Transform, "ButtonCancel", DefaultCancel, UiPalette.Steel, new Vector2(0.5f, 1), new Vector2(-200, -120), new Vector2(360, 140));
        p.textOk = p.buttonOk.GameObject.GetComponentInChildren<Text>(true)!;
        p.textCancel = p.buttonCancel.GameObject.GetComponentInChildren<Text>(true)!;
        p.buttonOk.OnClick.AddListener(p.OnOk);
        p.buttonCancel.OnClick.AddListener(p.OnCancel);
        return p;
    }
}

/// <summary>The warning popup: a confirmation in warning colours; its cancel button is always shown.</summary>
public sealed class PopupWarning : PopupConfirm
{
    public static PopupWarning Build(Transform layer) => Build<PopupWarning>(layer, PopupNames.PopupWarning, UiPalette.Terracotta);
}

/// <summary>A message with one button that closes it.</summary>
public sealed class PopupInformation : UIPopup
{
    public Text textDescription = null!;

    public void SetData(string description) => textDescription.Value = description;

    public static PopupInformation Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupInformation>(layer, PopupNames.PopupInformation);
        var (card, _) = UiBuild.PopupFrame(p.Transform, new Vector2(900, 640));
        p.Content = card.Transform;
        p.textDescription = UiBuild.Label(card.Transform, "Description", "", 58, UiPalette.Ink, new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(780, 360));
        var ok = UiBuild.Button(card.Transform, "ButtonOk", "Ok", UiPalette.Leaf, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(400, 140));
        ok.OnClick.AddListener(p.Hide);
        return p;
    }
}

/// <summary>A short message at the bottom of the screen that goes away by itself; it never blocks the game.</summary>
public sealed class PopupToast : UIPopup
{
    public const float VisibleSeconds = 2f;

    public Text textDescription = null!;
    private Tween? _autoHide;

    public override bool BlocksGameInput => false;
    public override bool TakesBackButton => false;

    /// <summary>A toast already showing is hidden first, then the new text is set.</summary>
    public void SetData(string description)
    {
        if (GameObject.ActiveSelf) Hide();
        textDescription.Value = description;
    }

    protected override void OnShown()
    {
        _autoHide?.Kill();
        _autoHide = Tweens.DelayedCall(VisibleSeconds, Hide, ignoreTimeScale: true);
    }

    protected override void OnHidden()
    {
        _autoHide?.Kill();
        _autoHide = null;
    }

    public static PopupToast Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupToast>(layer, PopupNames.PopupToast);
        var card = UiBuild.Image(p.Transform, "Card", new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(900, 150), UiPalette.Ink.WithAlpha(0.92f), UiArt.Button);
        p.Content = card.Transform;
        p.textDescription = UiBuild.Label(card.Transform, "Description", "", 48, UiPalette.Paper, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 140));
        return p;
    }
}

/// <summary>The indicator of a server call in progress: it covers the screen so nothing is pressed meanwhile.</summary>
public sealed class PopupApiLoading : UIPopup
{
    private Transform _spinner = null!;
    private Tween? _spin;

    public override bool TakesBackButton => false;

    protected override void OnShown()
    {
        _spin?.Kill();
        _spin = _spinner.DoRotateZ(_spinner.LocalRotationZ - 360f, 1f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
    }

    protected override void OnHidden()
    {
        _spin?.Kill();
        _spin = null;
    }

    public static PopupApiLoading Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupApiLoading>(layer, PopupNames.PopupApiLoading);
        UiBuild.Fill(p.Transform, "Overlay", UiPalette.Ink.WithAlpha(0.35f), catchesPointer: true);
        p._spinner = UiBuild.Image(p.Transform, "Spinner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160), UiPalette.Paper, UiArt.Sparkle).Transform;
        return p;
    }
}
