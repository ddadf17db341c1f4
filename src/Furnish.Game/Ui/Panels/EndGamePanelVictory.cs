using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The victory panel: the time used, the stars it earns, the saved progress, the finished room, and continue,
/// retry and home. The win routine stops when the panel closes, so it cannot mute the music of the next stage.
/// </summary>
public sealed class EndGamePanelVictory : APanelEndGame
{
    public const string AnimStar1 = "animStar_1", AnimStar2 = "animStar_2", AnimStar3 = "animStar_3";

    public Text txtTime = null!;
    public Image imgStage = null!;
    public RoomPicture roomPicture = null!;
    public Button btnContinue = null!;
    public Button btnHome = null!;
    public Button btnRetry = null!;
    public SpriteBurst effWin = null!;
    public UiClip animStar = null!;
    public string animStar_1 = AnimStar1, animStar_2 = AnimStar2, animStar_3 = AnimStar3;
    private DataItemStageConfig? _data;
    private readonly Image[] _stars = new Image[3];
    private CancellationTokenSource? _routine;

    /// <summary>Stars of the last win shown (0 before any).</summary>
    public int Stars { get; private set; }

    public DataItemStageConfig? Data => _data;

    protected override void OnDisable()
    {
        _routine?.Cancel();
        _routine = null;
        _starsIn = NoStarsDue;
        effWin.Stop();
        effWin.GameObject.SetActive(false);
    }

    /// <summary>
    /// Saves the win and plays it: the finished room, the effect, and the stars after a short delay, counted in
    /// this panel's own update so the frame of a win makes no routine. Only a picture not loaded ahead is awaited;
    /// what is still to come stops if the panel closes.
    /// </summary>
    public Task SetData(int timeUsed, DataItemStageConfig config, int currCountAds)
    {
        _routine?.Cancel();
        _routine = null;
        _starsIn = NoStarsDue;
        _data = config;
        txtTime.Value = "";
        animStar.ResetPose();
        Links.Get<IUiTracking>().TrackCheckPointLevel(config.stage_level, timeUsed, config.phase_number);
        var allowed = UiStageData.TimeAds.GetTotalTimeFromAds(currCountAds) + config.time;
        var stars = DBM.Config.generalConfig.CalculateStarBasedTime(timeUsed, allowed);
        Stars = stars;
        SaveProgression(config.stage_level, stars);
        txtTime.Value = timeUsed.ToMinuteTime();
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug("key: " + config.key_ava_final);

        imgStage.Color = imgStage.Color.WithAlpha(0);
        var key = config.key_ava_final;
        if (!HasPicture(key))
        {
            ShowFinished(null, config);
            return Task.CompletedTask;
        }
        roomPicture.Clear();
        if (AnR.Get<Sprite>(key) is { } ready)
        {
            ShowFinished(ready, config);
            return Task.CompletedTask;
        }
        _routine = new CancellationTokenSource();
        return ShowWhenLoaded(key!, config, _routine.Token);
    }

    private async Task ShowWhenLoaded(string key, DataItemStageConfig config, CancellationToken ct)
    {
        var picture = await LoadPicture(key);
        if (ct.IsCancellationRequested) return;
        ShowFinished(picture, config);
    }

    private const float StarsDelaySeconds = 0.5f, NoStarsDue = -1f;

    // Scaled seconds until the stars' clip plays; negative while none is due.
    private float _starsIn = NoStarsDue;

    private void ShowFinished(Sprite? picture, DataItemStageConfig config)
    {
        if (picture is not null)
        {
            imgStage.Sprite = picture;
            imgStage.Color = imgStage.Color.WithAlpha(1);
        }
        // Without a ready-made picture the finished room is drawn from its room file; the win is celebrated either way.
        else roomPicture.Show(config.stage_id);
        PlayEffect();
        _starsIn = StarsDelaySeconds;
    }

    protected override void Update()
    {
        if (_starsIn < 0) return;
        _starsIn -= Time.DeltaTime;
        if (_starsIn > 0) return;
        _starsIn = NoStarsDue;
        animStar.Play(Stars == 2 ? animStar_2 : Stars == 3 ? animStar_3 : animStar_1);
    }

