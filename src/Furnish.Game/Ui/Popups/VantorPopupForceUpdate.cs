/*
 * Builds and drives the update prompt, whose card holds two button groups at the same spot: one
 * with update alone, one with update and cancel. Build comes first, since it fills the fields the
 * other methods use and wires the buttons. SetData then stores the update callback, turns on one
 * group and may replace the texts. The active group also decides whether the back button goes to
 * this popup.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// The maker's SDK's update popup: a required update shows only the update button (the player cannot dismiss
/// it); a recommended one also offers cancel. Update opens the store and leaves the popup up.
/// </summary>
public sealed class VantorPopupForceUpdate : UIPopup
{
    public const string PopupId = "VantorPopupForceUpdate";
    public const string DefaultTitle = "A new version is available";

    public RectTransform groupOkCancel = null!;
    public RectTransform groupOk = null!;
    public Text textTitle = null!;
    public Text textUpdate = null!;
    public Text textUpdate1 = null!;
    public Text textCancel = null!;
    private Action? _update;

    /// <summary>
    /// Reads the group's own active flag, so no separate "can cancel" state has to be kept in step
    /// with ShowOkOnly and ShowOkCancel.
    /// </summary>
    public override bool TakesBackButton => groupOkCancel.GameObject.ActiveSelf;

    /// <summary>Shows the popup; <paramref name="texts"/> (title, update, cancel) replace the popup's own when given.</summary>
    public void SetData(bool canCancel, Action update, (string Title, string Update, string Cancel)? texts)
    {
        _update = update;
        if (canCancel) ShowOkCancel();
        else ShowOkOnly();
        // Null leaves the labels as they are: Build's defaults, or the texts of an earlier call.
        if (texts is { } t) UpdateUI(t.Title, t.Update, t.Cancel);
    }

    public void ShowOkOnly()
    {
        groupOkCancel.GameObject.SetActive(false);
        groupOk.GameObject.SetActive(true);
    }

    public void ShowOkCancel()
    {
        groupOkCancel.GameObject.SetActive(true);
        groupOk.GameObject.SetActive(false);
    }

    public void UpdateUI(string title, string update, string cancel)
    {
        textTitle.Value = title;
        // Each group has its own update label; writing both keeps the text right whichever group
        // is active.
        textUpdate.Value = update;
        textUpdate1.Value = update;
        textCancel.Value = cancel;
    }

    /// <summary>
    /// Does nothing until SetData has supplied a callback.
    /// </summary>
    public void ButtonUpdate() => _update?.Invoke();

    public void ButtonCancel() => Hide();

    public override void OnBackPressed() => ButtonCancel();

    public static VantorPopupForceUpdate Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<VantorPopupForceUpdate>(layer, PopupId);
        var (card, _) = UiBuild.PopupFrame(p.Transform, new Vector2(900, 640));
        p.Content = card.Transform;
        p.textTitle = UiBuild.Label(card.Transform, "Title", DefaultTitle, 60, UiPalette.Ink, new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(780, 300));
        var bottom = new Vector2(0.5f, 1);
        p.groupOk = UiBuild.Node(card.Transform, "GroupOk", bottom, new Vector2(0, -120), new Vector2(800, 160));
        var ok = UiBuild.Button(p.groupOk.Transform, "ButtonUpdate", "Update", UiPalette.Leaf, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 140));
        p.textUpdate = ok.GameObject.GetComponentInChildren<Text>(true)!;
        p.groupOkCancel = UiBuild.Node(card.Transform, "GroupOkCancel", bottom, new Vector2(0, -120), new Vector2(800, 160));
        // The two centres lie 400 apart and each button is 360 wide, which leaves a gap of 40 and
        // keeps the pair (760) inside the 800 wide group.
        var ok1 = UiBuild.Button(p.groupOkCancel.Transform, "ButtonUpdate", "Update", UiPalette.Leaf, new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(360, 140));
        p.textUpdate1 = ok1.GameObject.GetComponentInChildren<Text>(true)!;
        var cancel = UiBuild.Button(p.groupOkCancel.Transform, "ButtonCancel", "Later", UiPalette.Steel, new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(360, 140));
        p.textCancel = cancel.GameObject.GetComponentInChildren<Text>(true)!;
        // Both update buttons share a handler that reads the callback at click time, so they can
        // be wired before SetData runs.
        ok.OnClick.AddListener(p.ButtonUpdate);
        ok1.OnClick.AddListener(p.ButtonUpdate);
        cancel.OnClick.AddListener(p.ButtonCancel);
        return p;
    }
}
