using System.Globalization;
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The window a stage is played in: it loads the stage of the latest StartStage event, runs its countdown and
/// background, offers hint, skip, more time, zoom and pause, and answers the stage's events (win, retry, time
/// bought, new phase, next stage).
/// </summary>
public sealed class GameStageWindow : UIWindow
{
    public const string MaxAdsReached = "You have reached the maximum number of ads";
    public const string HintQuestion = "View ads to get hints?";
    public const string WatchNow = "Watch Now";

    public ItemBgGradient itemBgGradient = null!;
    public ItemTimerWithWarning itemTimer = null!;
    public Text txtStage = null!;
    public Text txtPhase = null!;
    public Button btnBack = null!;
    public Button btnHint = null!;
    public Button btnSkip = null!;
    public Button btnGetTime = null!;
    public ItemSwitchZoom itemSwitchZoom = null!;
    public GameObject objBlockScreen = null!;

    private DataItemStageConfig? _stageConfig;
    private int _maxAds;
    private int _currCountAds;
    private bool _isWatchAdsHint;
    private Task _lastLoad = Task.CompletedTask;
    private int _loadRequest;

    private readonly Action<object?> _onWin, _onRetry, _onWatchAds, _onNextPhase, _onNextStage;
    private readonly Action _onOverTime;

    public GameStageWindow()
    {
        _onWin = OnWinStage;
        _onRetry = OnRetryStage;
        _onWatchAds = d => OnWatchAds(d as DataItemTimeAds);
        _onNextPhase = OnNextPhase;
        _onNextStage = OnNextStage;
        _onOverTime = OnOverTime;
    }

    public DataItemStageConfig? StageConfig => _stageConfig;
    public int CurrentCountAds => _currCountAds;
    public int MaxAds => _maxAds;
    public bool IsWatchAdsHint => _isWatchAdsHint;

    /// <summary>The most recent stage load (tests and tools await it).</summary>
    public Task CurrentLoad => _lastLoad;

    protected override void OnEnabled()
    {
        this.RegisterEvent(TypeGameEvent.WinStage, _onWin);
        this.RegisterEvent(TypeGameEvent.RetryStage, _onRetry);
        this.RegisterEvent(TypeGameEvent.WatchAdsToGetTime, _onWatchAds);
        this.RegisterEvent(TypeGameEvent.NextPhase, _onNextPhase);
        this.RegisterEvent(TypeGameEvent.NextStage, _onNextStage);
        btnBack.OnClick.AddListener(OnBack);
        btnHint.OnClick.AddListener(OnHint);
        btnSkip.OnClick.AddListener(OnSkip);
        btnGetTime.OnClick.AddListener(OnGetTime);
        Links.Get<IUiAds>().AddRewardListener(OnAdUnitRewarded);
        var level = this.GetEventData<TypeGameEvent, object>(TypeGameEvent.StartStage) is int l ? l : UiStageData.CurrentStageLevel;
        LoadStage(level);
    }

    protected override void OnDisabled()
    {
        this.RemoveEvent(TypeGameEvent.WinStage, _onWin);
        this.RemoveEvent(TypeGameEvent.RetryStage, _onRetry);
        this.RemoveEvent(TypeGameEvent.WatchAdsToGetTime, _onWatchAds);
        this.RemoveEvent(TypeGameEvent.NextPhase, _onNextPhase);
        this.RemoveEvent(TypeGameEvent.NextStage, _onNextStage);
        btnBack.OnClick.RemoveListener(OnBack);
        btnHint.OnClick.RemoveListener(OnHint);
        btnSkip.OnClick.RemoveListener(OnSkip);
        btnGetTime.OnClick.RemoveListener(OnGetTime);
        Links.Get<IUiAds>().RemoveRewardListener(OnAdUnitRewarded);
        _loadRequest++;
        itemTimer.StopDuration();
        Links.Get<IUiStage>().QuitStage();
    }

    public override void OnBackPressed() => OnBack();

    // The second ad network's rewards grant nothing here; rewarded flows go through the facade.
    private static void OnAdUnitRewarded(string unitId, object? reward) { }

    /// <summary>
    /// Starts an attempt at a stage. Loads run one after another and a load asked for while another runs replaces
    /// the waiting one, so two quick requests never build two rooms or mix their countdowns.
    /// </summary>
    public Task LoadStage(int stageLevel)
    {
        var request = ++_loadRequest;
        var previous = _lastLoad;
        _lastLoad = RunLoad(previous, request, stageLevel);
        _lastLoad.Forget("stage load");
        return _lastLoad;
    }

