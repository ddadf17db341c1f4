/*
 * Runs a complete headless game for the screen tests and replaces its outward services with
 * recorders. The UiTestHost constructor creates a world with its own data folder, loads the player
 * data, links the recorders and starts the screens on the main window; its flags add the stage
 * controllers or the advertisement facade. Tests then tap widgets, run frames and read the views,
 * the saved stages and the recorded lists. Setup order matters, because links and configuration
 * have to be in place before the code that reads them starts. Disposing the host ends the world
 * and removes the folder.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Boot;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>Rewarded flows of a game without advertisements, with a switch for "no advertisement ready".</summary>
public sealed class TestAds : AdsOffFlows
{
    public bool RewardReady { get; set; } = true;
    public List<string> Placements { get; } = new();

    protected override void ShowRewarded(Action onRewarded, string placement)
    {
        // Recorded before the switch is looked at, so a refused request counts as well. When no
        // reward is ready the callback is simply never called.
        Placements.Add(placement);
        if (RewardReady) onRewarded();
    }
}

/// <summary>
/// Turns tracking calls into short texts a test can compare. Some arguments are left out: a failure
/// drops its time, a checkpoint its time and phase, and a general event keeps only its name.
/// </summary>
public sealed class RecordingTracking : IUiTracking
{
    public List<string> Events { get; } = new();
    public void TrackLevelStart(int stageLevel) => Events.Add($"level_start {stageLevel}");
    public void TrackLevelComplete(int stageLevel, int timeUsed) => Events.Add($"level_complete {stageLevel} {timeUsed}");
    public void TrackLevelFail(int stageLevel, int failCount, int timeUsed) => Events.Add($"level_fail {stageLevel} {failCount}");
    public void TrackCheckPointLevel(int stageLevel, int timeUsed, int phaseNumber) => Events.Add($"checkpoint {stageLevel}");
    public void TrackEarnStarAtLevel(int stageLevel, int stars) => Events.Add($"stars {stageLevel} {stars}");
    public void TrackEvent(string name, string parameter, string value) => Events.Add(name);
}

public sealed class RecordingAudio : IUiAudio
{
    /// <summary>
    /// Both groups start with an entry, so a test can read them before anything has called
    /// SetMuted.
    /// </summary>
    public Dictionary<UiAudioGroup, bool> Muted { get; } = new() { [UiAudioGroup.Bgm] = false, [UiAudioGroup.Sfx] = false };
    public List<string> Sounds { get; } = new();
    public void SetMuted(UiAudioGroup group, bool muted) => Muted[group] = muted;
    public void PlaySound(string sound) => Sounds.Add(sound);
}

/// <summary>
/// A headless game with the shipped content, the storages and the screens (and, when asked, the stage
/// controllers), driven through the pointer like a player.
/// </summary>
public sealed class UiTestHost : IDisposable
{
    public UiTestHost(bool withStage = false, bool facadeAds = false, bool houseAds = false)
    {
        // A fresh folder for each host keeps the saves of one test out of another, even when they
        // run at the same time.
        DataDir = Path.Combine(Path.GetTempPath(), "furnish-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new EngineSettings { DataDirectory = DataDir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") });
        FirebaseServiceRemoteConfig.Data[TypeRemoteConfig.GameConfig] = new RemoteConfigGameConfigModel
        {
            time_hint = 1, loading_time = 1, max_item_pop = 5, delay_show_hint_to_start = 0, zoom_percent = 2,
        };
        FactoryHelper.Setup();
        PlayerData.Load();
        CompositionRoot.ConnectScreensToCore();
        // Linked after ConnectScreensToCore and before the screens start, so the views find the
        // recorders from their first frame.
        Links.Set<IUiAds>(Ads);
        Links.Set<IUiTracking>(Tracking);
        Links.Set<IUiAudio>(Audio);
        // A fixed seed makes the random choices repeat from run to run.
        ItemDragDropEntity.PopRandom = new Random(7);
        // Session is filled in by the callback when the screens run it, and stays null for a host
        // without stages.
        Screens = FurnishScreens.Start(Host.World, ViewNames.Main, withStage ? _ => Session = StagePlaySession.Boot(Host.World) : null);
        if (withStage)
        {
            // The tracking and audio recorders are linked again after this call, so they are the
            // ones in use whatever it connects.
            CompositionRoot.ConnectGameplayAndScreens();
            Links.Set<IUiTracking>(Tracking);
            Links.Set<IUiAudio>(Audio);
        }
        // The advertisement facade with advertisements off (no ad network started): rewards come at once.
        if (facadeAds || houseAds) CompositionRoot.ConnectScreensAndAds();
        if (houseAds)
        {
            // The stand-in ad network with its house advertisements, as the game starts it.
            Network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings());
            // The network has to be in place before AdvertiseManager.Init starts using it.
            MaxManager.Network = Network;
            AdvertiseManager.Init(new AdConfig { isShowAd = true, isTestAd = false, isDebug = false });
        }
        Host.Step();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public UiViewManager Screens { get; private set; }
    public StagePlaySession? Session { get; private set; }
    public SimulatedAdNetwork? Network { get; private set; }
    /// <summary>
    /// The recorders are created by initialisers, which run before the constructor body that links
    /// them.
    /// </summary>
    public TestAds Ads { get; } = new();
    public RecordingTracking Tracking { get; } = new();
    public RecordingAudio Audio { get; } = new();

    public World World => Host.World;
    public StorageStageLevel StageLevels => UiStageData.StageLevelStorage!;

    public MainWindow Main => Screens.GetView<MainWindow>(ViewNames.Main)!;
    public GameStageWindow Stage => Screens.GetView<GameStageWindow>(ViewNames.GameStage)!;

    /// <summary>
    /// Returns the popup whether or not it is showing, so tests check IsVisible themselves.
    /// </summary>
    public T Popup<T>(string name) where T : UIPopup => Screens.GetPopup<T>(name)!;

    /// <summary>Taps the centre of a widget through the pointer (the widget must be the topmost there).</summary>
    public void Tap(Component widget)
    {
        var rt = widget.GetComponent<RectTransform>()!;
        var b = rt.CanvasBounds;
        Host.Tap(Canvas.CanvasToScreen(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2)));
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>
    /// Seconds become frames at 60 a second with the fraction cut off: 2 seconds allow 120 frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30) => Host.RunUntil(condition, (int)(seconds * 60));

    /// <summary>Presses Play on the main window and runs until the room takes taps.</summary>
    public void PlayFromMain()
    {
        // Works only on a host made with withStage, since the wait below reads Session.
        Tap(Main.btnPlay);
        Assert.True(RunUntil(() => Session!.Room is { HasSlidIn: true } r && r.BoxContain!.IsVisualReady), "the room never became playable");
    }

    /// <summary>Sets the saved current stage (and unlocks it).</summary>
    public void SetCurrentStage(int level)
    {
        var m = StageLevels.Get();
        m.currentStageLv = level;
        m.UnlockLevel(level);
        StageLevels.Save();
    }

    public void Dispose()
    {
        // The advertisement manager is static, so it is reset when this host gave it a network;
        // Network is null otherwise.
        if (Network is not null) AdvertiseManager.Reset();
        Host.Dispose();
        // The world is disposed first so that it no longer uses the folder. A file that is still
        // held leaves the folder behind without failing the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