    private static bool HasPicture(string? key) => !string.IsNullOrEmpty(key) && World.Current.Assets.Exists(key);

    /// <summary>
    /// Makes ahead (while the stage loads) what a win of the stage shows and saves: its finished-room picture or
    /// the room drawn from its file, the sparks, the victory sound's clip, the progress's records and buffers and
    /// the saves' serialisation, so the frame of the win only shows them.
    /// </summary>
    public void Prepare(DataItemStageConfig config)
    {
        var key = config.key_ava_final;
        if (HasPicture(key))
        {
            if (AnR.Get<Sprite>(key) is { } loaded) World.Current.Rendering.Prepare(loaded);
            else _ = LoadPicture(key);
        }
        else roomPicture.Show(config.stage_id);
        effWin.EnsureSparks();
        // The fade group the panel's first fetch would otherwise add on the frame of the win.
        _ = CanvasGroup;
        UiStageData.StageLevelStorage?.MakeReadyForStageEnd();
        if (_savesWarm) return;
        _savesWarm = true;
        FactoryStorage.WarmSaves();
    }

    private bool _savesWarm;

    private static async Task<Sprite?> LoadPicture(string key)
    {
        try { return await AnR.GetAsync<Sprite>(key); }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Log.Warning($"Finished-room picture '{key}' could not be loaded: {ex.Message}");
            return null;
        }
    }

    public void SaveProgression(int stageLevel, int star)
    {
        var storage = UiStageData.StageLevelStorage;
        var model = storage?.Get();
        if (storage is null || model is null)
        {
            Log.Error("storageLevel is null");
            return;
        }
        if (stageLevel == model.currentStageLv) Links.Get<IUiPacing>().CheckOutLevelBeginShowInters();
        // One save of all the win changed (each save serialises the whole model); it reaches disk at the end of
        // this frame, and it is made even when the tracking after the changes throws.
        try
        {
            model.AdvancePastWon(stageLevel, UiStageData.StageCount);
            model.UpdateStar(stageLevel, star);
            var best = model.DictStage.TryGetValue(stageLevel, out var rec) ? rec.starNumber : star;
            Links.Get<IUiTracking>().TrackEarnStarAtLevel(stageLevel, best);
        }
        finally { storage.Save(); }
    }

    public void PlayEffect()
    {
        Links.Get<IUiAudio>().SetMuted(UiAudioGroup.Bgm, true);
        Links.Get<IUiAudio>().PlaySound(nameof(AnR.AudioKey.Victory));
        effWin.GameObject.SetActive(true);
        effWin.Play();
    }

    public void CheckRateUs()
    {
        var info = UiStageData.UserInfoStorage?.Get();
        if (info is { isRateUs: false }) this.ShowPopup(PopupNames.PopupAppRating);
    }

    public void CheckIsTutorial()
    {
        if (_data?.stage_level != 1) return;
        var storage = UiStageData.UserInfoStorage;
        if (storage?.Get() is not { } info) return;
        info.isPassTutorial = true;
        storage.Save();
    }

    public void OnNextPhase()
    {
        var level = _data?.stage_level ?? UiStageData.CurrentStageLevel;
        Links.Get<IUiPacing>().ShowInterstitialAds();
        CheckRateUs();
        CheckIsTutorial();
        Close();
        Links.Get<IUiAds>().ProcessNextStage(level);
    }

    public void OnRetryPhase()
    {
        Links.Get<IUiPacing>().ShowInterstitialAds();
        Close();
        CheckRateUs();
        this.PostEvent(TypeGameEvent.RetryStage);
    }

    public void OnBackHome()
    {
        Links.Get<IUiPacing>().ShowInterstitialAds();
        Close();
        this.ProcessWindow(UIWindowId.Main, 0);
        CheckRateUs();
        CheckIsTutorial();
    }

    /// <summary>How many star slots are lit (the clip lights them one by one).</summary>
    public int LitStars
    {
        get
        {
            var n = 0;
            foreach (var s in _stars) if (s.Color == UiPalette.Mustard) n++;
            return n;
        }
    }

    public static EndGamePanelVictory Build(Transform card)
    {
        var root = UiBuild.Panel(card, "PanelWin");
        var p = root.GameObject.AddComponent<EndGamePanelVictory>();
        var top = new Vector2(0.5f, 0);
        UiBuild.Label(root.Transform, "Title", "Well done!", 90, UiPalette.Fern, top, new Vector2(0, 110), new Vector2(820, 130));
        var starRow = UiBuild.Node(root.Transform, "Stars", top, new Vector2(0, 300), new Vector2(700, 220));
        p.animStar = starRow.GameObject.AddComponent<UiClip>();
        for (var i = 0; i < 3; i++)
        {
            var size = i == 1 ? 200f : 160f;
            var y = i == 1 ? -20f : 20f;
            p._stars[i] = UiBuild.Image(starRow.Transform, "Star" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 220, y), new Vector2(size, size), UiPalette.Mist, UiArt.Star);
        }
        DefineStarClips(p);
        p.txtTime = UiBuild.Label(root.Transform, "TextTime", "", 64, UiPalette.Ink, top, new Vector2(0, 460), new Vector2(600, 90));
        var frame = UiBuild.Image(root.Transform, "StageFrame", top, new Vector2(0, 760), new Vector2(560, 460), UiPalette.Cream, UiArt.Panel);
        p.imgStage = UiBuild.Image(frame.Transform, "ImageStage", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 420), Color.White.WithAlpha(0));
        p.imgStage.PreserveAspect = true;
        p.roomPicture = RoomPicture.Build(frame.Transform, "RoomPicture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 420));
        var effect = UiBuild.Node(root.Transform, "EffWin", top, new Vector2(0, 300), new Vector2(10, 10));
        p.effWin = effect.GameObject.AddComponent<SpriteBurst>();
        effect.GameObject.SetActive(false);
        var bottom = new Vector2(0.5f, 1);
        p.btnContinue = UiBuild.Button(root.Transform, "ButtonContinue", "Continue", UiPalette.Leaf, bottom, new Vector2(0, -260), new Vector2(600, 160), 66, UiArt.IconPlay);
        p.btnRetry = UiBuild.Button(root.Transform, "ButtonRetry", "Retry", UiPalette.Mustard, bottom, new Vector2(-160, -90), new Vector2(280, 120), 48, UiArt.IconRetry);
        p.btnHome = UiBuild.Button(root.Transform, "ButtonHome", "Home", UiPalette.Denim, bottom, new Vector2(160, -90), new Vector2(280, 120), 48, UiArt.IconHome);
        // Listened to for good: the buttons are the panel's own, so they are pressed only while it is shown, and
        // the frame of a win hooks nothing.
        p.btnContinue.OnClick.AddListener(p.OnNextPhase);
        p.btnRetry.OnClick.AddListener(p.OnRetryPhase);
        p.btnHome.OnClick.AddListener(p.OnBackHome);
        return p;
    }

    // Each star in turn lights up large, holds a moment, then settles to its size with an overshoot.
    private const float StarLitLarge = 0.02f, StarSettle = 0.3f, StarSeconds = StarLitLarge + StarSettle;
    private const float StarLargeScale = 1.6f;

    private static void PoseStars(Image[] stars, int lit, float seconds)
    {
        for (var i = 0; i < lit; i++)
        {
            var since = seconds - i * StarSeconds;
            if (since < 0) return;
            stars[i].Color = UiPalette.Mustard;
            var scale = since < StarLitLarge ? StarLargeScale
                : StarLargeScale + (1 - StarLargeScale) * Easing.Evaluate(Ease.OutBack, (since - StarLitLarge) / StarSettle);
            stars[i].Transform.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    private static void DefineStarClips(EndGamePanelVictory p)
    {
        var stars = p._stars;
        p.animStar.OnReset(() =>
        {
            foreach (var s in stars)
            {
                s.Color = UiPalette.Mist;
                s.Transform.LocalScale = Vector3.One;
            }
        });
        for (var count = 1; count <= 3; count++)
        {
            var lit = count;
            p.animStar.Define(count == 1 ? AnimStar1 : count == 2 ? AnimStar2 : AnimStar3, lit * StarSeconds, t => PoseStars(stars, lit, t));
        }
    }
}
