/*
 * Runs the tutorial manager over small JSON step lists and checks the cycle of a step: its enter
 * trigger fires, it is shown, its exit trigger fires, and the manager hides, saves and moves on as
 * the step's Config bits say. StartManager loads a list and adds the manager, which works out its
 * state from the saved step; Show then sets the steps running. Tests with UiTestHost look at the
 * popup and the buttons, those with TutorialTestHost mostly at the calls and listeners of the fake
 * screens. A saved step has to be stored before StartManager, or the manager resumes from the
 * older one.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;
using Furnish.Game.Gameplay.Tutorial;
using Furnish.Game.Tests.Screens;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Gameplay.Tutorial;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. That matters here
/// because the tests use static members such as Log.Written and PopupTutorial.OnOverlayClick, which
/// another test running at the same time would share.
/// </summary>
[Collection(ProcessWide.Name)]
public class TutorialStepTests
{
    // Config 46: overlay, hide on exit, interactable, save on exit; 14: the same without saving; +16: pass-through.
    private const string Fixture = """
        [{"Category":0,"Steps":[
          {"State":0,"Alignment":6,"TextId":69,"HighlightObject":1,"Enter":{"Type":0},"Exit":{"Type":3},"Config":46},
          {"State":1,"Alignment":0,"TextId":0,"HighlightObject":0,"Enter":{"Type":3},"Exit":{"Type":3},"Config":14},
          {"State":2,"TextId":74,"Enter":{"Type":3},"Exit":{"Type":3},"Config":30},
          {"State":3,"TextId":74,"Enter":{"Type":3},"Exit":{"Type":3},"Config":30},
          {"State":4,"TextId":82,"Enter":{"Type":3},"Exit":{"Type":3},"Config":46}
        ]}]
        """;

    private static CollectionTutorial Collection => FactoryCollection.Get<CollectionTutorial>(CollectionType.Tutorial)!;
    private static StorageTutorial Storage => FactoryStorage.Get<StorageTutorial>(StorageType.Tutorial)!;

    /// <summary>
    /// Fake screens installed by TutorialTestHost stay in place, as the link is set only where none
    /// exists. The collection is filled before the component is added, because the manager resolves
    /// its state while being added: tests read IsState straight after this call, without Show and
    /// without a frame.
    /// </summary>
    private static TutorialMgr StartManager(string fixture = Fixture)
    {
        if (!Links.IsSet<ITutorialScreens>()) Links.Set<ITutorialScreens>(new Boot.TutorialToScreens());
        Collection.InitFromJson(fixture);
        return new GameObject("TutorialMgr").AddComponent<TutorialMgr>();
    }

    private static void SaveState(int state)
    {
        // The cast lets a test store numbers that no step of the fixture has, such as 12 or 99.
        Storage.Get(TutorialCategory.Main)!.State = (TutorialState)state;
        Storage.Save();
    }

    [Fact]
    public void A_step_highlights_its_object_shows_its_text_and_on_the_exit_trigger_hides_saves_and_moves_on()
    {
        using var t = new UiTestHost();
        // Step 0 names its target by number (HighlightObject 1), and this mark ties that number to
        // the button. A step whose object is not found would be skipped.
        var play = TutorialData.Mark(t.Main.btnPlay.GameObject, TutorialObject.ButtonPlay);
        var mgr = StartManager();
        mgr.Show(TutorialCategory.Main);
        t.Host.Step();

        var popup = t.Popup<PopupTutorial>(PopupNames.PopupTutorial);
        Assert.True(popup.IsVisible);
        Assert.Equal("Buy your first pet", popup.textDescription.Value);
        Assert.Equal(new Vector2(0, 675), popup.container.AnchoredPosition);
        Assert.True(popup.overlay.GameObject.ActiveSelf);
        Assert.True(popup.hand.GameObject.ActiveSelf);
        // Highlighting lifts the button by giving it a canvas of its own on the Tutorial sorting
        // layer; the raycaster lets that canvas receive taps.
        var canvas = play.GetComponent<Canvas>()!;
        Assert.Equal("Tutorial", canvas.SortingLayerName);
        Assert.True(canvas.OverrideSorting);
        Assert.NotNull(play.GetComponent<GraphicRaycaster>());
        // The hand's position is compared only after 0.6 seconds have run, so it need not sit on
        // the button in the first frame.
        t.Run(0.6);
        Assert.Equal(t.Main.btnPlay.GetComponent<RectTransform>()!.CanvasPosition, popup.hand.CanvasPosition);

        // A tap on the overlay, away from the lifted button, is the step's exit.
        var b = popup.overlay.RectTransform.CanvasBounds;
        // Adding 60 on both axes to the corner gives a point inside the overlay. It is in canvas
        // units and has to be converted, as Tap takes screen coordinates.
        t.Host.Tap(Canvas.CanvasToScreen(new Vector2(b.X + 60, b.Y + 60)));
        Assert.False(popup.IsVisible);
        // Both components added for the highlight must go again, or the button would stay lifted
        // during later steps.
        Assert.Null(play.GetComponent<Canvas>());
        Assert.Null(play.GetComponent<GraphicRaycaster>());
        Assert.True(mgr.IsState(TutorialCategory.Main, (TutorialState)1));
        Assert.Contains("\"State\":1", t.World.Preferences.GetString("storage_tutorial"));
        // Step 1 is running but not shown: its enter trigger is the overlay click (Type 3), and
        // that trigger is armed and waiting.
        Assert.NotNull(mgr.RunningStep(TutorialCategory.Main)?.CurrentTrigger);
    }

    [Fact]
    public void A_step_that_does_not_save_leaves_the_saved_step_and_a_restart_resumes_there_past_pass_through_steps()
    {
        using var t = new UiTestHost();
        TutorialData.Mark(t.Main.btnPlay.GameObject, TutorialObject.ButtonPlay);
        var mgr = StartManager();
        mgr.Show(TutorialCategory.Main);
        var popup = t.Popup<PopupTutorial>(PopupNames.PopupTutorial);
        // Each call stands for one overlay click. Step 0 enters by itself and needs one click to
        // end; step 1 has Type 3 on both sides and needs one to enter and one to end, which makes
        // three.
        PopupTutorial.OnOverlayClick!();                  // step 0 ends (saved 1)
        PopupTutorial.OnOverlayClick!();                  // step 1 entered
        Assert.True(popup.IsVisible);
        Assert.False(popup.container.GameObject.ActiveSelf); // no text
        Assert.Equal(new Vector2(0, -775), popup.container.AnchoredPosition);
        PopupTutorial.OnOverlayClick!();                  // step 1 ends, not saved
        Assert.True(mgr.IsState(TutorialCategory.Main, (TutorialState)2));
        // Step 0 (Config 46) saved the move to 1. Step 1 (Config 14) lacks the saving bit, so the
        // manager stands at 2 while the storage still says 1.
        Assert.Equal(TutorialState.Main1, Storage.Get(TutorialCategory.Main)!.State);

        // The old manager goes first, so that its armed trigger does not answer next to the new
        // manager's.
        EngineObject.DestroyImmediate(mgr.GameObject);
        // Puts the saved step on the first pass-through step. Steps 2 and 3 have Config 30, which
        // contains 16, and are passed over; step 4 has 46, which does not, so the manager resumes
        // there.
        SaveState(2);
        var again = StartManager();
        Assert.True(again.IsState(TutorialCategory.Main, (TutorialState)4));
        Assert.False(again.IsCompleted(TutorialCategory.Main));
    }

    [Theory]
    [InlineData(0, 0)]    // a fresh save starts at the first step
    [InlineData(2, 4)]    // steps 2 and 3 pass through
    [InlineData(5, 5)]    // past the last step: nothing more to show
    [InlineData(12, 0)]   // a step that is no longer there: start over
    [InlineData(99, 0)]   // no such step at all
    [InlineData(17, 17)]  // completed stays completed
    public void The_saved_step_decides_where_a_category_resumes(int saved, int resumesAt)
    {
        using var t = new UiTestHost();
        SaveState(saved);
        var mgr = StartManager();
        Assert.True(mgr.TryGetState(TutorialCategory.Main, out var state));
        Assert.Equal(resumesAt, (int)state);
        // Having nothing left to show is not the same as completed: 5 lies past the last step and
        // yet counts as open, while 17 is the completed value.
        Assert.Equal(saved == 17, mgr.IsCompleted(TutorialCategory.Main));
        Assert.True(mgr.HasOverlay(TutorialCategory.Main)); // every fixture step dims, and past the end counts as dimmed
    }

    [Fact]
    public void An_immediate_exit_ends_the_step_and_starts_the_next_before_its_own_enter_work()
    {
        using var t = new TutorialTestHost();
        var mgr = StartManager("""
            [{"Category":0,"Steps":[
              {"State":0,"TextId":69,"Enter":{"Type":0},"Exit":{"Type":0},"Config":46},
              {"State":1,"TextId":74,"Enter":{"Type":0},"Exit":{"Type":3},"Config":46}
            ]}]
            """);
        mgr.Show(TutorialCategory.Main);
        // The calls are nested. Arming step 0's exit fires it at once, while step 0 is still being
        // entered: that hides step 0 and starts and shows step 1, and only then does step 0's own
        // show run. The last call is therefore for step 0 although the state is already 1.
        Assert.Equal(["hide", "show 1", "show 0"], t.Screens.Calls);
        Assert.True(mgr.IsState(TutorialCategory.Main, (TutorialState)1));
    }

    [Fact]
    public void A_step_pointing_at_an_object_that_is_not_in_the_scene_is_skipped_with_one_log_line()
    {
        using var t = new TutorialTestHost();
        var lines = new List<string>();
        void Capture(LogLevel level, string line) { if (line.Contains("Tutorial")) lines.Add(line); }
        // The event is static, so the handler is taken off in the finally block even when an
        // assertion throws; otherwise it would go on collecting lines after this test.
        Log.Written += Capture;
        try
        {
            var mgr = StartManager("""
                [{"Category":0,"Steps":[
                  {"State":0,"TextId":69,"HighlightObject":5,"Enter":{"Type":0},"Exit":{"Type":3},"Config":46},
                  {"State":1,"TextId":74,"Enter":{"Type":0},"Exit":{"Type":3},"Config":46}
                ]}]
                """);
            mgr.Show(TutorialCategory.Main);
            // There is no "hide" before it, because the skipped step was never shown and does not
            // go through the normal exit.
            Assert.Equal(["show 1"], t.Screens.Calls);
            Assert.Single(lines);
            Assert.True(mgr.IsState(TutorialCategory.Main, (TutorialState)1));
        }
        finally { Log.Written -= Capture; }
    }

    [Fact]
    public void A_trigger_hears_only_while_its_step_waits_and_a_manager_that_goes_away_unhooks_it()
    {
        using var t = new TutorialTestHost();
        var mgr = StartManager();
        // Adding the manager arms nothing; listening begins with Show.
        Assert.Equal(0, t.Screens.Listeners);
        mgr.Show(TutorialCategory.Main);          // step 0 entered (immediate), its exit waits for the overlay
        // The count stays at one from here on because one trigger is armed at a time. Two would
        // mean that an old trigger was left hooked, zero that the next one was not armed.
        Assert.Equal(1, t.Screens.Listeners);
        t.Screens.ClickOverlay();                 // step 0 ends; step 1 waits for its enter
        Assert.Equal(1, t.Screens.Listeners);
        t.Screens.ClickOverlay();                 // step 1 entered: the enter trigger is gone, the exit armed
        Assert.Equal(1, t.Screens.Listeners);
        // Deactivating is enough to unhook the trigger and drop the running step; the object need
        // not be destroyed.
        mgr.GameObject.SetActive(false);
        Assert.Equal(0, t.Screens.Listeners);
        Assert.Null(mgr.RunningStep(TutorialCategory.Main));
    }

    [Theory]
    [InlineData(14, true)]  // interactable: the lifted button takes the tap above the overlay
    [InlineData(6, false)]  // not interactable: the tap lands on the overlay and ends the step
    public void A_lifted_object_takes_the_pointer_over_the_overlay_only_when_the_step_is_interactable(int config, bool buttonPressed)
    {
        using var t = new UiTestHost();
        TutorialData.Mark(t.Main.btnPlay.GameObject, TutorialObject.ButtonPlay);
        // With two dollar signs only doubled braces insert a value, so the single braces stay
        // plain JSON. Config 14 is 6 + 8, so the two rows differ in the interactable bit alone.
        var mgr = StartManager($$"""
            [{"Category":0,"Steps":[
              {"State":0,"TextId":69,"HighlightObject":1,"Enter":{"Type":0},"Exit":{"Type":3},"Config":{{config}}}
            ]}]
            """);
        var pressed = 0;
        t.Main.btnPlay.OnClick.AddListener(() => pressed++);
        mgr.Show(TutorialCategory.Main);
        t.Host.Step();
        t.Tap(t.Main.btnPlay);
        Assert.Equal(buttonPressed ? 1 : 0, pressed);
        // A tap taken by the button is not this step's exit, so the state stays at Main0; a tap
        // that lands on the overlay is, and moves it on.
        Assert.Equal(buttonPressed, mgr.IsState(TutorialCategory.Main, TutorialState.Main0));
    }

    [Fact]
    public void The_shipped_collection_deciphers_into_seventeen_main_steps_whose_triggers_texts_and_objects_all_resolve()
    {
        using var t = new TutorialTestHost();
        var collection = Collection;
        // Loads the shipped steps, where the other tests put in their own JSON through
        // InitFromJson.
        collection.Init();
        var main = collection.Get(TutorialCategory.Main)!;
        // Compares order as well as values: the states run from 0 to 16 without a gap, which
        // leaves 17 free as the completed value.
        Assert.Equal(Enumerable.Range(0, 17), main.Steps.Select(s => (int)s.State));
        foreach (var step in main.Steps)
        {
            foreach (var trigger in new[] { step.Enter, step.Exit })
            {
                Assert.NotNull(trigger);
                // The model's class has to be the one that belongs to its Type, since a trigger is
                // later made from that Type and given this model.
                Assert.Equal(trigger.GetType(), FactoryModelTrigger.ProductType(trigger.Type));
            }
            if (step.TextId != TextId.None) Assert.True(Localization.Has(Localization.TermOf(step.TextId)), $"{step.TextId} has no text");
        }
        // A manager over the shipped file on a fresh save starts at the first step.
        var mgr = new GameObject("TutorialMgr").AddComponent<TutorialMgr>();
        Assert.True(mgr.IsState(TutorialCategory.Main, TutorialState.Main0));
    }

    [Fact]
    public void The_game_screens_mark_the_objects_a_step_can_point_at()
    {
        using var t = new UiTestHost();
        Assert.Same(t.Main.btnPlay.GameObject, TutorialHelper.GetObjectByName(TutorialObject.ButtonPlay)!.GameObject);
        Assert.NotNull(TutorialHelper.GetObjectByName(TutorialObject.ButtonHint)); // inactive window, still found
        Assert.Null(TutorialHelper.GetObjectByName(TutorialObject.ButtonQuest));
        var data = TutorialHelper.GetObjectByName(TutorialObject.ButtonSkip)!;
        // The object is stored by name and resolved in OnAfterDeserialize. A name that matches no
        // object must throw there and not pass silently as an unmarked object.
        data.ObjectType = "NoSuchObject";
        Assert.Throws<ArgumentException>(data.OnAfterDeserialize);
    }
}
