/*
 * Pins down how screens behave when state changes under them: a hint whose phase moves on, a stage
 * without a background record, a victory popup closed early or shown twice, and stage loads that
 * overtake each other. Each test builds its own UiTestHost and drives the real popups and stage
 * window through it. Some calls are deliberately not awaited, so that the next step lands while
 * the first is still in progress.
 */
using System.Numerics;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>The sound behaviour where the old screens went wrong.</summary>
public class FaultTests
{
    /// <summary>
    /// Stands in for the stage so a test can choose the phase in play. Its load methods finish at
    /// once and build no room.
    /// </summary>
    private sealed class PhaseStage(int key) : IUiStage
    {
        public int Key { get; set; } = key;
        public Task LoadStage(int stageId) => Task.CompletedTask;
        public Task PrepareStage(int stageId) => Task.CompletedTask;
        public void QuitStage() { }
        public Vector2 GetPhaseData() => new(0, 2);
        public int CurrentPhaseKey => Key;
        public void SetZoom(bool zoom) { }
    }

    [Fact]
    public void The_hint_picture_follows_the_phase_in_play()
    {
        using var t = new UiTestHost();
        var stage = new PhaseStage(1);
        // The link has to be set before SetData runs, because the hint takes its phase from the
        // linked stage.
        Furnish.Game.Core.Links.Set<IUiStage>(stage);
        var hint = t.Popup<PopupHint>(PopupNames.PopupHint);
        hint.Show();
        t.Host.Await(hint.SetData(20005));
        Assert.Equal("20005_hint", hint.CurrentHint);
        Assert.Equal(1, hint.roomPicture.Phase);

        // The popup stays open and gets the same stage id, so only a phase read anew on each
        // SetData can change the picture. Phase 1 has no suffix, phase 2 adds "_phase_2".
        stage.Key = 2;
        t.Host.Await(hint.SetData(20005));
        Assert.Equal("20005_hint_phase_2", hint.CurrentHint);
        Assert.Equal(2, hint.roomPicture.Phase);
    }

    [Fact]
    public void A_stage_without_a_background_record_gets_the_default_gradient()
    {
        using var t = new UiTestHost();
        t.Stage.LoadBg(new DataItemStageConfig { stage_id = 29999 });
        Assert.Equal(ItemBgGradient.DefaultTop, t.Stage.itemBgGradient.Quad.TopColor);
        Assert.Equal(ItemBgGradient.DefaultBottom, t.Stage.itemBgGradient.Quad.BottomColor);

        // The second load goes through the same quad, which shows that a stage with a record
        // replaces the default colours left by the one before.
        var bg = DBM.Config.bgConfig.GetBgGame(20002)!;
        t.Stage.LoadBg(UiStageData.GetStageConfig(2)!);
        Assert.Equal(bg.color, t.Stage.itemBgGradient.Quad.TopColor);
    }

    [Fact]
    public void Closing_the_victory_popup_at_once_stops_its_routine_and_gives_the_music_back()
    {
        using var t = new UiTestHost();
        var end = t.Popup<PopupEndGame>(PopupNames.PopupEndGame);
        end.Show();
        // The task is dropped on purpose: SetWin runs to its first wait and the close comes before
        // it can go on.
        _ = end.SetWin(12, UiStageData.GetStageConfig(1)!, 0);
        end.OnClose();
        // Two seconds reach well past the moment the stars would light, so a routine that survived
        // the close would have set the clip.
        t.Run(2);
        Assert.False(t.Audio.Muted[UiAudioGroup.Bgm]);
        Assert.Equal("", end.panelWin.animStar.CurrentClip);
        Assert.Equal(3, t.StageLevels.Get().DictStage[1].starNumber); // saved before anything was shown
    }

    [Fact]
    public void The_victory_panel_lights_its_stars_after_its_delay_and_again_on_the_next_win()
    {
        using var t = new UiTestHost();
        var end = t.Popup<PopupEndGame>(PopupNames.PopupEndGame);
        // The second round fails at its first check if the clip of the first win is still set when
        // the popup opens again. The two runs place the star animation between 0.4 and 0.6 seconds
        // after SetWin.
        for (var win = 0; win < 2; win++)
        {
            end.Show();
            _ = end.SetWin(12, UiStageData.GetStageConfig(1)!, 0);
            t.Run(0.4);
            Assert.Equal("", end.panelWin.animStar.CurrentClip);
            t.Run(0.2);
            Assert.Equal(EndGamePanelVictory.AnimStar3, end.panelWin.animStar.CurrentClip);
            end.OnClose();
        }
    }

    [Fact]
    public void Two_quick_stage_loads_build_one_room_with_the_later_stage_s_countdown()
    {
        using var t = new UiTestHost(withStage: true);
        t.Tap(t.Main.btnPlay);
        var stage = t.Stage;
        // Neither the load begun by the play button nor this one is awaited, so stage 3 is
        // requested while they may still be under way.
        _ = stage.LoadStage(2);
        var last = stage.LoadStage(3);
        t.Host.Await(last);
        // A second and a frame into stage 3's countdown (rooms of the library open without waiting a frame).
        t.Run(1);
        t.Host.Step();
        Assert.Equal(3, stage.StageConfig!.stage_level);
        // One active child means that no room from an overtaken load is left beside the room of
        // stage 3.
        Assert.Single(ControllerStage.Instance.containerStage!.Transform.Children, c => c.GameObject.ActiveSelf);
        // The countdown shows its time less one at the start, and one second later less two: a 60
        // second stage would read 58.
        Assert.Equal(UiStageData.GetStageConfig(3)!.time - 2, int.Parse(stage.itemTimer.textTime.Value));
        Assert.Equal(1, t.Tracking.Events.Count(e => e == "level_start 3"));
    }
}
