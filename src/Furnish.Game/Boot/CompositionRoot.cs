using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Net;
using Furnish.Game.Services;
using Furnish.Game.Ui;
using Vantor.Sdk;

namespace Furnish.Game.Boot;

/// <summary>
/// The one place that knows every layer and connects them: each layer declares what it needs of the others as
/// an interface beside its own code (<see cref="Links"/>), and this class sets the real implementations on the
/// world. The desktop executable calls <see cref="StartGame"/> (or <see cref="StartAutoplay"/>) once.
/// </summary>
public static class CompositionRoot
{
    /// <summary>
    /// Starts the game on a fresh world: the services (remote configuration, the maker's SDK, tracking,
    /// advertisements), the start-up waves, then the game scene with the stage controllers and the screens,
    /// showing the main window; with <paramref name="stageLevel"/> it opens straight into that stage.
    /// </summary>
    public static UiViewManager StartGame(World world, int? stageLevel = null, bool debugBuild = false)
    {
        ReadConfigurationAhead();
        ConnectCore();
        ConnectScreensToCore();
        TellPlayerWhenNothingSaves(world);
        ConnectServerModels();
        StartServices(world, debugBuild);
        GameBootstrap.Start(() => FurnishScreens.Start(world, ViewNames.Main, _ => BuildGameplay(world)));
        var screens = UiViewManager.Current ?? throw new InvalidOperationException("The game scene did not build its screens.");
        if (stageLevel is { } level) OpenStage(level);
        return screens;
    }

    public const string CannotSaveText = "Your progress cannot be saved on this device; the game goes on without saving.";

    /// <summary>A data folder that cannot be written is said once to the player (the store retries meanwhile).</summary>
    public static void TellPlayerWhenNothingSaves(World world) =>
        world.Preferences.SaveFailing += _ => Links.Get<ICoreScreens>().ShowToast(CannotSaveText);

    /// <summary>
    /// The normal start: the boot screen, the login window, then the main window, against the game server at
    /// <paramref name="serverUrl"/> (whose start <paramref name="serverReady"/> tells, when it is the game's own).
    /// The clock, tracking and advertisements start from the boot screen in their order; the maker's SDK, its
    /// hooks and the core services start here, before the first scene. The SDK's warehouse and A/B endpoints
    /// use the same server.
    /// </summary>
    public static UiViewManager StartGame(World world, string serverUrl, Task? serverReady = null)
    {
        ConnectCore();
        ConnectScreensToCore();
        TellPlayerWhenNothingSaves(world);
        ConnectServerModels();
        GameServerSettings.BaseUrl = serverUrl;
        GameServerSettings.Ready = serverReady ?? Task.CompletedTask;
        VantorSdk? sdk = null;
        try { sdk = VantorSdkGlue.Start(world, GameServerSettings.BaseUrl, new ForceUpdateOnScreens(world)); }
        catch (Exception ex) { Log.Exception(ex, "starting the maker's SDK"); }
        ConnectStartupRoad(sdk);
        new GameObject(nameof(PopupConsent)).AddComponent<PopupConsent>().Sdk = sdk;
        ConnectServices();
        // The engine-wave hooks of the start-up road: the SDK's completion note before the splash, the core
        // services before the first scene (the SDK's own steps run inside its Start).
        GameBootstrap.AddHook(StartupWave.BeforeSplash, nameof(SdkDependencies.WaitVantorInit), SdkDependencies.WaitVantorInit);
        GameBootstrap.AddHook(StartupWave.BeforeFirstScene, nameof(GameDependencyManager), GameDependencyManager.InitAfterSceneLoad);
        GameBootstrap.AddHook(StartupWave.BeforeFirstScene, nameof(ControllerSprite), static () => ControllerSprite.Instance.Init());
        GameBootstrap.Start(() => FurnishScreens.Start(world, ViewNames.Init, _ => BuildGameplay(world)));
        return UiViewManager.Current ?? throw new InvalidOperationException("The game scene did not build its screens.");
    }

    /// <summary>
    /// The configuration asset is read on a worker while the services and the screens start, for a start whose
    /// first frame needs it (the main window's stage list, a stage); the boot screen needs it only on a later frame.
    /// </summary>
    public static void ReadConfigurationAhead() => DBM.ReadAhead();

    /// <summary>The boot screen's steps, the login screens' account and the post-login road's server.</summary>
    public static void ConnectStartupRoad(VantorSdk? sdk)
    {
        SdkDependencies.Sdk = sdk;
        Links.Set<IInitSteps>(new StartupSteps());
        var account = new ServerAccount();
        Links.Set<IUiAccount>(account);
        Links.Set<IGameplayServer>(account);
    }

    /// <summary>The server client's models, for the data layer and the profile widget.</summary>
    public static void ConnectServerModels()
    {
        Links.Set<IServerModels>(new ServerModelsFromClient());
    }

