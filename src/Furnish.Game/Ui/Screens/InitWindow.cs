using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The boot screen: consent update, remote configuration and the version check, then, once the screens' flow is
/// ready, the game clock, tracking, advertisements, audio and common resources, and the hand-over to the login
/// window (Game/Init), the music, the first-open flag, the game controller and <see cref="TypeGameEvent.GameStart"/>.
/// A progress bar with a caption shows the advance.
/// </summary>
public sealed class InitWindow : Component
{
    public enum State { None = 0, WaitFlow = 1, Load = 2, Finished = 3 }

    public const string UpdateMessage = "New version is available, please update!";
    public const string UpdateLabel = "Update";
    public const string CaptionInit = "Init game...";
    public const string CaptionLoading = "Loading resource...";
    public const string UpdateCheckException = "CHECK FOR UPDATE EXCEPTION";
    public const string UpdateCheckFailed = "CHECK FOR UPDATE FAILED\n";

    /// <summary>The pre-pooled effects, in order, with their copies.</summary>
    public static readonly (AnR.CommonKey Key, int Copies)[] PrePooled =
        [(AnR.CommonKey.VfxSelection, 5), (AnR.CommonKey.VfxMergeNew, 2), (AnR.CommonKey.VfxCombo, 2)];

    /// <summary>The flow controller of the scene; only its initialised flag is read.</summary>
    public UiViewManager? FlowController;
    public InitLoadingBar LoadingBar = null!;
    private State _state;

    /// <summary>The steps the boot calls; the composition root links the real ones.</summary>
    private static IInitSteps Steps => Links.Get<IInitSteps>();

    public State CurrentState => _state;

    /// <summary>Whether the version check stopped start-up at the update popup.</summary>
    public bool StoppedForUpdate { get; private set; }

    /// <summary>The last loading run (tests wait on it).</summary>
    public Task? Loading { get; private set; }

    protected override void Start()
    {
        Steps.RequestConsentInfoUpdate(OnConsentInfoUpdated);
        SetLoadingProgress(0);
        Application.TargetFrameRate = 60;
        // The engine log stays on: on the desktop it is the player's only diagnostics file, and it holds no bodies or tokens.
        Steps.InitRemoteConfig(_ => LoadGame());
    }