    private async Task RunLoad(Task previous, int request, int stageLevel)
    {
        if (!previous.IsCompleted)
        {
            try { await previous; }
            catch (Exception) { /* the earlier load logged its own failure */ }
        }
        if (request != _loadRequest) return;

        var ads = Links.Get<IUiAds>();
        if (ads.MRecIsShowing()) ads.HideMRec();
        _isWatchAdsHint = false;
        itemSwitchZoom.Init();
        Links.Get<IUiTracking>().TrackLevelStart(stageLevel);
        objBlockScreen.SetActive(false);
        _currCountAds = 0;
        _maxAds = UiStageData.TimeAds.ListData.Count;
        _stageConfig = UiStageData.GetStageConfig(stageLevel);
        if (_stageConfig is null)
        {
            Log.Error($"Stage level {stageLevel} has no configuration; going home.");
            this.ProcessWindow(UIWindowId.Main, 0);
            return;
        }
        itemTimer.InitTimeUsed();
        itemTimer.SetDuration(_stageConfig.time, _onOverTime);
        LoadBg(_stageConfig);
        txtPhase.Value = "";
        txtStage.Value = "";
        txtPhase.GameObject.SetActive(false);
        txtStage.GameObject.SetActive(false);

        PrepareEndOfStage(_stageConfig);
        await Links.Get<IUiStage>().LoadStage(_stageConfig.stage_id);
        if (request != _loadRequest) return;
        var phase = Links.Get<IUiStage>().GetPhaseData();
        if (phase.Y > 1) SetPhaseText(phase.X, phase.Y);
    }

    /// <summary>
    /// Makes a stage ready ahead of its opening: what its end shows, this window's label glyphs and, on later
    /// frames, its room (built hidden), so the opening only starts it.
    /// </summary>
    public static Task PrepareStage(DataItemStageConfig config)
    {
        PrepareEndOfStage(config);
        return Links.Get<IUiStage>().PrepareStage(config.stage_id);
    }

    /// <summary>
    /// Makes ahead what the end of a stage shows, and measures the glyphs of this window's labels (done while the
    /// loading window waits; nearly free again).
    /// </summary>
    private static void PrepareEndOfStage(DataItemStageConfig config)
    {
        var screens = UiViewManager.Current;
        if (screens?.GetView<GameStageWindow>(ViewNames.GameStage) is { _textsWarm: false } window)
        {
            window._textsWarm = true;
            TextWarmup.Warm(window.GameObject);
        }
        screens?.GetPopup<PopupEndGame>(PopupNames.PopupEndGame)?.Prepare(config);
    }

    private bool _textsWarm;

    /// <summary>The background of the stage, or the default gradient when the stage has no background record.</summary>
    public void LoadBg(DataItemStageConfig config) => itemBgGradient.SetData(DBM.Config.bgConfig.GetBgGame(config.stage_id));

    // Formatted without boxing: it is set on the first frame of play.
    public void SetPhaseText(float x, float y) =>
        txtPhase.Value = string.Create(CultureInfo.InvariantCulture, $"({x + 1}/{y})");

    public void ShowBuyMoreTime()
    {
        if (_stageConfig is null) return;
        var popup = this.ShowPopup<PopupBuyTime>(PopupNames.PopupBuyTime);
        popup?.SetData(_currCountAds, _stageConfig.stage_level, true);
    }

    private void OnWinStage(object? data)
    {
        if (_stageConfig is null) return;
        itemTimer.StopDuration();
        Links.Get<IUiTracking>().TrackLevelComplete(_stageConfig.stage_level, itemTimer.TimeUsed);
        var end = this.ShowPopup<PopupEndGame>(PopupNames.PopupEndGame);
        end?.SetWin(itemTimer.TimeUsed, _stageConfig, _currCountAds).Forget("victory");
    }

    private void OnNextPhase(object? data)
    {
        var phase = Links.Get<IUiStage>().GetPhaseData();
        SetPhaseText(phase.X, phase.Y);
    }

    private void OnRetryStage(object? data)
    {
        Links.Get<IUiStage>().SetZoom(false);
        if (_stageConfig is not null) LoadStage(_stageConfig.stage_level);
    }

    private void OnNextStage(object? data)
    {
        var level = this.GetEventData<TypeGameEvent, object>(TypeGameEvent.NextStage) is int l ? l : data is int d ? d : 1;
        LoadStage(level);
    }

    /// <summary>Time bought with an advertisement: added to a running countdown, or a new countdown after a time-out.
    /// It is not a stage completion, so no completion event is sent.</summary>
    public void OnWatchAds(DataItemTimeAds? data)
    {
        if (data is null) return;
        _currCountAds += 1;
        if (itemTimer.Duration <= 0) itemTimer.SetDuration(data.time, _onOverTime);
        else itemTimer.AddMoreTime(data.time);
    }

    public void OnOverTime()
    {
        this.PostEvent(TypeGameEvent.OverTime);
        Links.Get<IUiAudio>().SetMuted(UiAudioGroup.Bgm, true);
        Links.Get<IUiAudio>().PlaySound(nameof(AnR.AudioKey.Lose));
        if (_stageConfig is null) return;
        if (_currCountAds < _maxAds)
        {
            ShowBuyMoreTime();
            return;
        }
        var level = _stageConfig.stage_level;
        var storage = UiStageData.StageLevelStorage;
        var failCount = 0;
        if (storage?.Get() is { } model)
        {
            model.UpdateFailCount(level);
            failCount = model.DictStage.TryGetValue(level, out var rec) ? rec.failCount : 0;
            storage.Save();
        }
        Links.Get<IUiTracking>().TrackLevelFail(level, failCount, itemTimer.TimeUsed);
        var end = this.ShowPopup<PopupEndGame>(PopupNames.PopupEndGame);
        end?.SetLose(level);
    }

