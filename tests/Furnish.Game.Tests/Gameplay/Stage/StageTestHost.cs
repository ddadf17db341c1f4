/*
 * Boots a stage session in a headless world, with fakes in place of the screens, and offers
 * pointer calls in world units. Open comes first: Room, Box, Pop and TargetOf need a loaded room.
 * Listeners, links and tuning are static, so Dispose takes the listeners off again.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Tests.Core;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;

namespace Furnish.Game.Tests.Gameplay.Stage;

/// <summary>
/// A headless world with the shipped content and a booted stage session, the event counts of a stage,
/// and pointer helpers in world units.
/// </summary>
public sealed class StageTestHost : IDisposable
{
    /// <summary>
    /// Kept in fields so that Dispose removes the same delegates that were registered; a new lambda
    /// would not match.
    /// </summary>
    private readonly Action<object?> _onNextPhase, _onWin;

    public StageTestHost(RemoteConfigGameConfigModel? tuning = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "furnish-stage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new EngineSettings { DataDirectory = DataDir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") });
        // Without a tuning, the entry already in the static table stays in force.
        if (tuning is not null) FirebaseServiceRemoteConfig.Data[TypeRemoteConfig.GameConfig] = tuning;
        // The fakes are linked before Boot, so that the session finds them from its first call.
        Links.Set<IGameplayScreens>(Screens);
        Links.Set<ICoreScreens>(new FakeCoreScreens { Toast = Toasts.Add, Signal = (c, n) => Signals.Add(c + "/" + n) });
        // A fixed seed makes the random part of pops repeat from run to run.
        ItemDragDropEntity.PopRandom = new Random(7);
        Session = StagePlaySession.Boot(Host.World);
        _onNextPhase = _ => NextPhasePosts++;
        _onWin = _ => WinPosts++;
        Observer<TypeGameEvent>.RegisterListener(TypeGameEvent.NextPhase, _onNextPhase);
        Observer<TypeGameEvent>.RegisterListener(TypeGameEvent.WinStage, _onWin);
        Host.Step();
    }

    /// <summary>Game tuning without the phase-start flashing, so tests reach play at once.</summary>
    public static RemoteConfigGameConfigModel QuickTuning(int maxItemPop = 5) => new()
    {
        time_hint = 1, loading_time = 1, max_item_pop = maxItemPop, delay_show_hint_to_start = 0, zoom_percent = 2,
    };

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public StagePlaySession Session { get; }
    public List<string> Toasts { get; } = new();
    public List<string> Signals { get; } = new();
    public FakeGameplayScreens Screens { get; } = new();
    public List<string> Informations => Screens.Informations;
    public int NextPhasePosts { get; private set; }
    public int WinPosts { get; private set; }

    public StageEntity Room => Session.Room ?? throw new InvalidOperationException("no room loaded");
    public BoxContainEntity Box => Room.BoxContain!;

    /// <summary>Opens a stage and runs until the box takes taps.</summary>
    public void Open(int level)
    {
        Host.Await(Session.OpenStage(level));
        // Allows 60 * 30 = 1800 frames. A failed load leaves Room null, which never matches, so it
        // ends in this message.
        Assert.True(Host.RunUntil(() => Session.Room is { HasSlidIn: true } r && r.BoxContain!.IsVisualReady, 60 * 30), "the room never became playable");
    }

    public Vector2 Screen(Vector2 world) => Host.ScreenOf(new Vector3(world, 0));

    public void TapWorld(Vector2 world) => Host.Tap(Screen(world));

    public void DragWorld(Vector2 from, Vector2 to, int frames = 8) => Host.Drag(Screen(from), Screen(to), frames);

    /// <summary>Taps the box and waits for the popped item to land.</summary>
    public ItemDragDropEntity Pop()
    {
        var before = Box.ItemsPopped.Count;
        TapWorld(Box.Visual!.Transform.Position.XY());
        // A refused tap fails here, so tests that expect a refusal use TapWorld.
        Assert.Equal(before + 1, Box.ItemsPopped.Count);
        Host.RunSeconds(0.7);
        return Box.ItemsPopped[^1];
    }

    /// <summary>
    /// Throws when no open place has the item's id, so fetch the place before filling it.
    /// </summary>
    public ItemDragDropEntity TargetOf(ItemDragDropEntity item) =>
        Room.OpenTargets.First(t => t.EntityId == item.EntityId);

    public void Dispose()
    {
        Observer<TypeGameEvent>.RemoveListener(TypeGameEvent.NextPhase, _onNextPhase);
        Observer<TypeGameEvent>.RemoveListener(TypeGameEvent.WinStage, _onWin);
        Host.Dispose();
        // Comes after the host is disposed, which may still use the folder; a leftover folder does
        // not fail the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