    private void OnConsentInfoUpdated(string? error)
    {
        if (error is not null)
        {
            Log.Error(error);
            return;
        }
        Steps.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError is not null) Log.Error("Consent form: " + formError);
        });
    }

    public void LoadGame() => LoadGameAsync().Forget("boot");

    private async Task LoadGameAsync()
    {
        await Preload();
        await Steps.FetchRemoteConfig();
        bool update;
        try { update = CheckForUpdate(); }
        catch (Exception ex)
        {
            // A failed check counts as "no update": the player can still play.
            Log.Error(ex.Message);
            update = false;
        }
        if (update)
        {
            StoppedForUpdate = true;
            return;
        }
        SetState(State.WaitFlow);
    }

    public async Task Preload()
    {
        await Steps.AskForPermission();
        Steps.CreateInAppUpdate();
        Steps.CountDaysPlayed();
        Steps.InitHaptics();
    }

    /// <summary>True (and the update popup shown) when the published version is newer than this one.</summary>
    public bool CheckForUpdate()
    {
        try
        {
            if (Steps.ForceDev) return false;
            var remote = AppVersionInfo.GetAppVersionFromString(Steps.RemoteVersion ?? throw new InvalidOperationException("The remote configuration has no production Android version."));
            var local = AppVersionInfo.GetAppVersionFromString(Steps.AppVersion);
            if (remote <= local) return false;
            ControllerPopup.ShowConfirm(UpdateMessage, UpdateLabel, null, OnGoToUpdate, null, hideCancel: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(UpdateCheckException + " " + ex.Message);
            throw new InvalidOperationException(UpdateCheckFailed + ex.Message, ex);
        }
    }

    /// <summary>Opens the store page; the popup stays, so the player can press Update again.</summary>
    public void OnGoToUpdate(PopupConfirm popup) => Steps.OpenStorePage();

    protected override void Update()
    {
        if (_state != State.WaitFlow) return;
        if (FlowController is { IsFlowInitialised: true }) SetState(State.Load);
    }

    public void SetState(State state)
    {
        _state = state;
        switch (state)
        {
            case State.WaitFlow:
                SetLoadingProgress(0);
                break;
            case State.Load:
                Loading = Load();
                Loading.Forget("boot load");
                break;
            case State.Finished:
                this.SendSignal(UiSignal.GameInit);
                Steps.PlayMusic();
                break;
        }
    }

    private async Task Load()
    {
        await Steps.InitClock();
        await Steps.InitializeTracking();
        Steps.TrackSessionLength();
        Steps.FirstTrack();
#if DEBUG
        Steps.InitAds(debugBuild: true);
#else
        Steps.InitAds(debugBuild: false);
#endif
        SetLoadingText(CaptionInit);
        SetLoadingProgress(0.85f);
        await Wait.Delay(500);
        LoadAudio().Forget("boot audio");
        SetLoadingText(CaptionLoading);
        SetLoadingProgress(0.85f);
        LoadResource();
        SetLoadingProgress(1);
        await Wait.Delay(2000);
        SetState(State.Finished);
        CheckLocalStorage();
        Steps.InitGameController();
        this.PostEvent(TypeGameEvent.GameStart);
    }

    public async Task LoadAudio()
    {
        await Steps.LoadAudioClips();
        var settings = FactoryStorage.Get<StorageSettings>()?.Get();
        if (settings is null) return;
        if (!settings.music) Steps.MuteGroup(UiAudioGroup.Bgm);
        if (!settings.sound) Steps.MuteGroup(UiAudioGroup.Sfx);
    }

    public void LoadResource()
    {
        Steps.LoadCommonResources();
        foreach (var (key, copies) in PrePooled) Steps.PrePool(AnR.GetKey(key), copies);
    }

    /// <summary>Marks the first open once; later starts leave the storage untouched.</summary>
    public static void CheckLocalStorage()
    {
        var storage = FactoryStorage.Get<StorageUserInfo>();
        var model = storage?.Get();
        if (model is null || model.isAfterFirstOpenGame) return;
        model.isAfterFirstOpenGame = true;
        storage!.Save();
    }

    public void SetLoadingText(string text) => LoadingBar.txtDes.Value = text;

    public void SetLoadingProgress(float progress) => LoadingBar.SetProgress(progress, 0);

    /// <summary>Shows "Show Content" in the debug log; nothing calls it.</summary>
    public void InitSdkDependencies() => Log.Debug("Show Content");

    public void InitMediationSource(int consentValue) { }

    /// <summary>The boot screen's view (registered as "Init") carrying this component.</summary>
    public static InitWindow Build(Transform layer, UiViewManager flow)
    {
        var root = UiBuild.Panel(layer, "InitWindow", active: false);
        root.GameObject.AddComponent<BootScreenView>();
        var bg = UiBuild.Fill(root.Transform, "Background", UiPalette.Sky, catchesPointer: true);
        bg.GradientBottom = UiPalette.Cream;
        var top = new Vector2(0.5f, 0);
        UiBuild.Image(root.Transform, "Logo", top, new Vector2(0, 620), new Vector2(720, 360), Color.White, UiArt.Logo).PreserveAspect = true;
        UiBuild.Label(root.Transform, "Title", "Furnish", 140, UiPalette.Ink, top, new Vector2(0, 900), new Vector2(900, 180));
        UiBuild.Label(root.Transform, "Subtitle", "Put every piece in its place", 50, UiPalette.Walnut, top, new Vector2(0, 1010), new Vector2(900, 80));
        var bottom = new Vector2(0.5f, 1);
        var track = UiBuild.Image(root.Transform, "LoadingBar", bottom, new Vector2(0, -330), new Vector2(760, 56), UiPalette.Paper, UiArt.Button);
        var fill = UiBuild.Image(track.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 40), UiPalette.Leaf, UiArt.Button);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = track.GameObject.AddComponent<InitLoadingBar>();
        bar.imageFill = fill;
        bar.txtDes = UiBuild.Label(root.Transform, "Caption", "", 48, UiPalette.Ink, bottom, new Vector2(0, -240), new Vector2(900, 80));
        var w = root.GameObject.AddComponent<InitWindow>();
        w.LoadingBar = bar;
        w.FlowController = flow;
        return w;
    }
}

/// <summary>The view the flow graph shows first ("Init"); the boot itself is <see cref="InitWindow"/>.</summary>
public sealed class BootScreenView : UIWindow
{
}