    /// <summary>
    /// The command line's --autoplay: the services run as in play (so the maker's SDK keeps its files), and the bot
    /// plays stages <paramref name="first"/> to <paramref name="last"/> without the screens.
    /// </summary>
    public static StageAutoplayRun StartAutoplay(World world, int first, int last, Action<string>? printLine = null)
    {
        ConnectCore();
        StartServices(world);
        return StageDevLaunch.Start(world, first, last, autoplay: true, printLine)!;
    }

    /// <summary>The services' start, in the order the first screen runs it, and their links to the other layers.</summary>
    public static void StartServices(World world, bool debugBuild = false)
    {
        FirebaseServiceRemoteConfig.Init(ok => { if (!ok) Log.Warning("Remote configuration started from its defaults only."); });
        VantorSdk? sdk = null;
        try { sdk = VantorSdkGlue.Start(world); }
        catch (Exception ex) { Log.Exception(ex, "starting the maker's SDK"); }
        ServicesWiring.StartTracking(sdk is null ? null : new VantorSdkRecords(sdk));
        AdvertiseManager.Init(ServicesWiring.BootAdConfig(debugBuild));
        ConnectServices();
    }

    /// <summary>The stage controllers, the camera and the pointer controller, linked with the screens; then the sounds.</summary>
    public static StagePlaySession BuildGameplay(World world)
    {
        var session = StagePlaySession.Boot(world);
        ConnectGameplayAndScreens();
        ConnectScreensAndAds();
        StartAudio();
        return session;
    }

    /// <summary>
    /// Loads the clips of the label "audio" (not awaited; the saved music and sound switches reach the mixer as
    /// they arrive) and starts the background music, which begins once its clip is in. Calling it again changes
    /// nothing, so the start-up sequence may call it too.
    /// </summary>
    public static void StartAudio()
    {
        ControllerAudio.Instance.LoadAudio().Forget("loading the sounds");
        StartMusic();
    }

    /// <summary>The background music, looping, unless it already plays or waits for its clip.</summary>
    public static void StartMusic()
    {
        var audio = ControllerAudio.Instance;
        if (!audio.IsMusicOn) audio.PlayBgm(AnR.AudioKey.Bgmusic, true);
    }

    /// <summary>Opens the in-game window on a stage, as the main window's Play does.</summary>
    public static void OpenStage(int stageLevel)
    {
        ((object?)null).PostEvent(TypeGameEvent.StartStage, stageLevel);
        ((object?)null).SendSignal(UiSignal.UiStartStage);
    }

    /// <summary>The framework's session, cache and save calls, answered by the data layer.</summary>
    public static void ConnectCore() => Links.Set<ICoreLifecycle>(new DataLifecycle());

    /// <summary>The framework's toasts, loading indicator and signals, shown by the screens.</summary>
    public static void ConnectScreensToCore() => Links.Set<ICoreScreens>(new ScreensForCore());

    /// <summary>The screens drive the gameplay; the gameplay asks the screens about popups and the pointer.</summary>
    public static void ConnectGameplayAndScreens()
    {
        Links.Set<IUiStage>(new ScreensToGameplay.Stage());
        Links.Set<IUiPacing>(new ScreensToGameplay.Pacing());
        Links.Set<IUiAudio>(new ScreensToGameplay.Audio());
        Links.Set<IUiTracking>(new ScreensToServices.Tracking());
        Links.Set<IGameplayScreens>(new GameplayToScreens());
        Links.Set<IGameplayProgress>(new GameplayToScreens.Progress());
        Links.Set<Gameplay.Tutorial.ITutorialScreens>(new TutorialToScreens());
    }

    /// <summary>The screens reach the advertisement facade; the facade confirms through the screens' popups; the game holds still under full-screen advertisements.</summary>
    public static void ConnectScreensAndAds()
    {
        Links.Set<IUiAds>(new ScreensToServices.Ads());
        Links.Set<IUiReview>(new ScreensToServices.Review());
        Links.Set<IUiRewardedReadiness>(new ScreensToServices.RewardedReadiness());
        Links.Set<IUiAdmobBanner>(new ScreensToServices.AdmobBanner());
        Links.Set<IAdsPopups>(new ScreensToServices.ConfirmPopups());
        Links.Set<IRewardPacing>(new ServicesToGameplay.RewardPacing());
        ServicesToScreens.PauseUnderAds.Connect();
    }

    /// <summary>Gameplay and the purchase record reach the services; the services reach the game's pacing and audio.</summary>
    public static void ConnectServices()
    {
        Links.Set<IGameplayServices>(new GameplayToServices());
        Links.Set<IGameServiceRegistrations>(new GameplayServiceRegistrations());
        Links.Set<IPurchaseEffects>(new GameplayToServices.Purchases());
        Links.Set<IRewardPacing>(new ServicesToGameplay.RewardPacing());
        ServicesToGameplay.AudioUnderAds.Connect();
        Links.Set<Gameplay.Tutorial.IEntityServices>(new EntitiesToServices());
    }
}