    public void OnBack()
    {
        Links.Get<IUiStage>().SetZoom(false);
        this.ShowPopup(PopupNames.PopupPauseGame);
    }

    /// <summary>The hint: free once the advertisement of this attempt was watched; the offer otherwise.</summary>
    public void OnHint()
    {
        Log.Debug("OnHint " + (_isWatchAdsHint ? "True" : "False"));
        if (_isWatchAdsHint)
        {
            ShowHint();
            return;
        }
        ControllerPopup.ShowConfirm(HintQuestion, WatchNow, "No", confirm =>
        {
            confirm.Hide();
            Links.Get<IUiAds>().ProcessWatchAds(() =>
            {
                _isWatchAdsHint = true;
                ShowHint();
            }, UiAdPlacements.PlacementHint);
        });
    }

    public void ShowHint()
    {
        if (_stageConfig is null) return;
        var popup = this.ShowPopup<PopupHint>(PopupNames.PopupHint);
        popup?.SetData(_stageConfig.stage_id).Forget("hint picture");
    }

    public void OnSkip()
    {
        if (_stageConfig is not null) Links.Get<IUiAds>().ProcessSkipStage(_stageConfig.stage_level, null, true);
    }

    public void OnGetTime()
    {
        if (_stageConfig is null) return;
        if (_currCountAds >= _maxAds)
        {
            ControllerPopup.ShowToast(MaxAdsReached);
            return;
        }
        var popup = this.ShowPopup<PopupBuyTime>(PopupNames.PopupBuyTime);
        popup?.SetData(_currCountAds, _stageConfig.stage_level, false);
    }

    public static GameStageWindow Build(Transform layer)
    {
        var root = UiBuild.Panel(layer, "GameStageWindow", active: false);
        var w = root.GameObject.AddComponent<GameStageWindow>();
        w.itemBgGradient = root.GameObject.AddComponent<ItemBgGradient>();
        var top = new Vector2(0.5f, 0);
        // The timer pill at the top centre, with the more-time button beside it.
        var pill = UiBuild.Image(root.Transform, "ItemTimer", top, new Vector2(0, 120), new Vector2(330, 120), UiPalette.Navy.WithAlpha(0.85f), UiArt.Button);
        pill.RaycastTarget = true;
        var timer = pill.GameObject.AddComponent<ItemTimerWithWarning>();
        timer.imgIcon = UiBuild.Image(pill.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(76, 76), Color.White, UiArt.IconTime);
        timer.textTime = UiBuild.Label(pill.Transform, "TextTime", "", 72, Color.White, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(200, 100));
        w.itemTimer = timer;
        w.btnGetTime = UiBuild.IconButton(root.Transform, "ButtonGetTime", UiArt.IconTime, UiPalette.Leaf, top, new Vector2(250, 120), 110);
        UiBuild.Label(w.btnGetTime.Transform, "Plus", "+", 60, UiPalette.Paper, new Vector2(1, 0), new Vector2(-10, 10), new Vector2(60, 60));
        w.btnBack = UiBuild.IconButton(root.Transform, "ButtonBack", UiArt.IconPause, UiPalette.Teal, new Vector2(0, 0), new Vector2(100, 120), 130);
        w.btnHint = UiBuild.IconButton(root.Transform, "ButtonHint", UiArt.IconHint, UiPalette.Mustard, new Vector2(1, 0), new Vector2(-100, 120), 130);
        w.txtStage = UiBuild.Label(root.Transform, "TextStage", "", 48, UiPalette.Ink, top, new Vector2(0, 220), new Vector2(600, 70));
        w.txtPhase = UiBuild.Label(root.Transform, "TextPhase", "", 44, UiPalette.Ink, top, new Vector2(0, 280), new Vector2(300, 60));
        w.btnSkip = UiBuild.IconButton(root.Transform, "ButtonSkip", UiArt.IconSkip, UiPalette.Coral, new Vector2(1, 0), new Vector2(-100, 280), 110);
        TutorialData.Mark(pill.GameObject, TutorialObject.StageTimer);
        TutorialData.Mark(w.btnHint.GameObject, TutorialObject.ButtonHint);
        TutorialData.Mark(w.btnSkip.GameObject, TutorialObject.ButtonSkip);
        w.itemSwitchZoom = ItemSwitchZoom.Build(root.Transform, new Vector2(0, 0), new Vector2(100, 280), 110);
        w.objBlockScreen = UiBuild.Fill(root.Transform, "BlockScreen", Color.Clear, catchesPointer: true).GameObject;
        w.objBlockScreen.SetActive(false);
        return w;
    }
}
