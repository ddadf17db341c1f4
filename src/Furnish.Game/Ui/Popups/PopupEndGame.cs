using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>The end-of-stage popup holding the victory and the lose panels.</summary>
public sealed class PopupEndGame : UIPopup
{
    public EndGamePanelVictory panelWin = null!;
    public EndGamePanelLose panelLose = null!;

    public bool IsWinShown => IsVisible && panelWin.GameObject.ActiveSelf;
    public bool IsLoseShown => IsVisible && panelLose.GameObject.ActiveSelf;

    /// <summary>The panels decide where to go; the back button does not close the end of a stage.</summary>
    public override bool TakesBackButton => true;
    public override void OnBackPressed() { }

    public Task SetWin(int timeUsed, DataItemStageConfig config, int countAdsTime)
    {
        panelLose.GameObject.SetActive(false);
        panelWin.GameObject.SetActive(true);
        panelWin.Fetch();
        return panelWin.SetData(timeUsed, config, countAdsTime);
    }

    /// <summary>Makes ahead what the victory of a stage shows (see <see cref="EndGamePanelVictory.Prepare"/>).</summary>
    public void Prepare(DataItemStageConfig config)
    {
        panelWin.Prepare(config);
        _ = panelLose.CanvasGroup;
        // The close handler and the world's slot it is hooked into, made before the first stage end shows them.
        _onClose ??= OnClose;
        _ = APanelEndGame.OnClose;
        WalkHidden();
        ImageWarmup.Warm(GameObject);
        if (_textsWarm) return;
        _textsWarm = true;
        TextWarmup.Warm(GameObject, PopInFrom, PopInPeak);
    }

    private bool _textsWarm;

    // The engine walks a subtree as it turns on, with working room for the longest and widest path walked so far;
    // this popup's grows with the room its victory panel draws, so it is walked, hidden, each time a stage is
    // made ready, before the frame of its end shows it (its panels stay off: only the walk is made).
    private void WalkHidden()
    {
        if (GameObject.ActiveSelf) return;
        GameObject.SetActive(true);
        GameObject.SetActive(false);
    }

    public void SetLose(int stageLevel)
    {
        panelWin.GameObject.SetActive(false);
        panelLose.GameObject.SetActive(true);
        panelLose.Fetch();
        panelLose._stageLevel = stageLevel;
    }

    // Made once: the popup is shown on the frame of every stage end.
    private Action? _onClose;

    protected override void OnShown() => APanelEndGame.OnClose += _onClose ??= OnClose;
    protected override void OnHidden() => APanelEndGame.OnClose -= _onClose;

    public void OnClose()
    {
        Links.Get<IUiStage>().SetZoom(false);
        if (UiStageData.MusicOn) Links.Get<IUiAudio>().SetMuted(UiAudioGroup.Bgm, false);
        Hide();
    }

    public static PopupEndGame Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupEndGame>(layer, PopupNames.PopupEndGame);
        var (card, _) = UiBuild.PopupFrame(p.Transform, new Vector2(940, 1500));
        p.Content = card.Transform;
        p.panelWin = EndGamePanelVictory.Build(card.Transform);
        p.panelLose = EndGamePanelLose.Build(card.Transform);
        p.panelWin.GameObject.SetActive(false);
        p.panelLose.GameObject.SetActive(false);
        return p;
    }
}

/// <summary>The rating prompt; it stops the game while open and is offered until it has closed once.</summary>
public sealed class PopupAppRating : UIPopup
{
    public const string ThankYou = "Thank you for your feedback!";

    public Engine.UI.Button btnRateNow = null!;
    public Engine.UI.Button btnDislike = null!;

    protected override bool PausesGame => true;

    protected override void OnShown()
    {
        btnRateNow.OnClick.AddListener(OnRateNow);
        btnDislike.OnClick.AddListener(OnDislike);
    }

    protected override void OnHidden()
    {
        btnRateNow.OnClick.RemoveListener(OnRateNow);
        btnDislike.OnClick.RemoveListener(OnDislike);
        var storage = UiStageData.UserInfoStorage;
        if (storage?.Get() is not { } info) return;
        info.isRateUs = true;
        storage.Save();
    }

    /// <summary>Closes the prompt and launches the store's review (an in-game rating dialog here).</summary>
    public void OnRateNow()
    {
        // Hidden first: the prompt gives the time scale back as it closes, and the review then holds it.
        Hide();
        Links.Get<IUiReview>().LaunchReview();
    }

    public void OnDislike()
    {
        ControllerPopup.ShowToast(ThankYou);
        Links.Get<IUiTracking>().TrackEvent("dislike_app", "content", "dislike");
        Hide();
    }

    public static PopupAppRating Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupAppRating>(layer, PopupNames.PopupAppRating);
        var (card, _) = UiBuild.PopupFrame(p.Transform, new Vector2(900, 760));
        p.Content = card.Transform;
        var top = new Vector2(0.5f, 0);
        UiBuild.Label(card.Transform, "Title", "Enjoying Furnish?", 72, UiPalette.Ink, top, new Vector2(0, 110), new Vector2(800, 110));
        for (var i = 0; i < 5; i++)
            UiBuild.Image(card.Transform, "Star" + i, top, new Vector2((i - 2) * 140, 290), new Vector2(120, 120), UiPalette.Mustard, UiArt.Star);
        UiBuild.Label(card.Transform, "Text", "Tell us with a rating!", 52, UiPalette.Walnut, top, new Vector2(0, 440), new Vector2(800, 90));
        var bottom = new Vector2(0.5f, 1);
        p.btnRateNow = UiBuild.Button(card.Transform, "ButtonRateNow", "Rate now", UiPalette.Leaf, bottom, new Vector2(190, -120), new Vector2(360, 140), 52);
        p.btnDislike = UiBuild.Button(card.Transform, "ButtonDislike", "Not really", UiPalette.Steel, bottom, new Vector2(-190, -120), new Vector2(360, 140), 52);
        return p;
    }
}
