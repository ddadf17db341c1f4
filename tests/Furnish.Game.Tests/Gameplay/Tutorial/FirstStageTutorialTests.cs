/*
 * Checks the first stage's lesson, in which the target place of a dragged item is lit by a mark
 * component sitting on that place. Host builds a world whose storages start empty and can set the
 * passed flag; a test then opens a stage, pops an item and drags it with simulated pointer input.
 * Whether the room teaches depends on isPassTutorial in the user record, so the flag has to be set
 * before the stage is opened. The last test goes through the screens with a bot and pins down the
 * moment at which the flag is set and saved.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Boot;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Gameplay.Tutorial;
using Furnish.Game.Tests.Gameplay.Stage;
using Furnish.Game.Tests.Screens;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Gameplay.Tutorial;

/// <summary>Stage 1 teaches: while an item is dragged its place lights up, until the first stage has been won.</summary>
public class FirstStageTutorialTests
{
    /// <summary>
    /// The passed flag is written after Setup, because Setup fills the storages from the world's
    /// preferences. It is changed in memory only, so another Setup would read the record without
    /// it.
    /// </summary>
    private static StageTestHost Host(bool passed = false)
    {
        var t = new StageTestHost(StageTestHost.QuickTuning());
        // The storages of this world, loaded from its own empty data folder.
        FactoryHelper.Setup();
        if (passed) UserInfo.isPassTutorial = true;
        return t;
    }

    /// <summary>
    /// Looked up on every access and not held in a field, because a test may run Setup again and
    /// must then see the newly read record.
    /// </summary>
    private static ModelStorageUserInfo UserInfo => FactoryStorage.Get<StorageUserInfo>(StorageType.UserInfo)!.Get();

    /// <summary>Presses on the item and moves it <paramref name="by"/> world units; the pointer stays down.</summary>
    private static void StartDrag(StageTestHost t, ItemDragDropEntity item, Vector2 by)
    {
        var at = item.Transform.Position.XY();
        t.Host.PointerPress(t.Screen(at));
        // Two frames pass between press and move, so the item sees a press first and a movement
        // after it.
        t.Host.Step(2);
        t.Host.PointerMove(t.Screen(at + by));
        t.Host.Step(2);
    }

    [Fact]
    public void Dragging_an_item_lights_its_place_and_a_drop_elsewhere_gives_the_place_its_look_back()
    {
        using var t = Host();
        t.Open(1);
        var lesson = t.Room.GetComponent<TutorialStageEntity>();
        Assert.NotNull(lesson);
        Assert.True(lesson.IsTeaching);
        Assert.All(t.Room.OpenTargets, target => Assert.NotNull(target.GetComponent<TutorialItemEntity>()));

        var item = t.Pop();
        var place = t.TargetOf(item);
        // Taken before the drag, because lighting replaces both colour and material and the end of
        // the test compares against this pair.
        var look = (place.SpriteRenderer!.Color, place.SpriteRenderer.Material);
        StartDrag(t, item, new Vector2(0.3f, 0.3f));
        var mark = place.GetComponent<TutorialItemEntity>()!;
        Assert.True(mark.IsLit);
        Assert.Same(mark, lesson.LitItem);
        Assert.Equal(Color.White, place.SpriteRenderer.Color);
        Assert.Equal(GameMaterials.Parse(DBM.Config.visualConfig.materialConfig.matStage.matFadeTutorial), place.SpriteRenderer.Material);
        // While the room teaches, the other open places carry marks too, so having a mark proves
        // nothing; theirs must stay unlit.
        foreach (var other in t.Room.OpenTargets.Where(o => o != place)) Assert.False(other.GetComponent<TutorialItemEntity>()!.IsLit);

        // The item was moved just 0.3 units on each axis and is not on its place, so the release
        // fills nothing and the mark has to give the look back.
        t.Host.PointerRelease();
        t.Host.Step(2);
        Assert.False(mark.IsLit);
        Assert.Equal(look, (place.SpriteRenderer.Color, place.SpriteRenderer.Material));
        Assert.Null(lesson.LitItem);
    }

    [Fact]
    public void A_place_filled_by_the_drop_first_returns_to_its_look_then_shows_the_item()
    {
        using var t = Host();
        t.Open(1);
        var item = t.Pop();
        var place = t.TargetOf(item);
        var mark = place.GetComponent<TutorialItemEntity>()!;
        var from = item.Transform.Position.XY();
        t.Host.PointerPress(t.Screen(from));
        t.Host.Step(2);
        // Spans the whole way from item to place. With the item at (1, 1) and the place at (3, 5)
        // it is (2, 4): the first move ends at (2, 3), where the mark is lit while the item is
        // still held, and the second at (3, 5), where the release fills the place.
        var by = place.Transform.Position.XY() - from;
        t.Host.PointerMove(t.Screen(from + by * 0.5f));
        t.Host.Step(2);
        Assert.True(mark.IsLit);
        t.Host.PointerMove(t.Screen(from + by));
        t.Host.Step(2);
        t.Host.PointerRelease();
        t.Host.RunSeconds(0.5);
        Assert.False(mark.IsLit);
        Assert.Equal(1, t.Room.CurrentMatchItem);
        // The filled place has the normal material and full alpha. The mark must restore its
        // remembered look before the fill, since a later restore would overwrite what the fill
        // set.
        Assert.Equal(SpriteMaterial.Normal, place.SpriteRenderer!.Material);
        Assert.Equal(1f, place.SpriteRenderer.Color.A);
    }

    [Fact]
    public void With_the_lesson_passed_stage_one_marks_nothing_and_a_drag_lights_nothing()
    {
        using var t = Host(passed: true);
        t.Open(1);
        var lesson = t.Room.GetComponent<TutorialStageEntity>()!;
        // Stage 1 has the lesson component even after the lesson was passed; it just does not
        // teach. A stage that has no lesson lacks the component altogether.
        Assert.False(lesson.IsTeaching);
        Assert.All(t.Room.OpenTargets, target => Assert.Null(target.GetComponent<TutorialItemEntity>()));
        var item = t.Pop();
        StartDrag(t, item, new Vector2(0.3f, 0.3f));
        Assert.Null(lesson.LitItem);
        t.Host.PointerRelease();
    }

    [Fact]
    public void A_room_whose_template_does_not_teach_never_shows_the_lesson()
    {
        using var t = Host();
        t.Open(2);
        Assert.Null(t.Room.GetComponent<TutorialStageEntity>());
        var item = t.Pop();
        StartDrag(t, item, new Vector2(0.3f, 0.3f));
        Assert.All(t.Room.OpenTargets, target => Assert.Null(target.GetComponent<TutorialItemEntity>()));
        t.Host.PointerRelease();
    }

    [Fact]
    public void The_passed_lesson_is_read_back_from_the_saved_user_record_after_a_restart()
    {
        string saved;
        // This world is disposed at the end of the block, so the string is all that reaches the
        // second world.
        using (var first = Host())
        {
            UserInfo.isPassTutorial = true;
            FactoryStorage.Get<StorageUserInfo>(StorageType.UserInfo)!.Save();
            saved = first.Host.World.Preferences.GetString("storage_user_info");
        }
        using var t = Host();
        t.Host.World.Preferences.SetString("storage_user_info", saved);
        // Host has already run Setup on empty preferences; without this second run the storage
        // would still hold the record in which nothing was passed.
        FactoryHelper.Setup();
        Assert.True(UserInfo.isPassTutorial);
        t.Open(1);
        Assert.False(t.Room.GetComponent<TutorialStageEntity>()!.IsTeaching);
    }

    [Fact]
    public void The_room_hands_out_the_mark_of_the_open_phase_place_with_that_id_only()
    {
        using var t = Host();
        t.Open(1);
        var place = t.Room.OpenTargets[0];
        Assert.Same(place.GetComponent<TutorialItemEntity>(), t.Room.GetTutItem(place.EntityId));
        Assert.Null(t.Room.GetTutItem("no such item"));
        // Opening the stage has already marked the places. A repeated pass must keep the existing
        // mark, or the count below would be two.
        t.Room.ProcessForTutorial();
        var marks = new List<TutorialItemEntity>();
        place.GameObject.GetComponents(marks);
        Assert.Single(marks);
    }

    [Fact]
    public void Winning_stage_one_through_the_screens_ends_the_lesson_for_the_next_room_of_stage_one()
    {
        using var t = new UiTestHost(withStage: true);
        t.Tap(t.Main.btnPlay);
        // Session.Room may still be null here; the pattern treats that as not ready and the wait
        // goes on.
        Assert.True(t.RunUntil(() => t.Session!.Room is { HasSlidIn: true } r && r.BoxContain!.IsVisualReady));
        t.Run(0.2);
        Assert.True(t.Session!.Room!.GetComponent<TutorialStageEntity>()!.IsTeaching);
        var bot = StageAutoplayBot.Attach(t.World);
        Assert.True(t.RunUntil(() => bot.IsDone, 120), "the bot did not finish");
        Assert.True(bot.Won, bot.Message);
        bot.Detach();
        var end = t.Popup<PopupEndGame>(PopupNames.PopupEndGame);
        Assert.True(t.RunUntil(() => end.IsWinShown));
        // Winning alone leaves the flag unset. The tap on Continue sets it and also writes it to
        // the preferences.
        Assert.False(UiStageData.UserInfoStorage!.Get().isPassTutorial);
        t.Tap(end.panelWin.btnContinue);
        Assert.True(UiStageData.UserInfoStorage!.Get().isPassTutorial);
        Assert.Contains("\"isPassTutorial\":true", t.World.Preferences.GetString("storage_user_info"));
        t.Tap(t.Popup<PopupAppRating>(PopupNames.PopupAppRating).btnRateNow);
        Assert.True(t.RunUntil(() => t.Session.Room is { HasSlidIn: true } r && r.BoxContain!.IsVisualReady));

        // By now the session has gone on to another room, so stage 1 is opened again explicitly to
        // see that the flag keeps its lesson quiet.
        t.Host.Await(t.Session.OpenStage(1));
        Assert.True(t.RunUntil(() => t.Session.Room is { HasSlidIn: true }));
        t.Run(0.2);
        Assert.False(t.Session.Room!.GetComponent<TutorialStageEntity>()!.IsTeaching);
    }
}
