/*
 * Holds the pause popup and the picture hint. PopupPauseGame reuses the switches and the hooks of
 * PopupSetting and adds resume and quit. PopupHint.SetData looks for a ready-made picture of the
 * stage's current phase, draws the finished room when there is none, and shows a message when that
 * fails too. Loading is asynchronous, so a request number keeps a late result from replacing a
 * newer one.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>The pause popup: the settings switches, resume, and quit (after a confirmation) to the main window.</summary>
public sealed class PopupPauseGame : PopupSetting
{
    public const string QuitQuestion = "If you exit, you will lose all progress, are you sure you want to exit?";

    public Button btnQuit = null!;

    protected override bool PausesGame => true;

    protected override void OnShown()
    {
        // The base call refreshes the switches and hooks them once; the quit button is hooked here
        // on each show and unhooked on each hide.
        base.OnShown();
        btnQuit.OnClick.AddListener(OnQuit);
    }

    protected override void OnHidden() => btnQuit.OnClick.RemoveListener(OnQuit);

    public void OnQuit() =>
        ControllerPopup.ShowConfirm(QuitQuestion, "Yes", "No", confirm =>
        {
            Links.Get<IUiPacing>().ShowInterstitialAds();
            // The confirmation does not close itself on ok, so it is hidden here, then the pause
            // popup, before the main window is opened.
            confirm.Hide();
            Hide();
            this.ProcessWindow(UIWindowId.Main, 0);
        });

    public static new PopupPauseGame Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupPauseGame>(layer, PopupNames.PopupPauseGame);
        // Set before the first show, because Setup reads it to skip the policy and terms buttons,
        // which this card does not have.
        p.isPausePopup = true;
        var card = BuildCard(p, "Paused", 1020);
        var bottom = new Vector2(0.5f, 1);
        var resume = UiBuild.Button(card.Transform, "ButtonResume", "Resume", UiPalette.Leaf, bottom, new Vector2(190, -130), new Vector2(360, 140), 52, UiArt.IconPlay);
        resume.OnClick.AddListener(p.Hide);
        p.btnQuit = UiBuild.Button(card.Transform, "ButtonQuit", "Quit", UiPalette.Terracotta, bottom, new Vector2(-190, -130), new Vector2(360, 140), 52, UiArt.IconHome);
        return p;
    }
}

/// <summary>The picture hint: the finished room of the stage in play, for the phase being played.</summary>
public sealed class PopupHint : UIPopup
{
    public Image imgHint = null!;
    public Text txtMissing = null!;
    public RoomPicture roomPicture = null!;
    private string _currentHint = "";
    /// <summary>
    /// Number of the latest load; a load that finds another number here after its wait is out of
    /// date.
    /// </summary>
    private int _request;

    /// <summary>The picture key now shown ("" before any).</summary>
    public string CurrentHint => _currentHint;

    /// <summary>The hint picture key of a stage in a phase: "{id}_hint" for phase keys 0 and 1, else "{id}_hint_phase_{key}".</summary>
    public static string HintKey(int stageId, int phaseKey) =>
        phaseKey is 0 or 1
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_hint", stageId)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_hint_phase_{1}", stageId, phaseKey);

    /// <summary>Loads the picture of this stage's current phase, unless it is the one already shown.</summary>
    public async Task SetData(int stageId)
    {
        // Keys 0 and 1 give the same picture key, so moving between them redraws nothing.
        var phaseKey = Links.Get<IUiStage>().CurrentPhaseKey;
        var key = HintKey(stageId, phaseKey);
        if (key == _currentHint) return;
        // Stored before the wait, so a second call for the same picture returns at once instead of
        // loading it again.
        _currentHint = key;
        var request = ++_request;
        // The old picture, message and drawn room are cleared now, so nothing from the previous
        // phase shows during loading.
        imgHint.Color = imgHint.Color.WithAlpha(0);
        txtMissing.Value = "";
        roomPicture.Clear();
        Sprite? sprite = null;
        if (World.Current.Assets.Exists(key))
        {
            // A failed load is only logged; the sprite stays null and the drawn room is tried
            // next.
            try { sprite = await Data.AnR.GetAsync<Sprite>(key); }
            catch (Exception ex) when (ex is not OperationCanceledException) { Log.Warning($"Hint picture '{key}' could not be loaded: {ex.Message}"); }
            // If phase 2 is asked for while phase 1 still loads, the first call wakes with request
            // 1 against 2 and leaves the popup alone. It also stops when the popup was destroyed
            // meanwhile.
            if (request != _request || IsDestroyed) return;
        }
        if (sprite is null)
        {
            // No ready-made picture: draw the finished room of this phase from its room file.
            if (roomPicture.Show(stageId, Math.Max(1, phaseKey))) return;
            // Forgets the key so that the next call tries again instead of taking this hint as
            // already shown.
            _currentHint = "";
            txtMissing.Value = "No hint picture for this room yet.";
            return;
        }
        imgHint.Sprite = sprite;
        imgHint.PreserveAspect = true;
        imgHint.Color = imgHint.Color.WithAlpha(1);
    }

    public static PopupHint Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupHint>(layer, PopupNames.PopupHint);
        var (card, backdrop) = UiBuild.PopupFrame(p.Transform, new Vector2(960, 1300));
        p.Content = card.Transform;
        backdrop.OnClick.AddListener(p.Hide);
        UiBuild.Label(card.Transform, "Title", "Hint", 76, UiPalette.Ink, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(800, 110));
        // Starts transparent and shares its place and size with the room picture below; SetData
        // fills one of the two.
        p.imgHint = UiBuild.Image(card.Transform, "ImageHint", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(860, 1000), Color.White.WithAlpha(0));
        p.roomPicture = RoomPicture.Build(card.Transform, "RoomPicture", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(860, 1000));
        p.txtMissing = UiBuild.Label(card.Transform, "TextMissing", "", 50, UiPalette.Walnut, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 200));
        var close = UiBuild.IconButton(card.Transform, "ButtonClose", UiArt.IconClose, UiPalette.Terracotta, new Vector2(1, 0), new Vector2(-40, 40), 110);
        close.OnClick.AddListener(p.Hide);
        return p;
    }
}
