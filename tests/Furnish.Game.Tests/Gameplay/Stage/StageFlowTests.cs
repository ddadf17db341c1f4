/*
 * Plays stages headless through StageTestHost and checks what happens around the drops: phase
 * changes, the win, the camera, the pool, load errors and leaving during a drag. Each test builds
 * its own host, opens a stage, drives it with pointer calls and frame steps, then reads the room,
 * the session or the host's counters. A test with its own room registers the template before it
 * opens the stage. Configuration, event listeners and the log are static and outlive a host, so
 * listeners added in a test are removed in its finally block.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Gameplay;
using Furnish.Game.Data.Rooms;
using Furnish.Game.Services;

namespace Furnish.Game.Tests.Gameplay.Stage;

/// <summary>Phases, the win, cameras, the pool and broken rooms.</summary>
[Collection(ProcessWide.Name)]
public class StageFlowTests
{
    // Two items in the first phase and a single one in the second: the win must wait for the second phase.
    private const string TwoPhaseRoom = """
        {
          "name": "Test Room", "bg": { "art": "rooms/living_bg" },
          "fg": [ { "id": "rug", "art": "items/rug_round", "position": [10.8, -0.9], "phase": 2 } ],
          "phases": [ { "camera": [0, 0], "box": [0, -7.5] }, { "camera": [10.8, 0], "box": [10.8, -7.5] } ],
          "items": [
            { "id": "sofa", "art": "items/sofa", "position": [0, 0.25] },
            { "id": "plant", "art": "items/plant_tall", "position": [4.3, 0.6] },
            { "id": "lamp", "art": "items/floor_lamp", "position": [10.8, 0.8], "phase": 2 }
          ]
        }
        """;

    /// <summary>
    /// Has to run before the stage is opened, because opening finds the room by its template key.
    /// Stage ids are the level plus 20000, so the room registered as 20099 is opened as level 99.
    /// </summary>
    private static void RegisterTestRoom(StageTestHost t, int stageId, string json)
    {
        var world = t.Host.World;
        var blueprint = RoomNaming.Build(RoomFileReader.Read(json, stageId + ".json"));
        // The JSON is parsed once, above, and this factory builds the room from that blueprint.
        // Art names get the prefix here: items/sofa is loaded as art/items/sofa.
        world.Templates.Register(StageConsts.TemplateKey(stageId),
            parent => StageRoomBuilder.Build(blueprint, art => world.Assets.Load<Sprite>("art/" + art), parent));
    }

    /// <summary>
    /// Drags a popped item onto its open place and waits 0.3 s for the snap. A filled place takes
    /// the item in and switches it off, so an item still active means the drop was refused.
    /// </summary>
    private static void Place(StageTestHost t, ItemDragDropEntity item)
    {
        t.DragWorld(item.Transform.Position.XY(), t.TargetOf(item).Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        Assert.False(item.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_last_phase_with_one_item_opens_after_the_first_and_the_win_comes_once_at_its_end()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        RegisterTestRoom(t, 20099, TwoPhaseRoom);
        t.Open(99);
        var room = t.Room;
        Assert.Equal(2, room.MaxPhase);
        // Objects of a later phase are found under a prefixed name: lamp of phase 2 is
        // phase_2_lamp, and the foreground rug is phase_2_fg_rug. Both exist from the start but
        // stay hidden until their phase opens.
        var lampPlace = room.posContainResult!.Find("phase_2_lamp")!;
        Assert.False(lampPlace.GameObject.ActiveSelf);
        Assert.False(room.posContainResult.Find("phase_2_fg_rug")!.GameObject.ActiveSelf);

        Place(t, t.Pop());
        Place(t, t.Pop());
        Assert.Equal(0, t.WinPosts);
        // The index counts from zero and the id from one, so the second phase reads 1 here and 2
        // below.
        Assert.Equal(1, room.CurrentPhaseIndex);
        Assert.Equal(2, room.PhaseId);
        Assert.True(lampPlace.GameObject.ActiveSelf);

        // The camera moves to the second phase and the box offers its item after the opening pause.
        Assert.True(t.Host.RunUntil(() => t.Box.ItemsOffered.Count == 1 && t.Box.IsVisualReady, 60 * 5));
        Assert.Equal(10.8f, t.Session.MainCamera.Transform.Position.X, 3);
        Place(t, t.Pop());
        // Two phases give one NextPhase post and one win post: finishing the last phase posts the
        // win and no further NextPhase. The extra second below would show a win posted again by a
        // later frame.
        Assert.Equal(1, t.WinPosts);
        Assert.Equal(1, t.NextPhasePosts);
        t.Host.RunSeconds(1);
        Assert.Equal(1, t.WinPosts);
    }

    [Fact]
    public void A_phase_opening_while_zoomed_restores_the_unzoomed_size_and_a_zero_zoom_factor_does_not_zoom()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        RegisterTestRoom(t, 20099, TwoPhaseRoom);
        t.Open(99);
        var cam = t.Session.MainCamera;
        // QuickTuning sets zoom_percent to 2, so the size goes from 9.6 to 9.6 / 2 = 4.8.
        ControllerDragCamera.Instance.SetZoom(true);
        Assert.Equal(4.8f, cam.OrthographicSize, 3);

        Place(t, t.Pop());
        Place(t, t.Pop());
        t.Host.RunSeconds(0.6);
        Assert.False(ControllerDragCamera.Instance.IsZoom);
        Assert.Equal(9.6f, cam.OrthographicSize, 3);

        // The entry is replaced while the stage is already open, so SetZoom has to read the factor
        // at each call. With 0 it must leave both the flag and the size alone.
        FirebaseServiceRemoteConfig.Data[TypeRemoteConfig.GameConfig] = new RemoteConfigGameConfigModel { zoom_percent = 0 };
        ControllerDragCamera.Instance.SetZoom(true);
        Assert.False(ControllerDragCamera.Instance.IsZoom);
        Assert.Equal(9.6f, cam.OrthographicSize, 3);
    }

    [Fact]
    public void Time_over_during_a_drag_ends_it_where_it_lies_and_the_release_does_nothing()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        var endDrags = 0;
        Action<object?> onEnd = _ => endDrags++;
        // The host counts only phases and wins, so this test counts the ends of drags itself.
        Observer<TypeGameEvent>.RegisterListener(TypeGameEvent.OnEndDragItem, onEnd);
        try
        {
            t.Host.PointerPress(t.Screen(item.Transform.Position.XY()));
            t.Host.Step();
            // The item is held over its own place, where a normal release would fill it. That
            // makes the final match count of 0 prove that the late release was ignored.
            t.Host.PointerMove(t.Screen(t.TargetOf(item).Transform.Position.XY()));
            t.Host.Step(2);
            Assert.True(ControllerDragCamera.Instance.IsDraggingItem);

            // Posted to the main thread's queue, so the event is handled inside the next Step,
            // while the pointer is still down.
            t.Host.World.MainThread.Post(_ => new object().PostEvent(TypeGameEvent.OverTime), null);
            t.Host.Step();
            Assert.Equal(1, endDrags);
            Assert.False(ControllerDragCamera.Instance.IsDraggingItem);
            Assert.Equal("Items", item.SpriteRenderer!.SortingLayerName);
            Assert.Equal(Vector3.One, item.Transform.LocalScale);

            t.Host.PointerRelease();
            t.Host.Step(20);
            Assert.Equal(1, endDrags);
            Assert.Equal(0, t.Room.CurrentMatchItem);
        }
        finally { Observer<TypeGameEvent>.RemoveListener(TypeGameEvent.OnEndDragItem, onEnd); }
    }

    [Fact]
    public void A_drag_started_during_the_pop_flight_follows_the_pointer_not_the_flight()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        // Taps the box directly, because Pop would wait 0.7 s for the item to land and the flight
        // would be over.
        t.TapWorld(t.Box.Visual!.Transform.Position.XY());
        var item = t.Box.ItemsPopped[^1];
        t.Host.Step(3);
        var grab = item.Transform.Position.XY();
        var to = new Vector2(-3, 2);
        t.Host.PointerPress(t.Screen(grab));
        t.Host.Step();
        // The item keeps its distance from the pointer during a drag. It is measured after the
        // press frame, since the item may have moved since grab was read. An offset of (0.1, 0)
        // would make the expected end (-2.9, 2).
        var offset = item.Transform.Position.XY() - grab;
        t.Host.PointerMove(t.Screen(to));
        t.Host.Step(40);
        Assert.True(Vector2.Distance(to + offset, item.Transform.Position.XY()) < 0.05f);
        // A dragged item is enlarged to 1.1 or 1.2 depending on its size, so 1.05 accepts both and
        // rejects the resting scale of 1.
        Assert.True(item.Transform.LocalScale.X > 1.05f);
        t.Host.PointerRelease();
        t.Host.Step();
    }

    [Fact]
    public void Pooled_objects_destroyed_with_their_room_leave_the_pool()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        SpecialExtensionVfx.ActiveVfxHint(item.Transform);
        var spawner = ControllerSpawner.Instance;
        Assert.Equal(1, spawner.PoolCount);
        // Quitting destroys the room and the pooled effect attached to its item, while the spawner
        // lives on. The next spawn must then return a live object, and the destroyed one must no
        // longer be counted.
        ControllerStage.Instance.QuitStage();
        Assert.NotNull(spawner.Spawn(SpecialExtensionVfx.VfxMergeNew, true, true));
        Assert.Equal(1, spawner.PoolCount);
    }

    [Fact]
    public void A_broken_room_shows_the_map_error_and_goes_back_to_the_main_window()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        // Lies under the host's data folder, so Dispose deletes it with the rest.
        var root = Path.Combine(t.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "rooms"));
        File.WriteAllText(Path.Combine(root, "rooms", "20097.json"), """{ "name": "x", "items": [ { "id": "lamp", "phase": 2.5 } ] }""");
        StageTemplates.RegisterRoom(t.Host.World, new RoomLibrary(root), 20097);

        // Awaits the session directly, because Open asserts that the room becomes playable. A
        // failed load completes normally and leaves Room null.
        t.Host.Await(t.Session.OpenStage(97));

        Assert.Null(t.Session.Room);
        var error = ControllerStage.Instance.LastLoadError!;
        // The stored error names the file, the item and the broken rule (phase 2.5 is not a whole
        // number), while the player gets only the general message.
        Assert.Contains("20097.json", error);
        Assert.Contains("lamp", error);
        Assert.Contains(RoomRules.WholePhaseNumber, error);
        Assert.Equal(["Error load map! Please try to play another map"], t.Informations);
        Assert.Contains("UI/BackToMain", t.Signals);
    }

    [Fact]
    public void A_stage_whose_room_file_is_gone_names_the_file_and_the_rule()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());

        t.Host.Await(t.Session.OpenStage(96)); // listed nowhere, no file: as a room file deleted from the content

        Assert.Null(t.Session.Room);
        var error = ControllerStage.Instance.LastLoadError!;
        Assert.Contains(Path.Combine("rooms", "20096.json"), error);
        Assert.Contains($"(rule: {RoomRules.FileName})", error);
        Assert.Equal(["Error load map! Please try to play another map"], t.Informations);
    }

    [Fact]
    public void Loading_a_stage_again_leaves_one_room()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        t.Open(1);
        var container = ControllerStage.Instance.containerStage!.Transform;
        // Counted right after the second load, so the first room must have left the container by
        // then, not merely be hidden.
        Assert.Equal(1, container.ChildCount);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_first_phase_places_flash_after_the_slide_in_except_on_the_first_stage_and_a_filled_place_stays(int level, bool flashes)
    {
        var tuning = StageTestHost.QuickTuning();
        // QuickTuning sets this to 0, which turns the flashing off; a delay above zero brings it
        // back.
        tuning.delay_show_hint_to_start = 3;
        using var t = new StageTestHost(tuning);
        t.Open(level);
        var item = t.Pop();
        var place = t.TargetOf(item);
        var other = t.Room.OpenTargets.First(p => p != place);
        // Red tells the two looks apart whatever the alpha is: 1 for a flashing white place, 0 for
        // a clear one.
        Assert.Equal(flashes ? 1f : 0f, other.SpriteRenderer!.Color.R);

        Place(t, item);
        t.Host.RunSeconds(6.5);
        // The flashing is over by now. Its end clears the places still open but must not touch the
        // one filled meanwhile, or the placed furniture would vanish.
        Assert.Equal(Color.White, place.SpriteRenderer!.Color);
        Assert.Equal(Color.Clear, other.SpriteRenderer.Color);
    }

    [Fact]
    public void A_phase_index_without_a_camera_point_shows_the_map_error_and_goes_back()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var cam = t.Session.MainCamera.Transform.Position;
        // Both -1 here and 1 below lie outside the camera points of stage 1. Each call reports on
        // its own, hence two messages and two signals, and the camera stays where it was.
        t.Room.itemStagePos!.FocusPhaseIndex(-1);
        Assert.Null(t.Room.itemStagePos.GetPosBoxContainBasedPhaseIndex(1));
        Assert.Equal(["Error load map! Please try to play another map", "Error load map! Please try to play another map"], t.Informations);
        Assert.Equal(2, t.Signals.Count(s => s == "UI/BackToMain"));
        Assert.Equal(cam, t.Session.MainCamera.Transform.Position);
    }

    [Fact]
    public void Leaving_the_stage_during_a_drag_ends_it_quietly()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        var errors = new List<string>();
        Action<LogLevel, string> onLog = (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        Log.Written += onLog;
        try
        {
            t.Host.PointerPress(t.Screen(item.Transform.Position.XY()));
            t.Host.Step();
            // The pointer is still down when the room goes, so the move and the release that
            // follow reach the drag code after its item was destroyed. An error logged on the way
            // fails the test.
            ControllerStage.Instance.QuitStage();
            t.Host.PointerMove(t.Screen(Vector2.Zero));
            t.Host.Step();
            t.Host.PointerRelease();
            t.Host.Step(5);
            Assert.Empty(errors);
            Assert.Null(t.Session.Room);
        }
        finally { Log.Written -= onLog; }
    }
}
