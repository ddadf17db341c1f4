/*
 * Checks the main window's stage list in a headless game: its rows, node states, opening position,
 * scrolling, and what a tap on a played or locked stage leads to. A typical test creates a
 * UiTestHost, writes progress into the saved stage records, shows the main window again so the
 * list picks them up, then scrolls a stage into view and inspects or taps its node. Nodes belong
 * to recycled cells, so they have to be looked up again after a scroll. Further tests cover the
 * user profile, the banner listener and an older paged panel built by hand. SyntheticStages swaps
 * in a longer stage configuration for the recycling test.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>The home screen's stage list, looked at and used through the pointer.</summary>
public class StageListTests
{
    private static PanelSelectStageNew Panel(UiTestHost t) => t.Main.panelSelectStage;
    private static RecyclingList List(UiTestHost t) => Panel(t).scrollerOffer.scroller;

    /// <summary>Shows the main window again, as coming back to it does (the list is rebuilt from the saves).</summary>
    private static void ShowMainAgain(UiTestHost t)
    {
        // Hiding comes first because setting an already active object active would change nothing.
        // The step afterwards gives the rebuilt list a frame before nodes are searched or tapped.
        t.Main.GameObject.SetActive(false);
        t.Main.GameObject.SetActive(true);
        t.Host.Step();
    }

    /// <summary>
    /// Searches only the cells now in view and skips inactive nodes, even if their data still names
    /// the level. A stage that is scrolled out of view throws, so callers scroll to it first.
    /// </summary>
    private static StageItemInfo Node(UiTestHost t, int level)
    {
        foreach (var cell in List(t).ActiveCells)
            foreach (var node in ((SelectStageCellView)cell).arrStageItem)
                if (node.GameObject.ActiveSelf && node.Data?.Data.stage_level == level) return node;
        throw new Xunit.Sdk.XunitException($"stage {level} has no node in view");
    }

    /// <summary>Scrolls the list so the row of <paramref name="level"/> is at the top, as a wheel would.</summary>
    private static void ScrollToStage(UiTestHost t, int level)
    {
        // Rows hold two stages and count from zero: stage 5 gives (5 - 1) / 2 = 2, and stage 6
        // gives 5 / 2 = 2 as well, so both lead to the third row.
        List(t).JumpToDataIndex((level - 1) / 2);
        t.Host.Step();
    }

    /// <summary>
    /// Makes the current stage and the listed played stages the saved progress. The save has to
    /// come before the window is shown again, or the rebuilt list would not reflect the new
    /// records. Stages that are neither current nor listed are not passed to UnlockLevel here.
    /// </summary>
    private static void SetProgress(UiTestHost t, int current, params (int Level, int Stars)[] played)
    {
        t.SetCurrentStage(current);
        var m = t.StageLevels.Get();
        foreach (var (level, stars) in played) { m.UnlockLevel(level); m.UpdateStar(level, stars); }
        t.StageLevels.Save();
        ShowMainAgain(t);
    }

    /// <summary>
    /// The expected first row is the current stage's row minus one, but not below zero. Stage 7 is
    /// in row (7 - 1) / 2 = 3, so the list opens at row 2; stage 12 is in row 5 and opens at 4;
    /// stages 1 and 2 are in row 0 and stay there.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(7, 2)]
    [InlineData(12, 4)]
    public void Every_stage_in_rows_of_two_opened_one_row_before_the_current_stage_s_row(int current, int firstRow)
    {
        using var t = new UiTestHost();
        SetProgress(t, current);
        var rows = Panel(t).scrollerOffer.GetData();
        Assert.Equal(UiStageData.StageCount, rows.Sum(r => r.ListData.Count));
        Assert.All(rows, r => Assert.Equal(2, r.ListData.Count));
        // Flattening the rows must give 1, 2, 3 and so on without gaps or repeats, which the two
        // counts above would not notice.
        Assert.Equal(Enumerable.Range(1, UiStageData.StageCount), rows.SelectMany(r => r.ListData).Select(n => n.Data.stage_level));
        Assert.Equal(firstRow, Panel(t).FirstRow);
        Assert.Equal(List(t).GetScrollPositionForDataIndex(firstRow), List(t).ScrollPosition); // the end of the list stops it earlier
        // Node throws when the stage is not in view, so the call itself is the check and its
        // result is dropped.
        Node(t, current); // the current stage is in view
    }

    [Fact]
    public void Played_stages_show_their_stars_the_current_one_its_marker_and_later_ones_are_locked()
    {
        using var t = new UiTestHost();
        // Stages 1 to 3 are played with 3, 1 and 0 stars and stage 4 is current. Stage 5 gets no
        // record, which makes it the locked example further down.
        SetProgress(t, 4, (1, 3), (2, 1), (3, 0));
        ScrollToStage(t, 1);

        var first = Node(t, 1);
        Assert.True(first.itemContainStar.holderStar.ActiveSelf);
        Assert.Equal([true, true, true], first.itemContainStar.stars.Select(s => s.ActiveSelf));
        Assert.False(first.objLocked.ActiveSelf);
        Assert.Equal(SpriteMaterial.Normal, first.imgStage.Material);
        Assert.Equal([true, false, false], Node(t, 2).itemContainStar.stars.Select(s => s.ActiveSelf));

        var zeroStars = Node(t, 3); // played with no star (a skip): unlocked, the holder with none lit
        Assert.False(zeroStars.objLocked.ActiveSelf);
        Assert.True(zeroStars.itemContainStar.holderStar.ActiveSelf);
        Assert.All(zeroStars.itemContainStar.stars, s => Assert.False(s.ActiveSelf));

        var current = Node(t, 4);
        Assert.True(current.objCurrentLevel.ActiveSelf);
        // The marker takes the place of the picture on the current stage, so the image is switched
        // off, not merely covered.
        Assert.False(current.imgStage.Enabled);
        Assert.False(current.objLocked.ActiveSelf);

        // Scrolling may hand the cells to other rows, so the nodes fetched above are not used
        // after this point.
        ScrollToStage(t, 5);
        var locked = Node(t, 5);
        Assert.True(locked.objLocked.ActiveSelf);
        Assert.True(locked.objIconAds.ActiveSelf);
        Assert.Equal(SpriteMaterial.Grayscale, locked.imgStage.Material);
        Assert.False(locked.itemContainStar.holderStar.ActiveSelf);
        Assert.Equal("5", locked.txtLevel.Value);
    }

    [Fact]
    public void The_last_stage_as_the_current_one_keeps_its_picture()
    {
        using var t = new UiTestHost();
        var last = UiStageData.StageCount;
        SetProgress(t, last);
        var node = Node(t, last);
        // Unlike stage 4 in the test above, a current stage that is also the last one shows no
        // marker and keeps its image enabled.
        Assert.False(node.objCurrentLevel.ActiveSelf);
        Assert.True(node.imgStage.Enabled);
        Assert.All(node.itemLine.arrObjLine, l => Assert.False(l.ActiveSelf)); // no connector after the last stage
        // The connector is chosen by the stage's column in its row. With 12 stages, stage 11 has
        // the zero-based index 10, and 10 % 2 = 0 picks the first line object.
        Assert.True(Node(t, last - 1).itemLine.arrObjLine[(last - 2) % 2].ActiveSelf);
    }

    [Fact]
    public void Tapping_a_played_stage_opens_it_through_the_loading_window_and_a_slower_win_keeps_the_best_stars()
    {
        // Opening a stage needs the stage controllers; without withStage the host has no Session
        // to wait on below.
        using var t = new UiTestHost(withStage: true);
        SetProgress(t, 3, (1, 3), (2, 2));
        ScrollToStage(t, 1);
        t.Tap(Node(t, 1).btnClick);
        Assert.Equal(ViewNames.Loading, t.Screens.CurrentNode);
        Assert.True(t.RunUntil(() => t.Screens.CurrentNode == ViewNames.GameStage, 10), "the stage never opened");
        Assert.Equal(1, t.Stage.StageConfig!.stage_level);
        // Room can still be null just after the window opens, and the pattern covers that. The bot
        // should start only when the room has slid in and its box is ready.
        Assert.True(t.RunUntil(() => t.Session!.Room is { HasSlidIn: true } r && r.BoxContain!.IsVisualReady), "the room never became playable");

        t.Run(30); // more than half of stage 1's time: fewer than three stars
        var bot = StageAutoplayBot.Attach(t.World);
        Assert.True(t.RunUntil(() => bot.IsDone, 120), "the bot did not finish");
        Assert.True(bot.Won, bot.Message);
        bot.Detach();
        var panel = t.Popup<PopupEndGame>(PopupNames.PopupEndGame).panelWin;
        // Confirms that the win really was worse than the saved three stars; otherwise the next
        // check would prove nothing about keeping the best result.
        Assert.True(panel.Stars < 3);
        var saved = t.StageLevels.Get();
        Assert.Equal(3, saved.DictStage[1].starNumber);
        // Replaying stage 1 must not move the current stage, which was set to 3.
        Assert.Equal(3, saved.currentStageLv);
    }

    [Fact]
    public void A_locked_stage_is_offered_for_an_advertisement_and_opens_once_it_was_watched()
    {
        using var t = new UiTestHost();
        SetProgress(t, 3);
        ScrollToStage(t, 5);
        t.Tap(Node(t, 5).btnClick);
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        Assert.True(confirm.IsVisible);
        Assert.Equal(StageItemInfo.UnlockQuestion, confirm.textDescription.Value);
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);

        t.Tap(confirm.buttonOk);
        Assert.False(confirm.IsVisible);
        // TestAds calls the reward inside the tap itself, so the placement, the unlock and the
        // loading window can be checked without running further frames.
        Assert.Equal([StageItemInfo.PlacementUnlock], t.Ads.Placements);
        Assert.True(t.StageLevels.Get().DictStage.ContainsKey(5));
        // Reads the stored text as well as the model in memory, so an unlock that was never saved
        // would fail here.
        Assert.Contains("\"stageLevel\":5", t.World.Preferences.GetString("storage_stage_level"));
        Assert.Equal(ViewNames.Loading, t.Screens.CurrentNode);
        Assert.True(t.RunUntil(() => t.Screens.CurrentNode == ViewNames.GameStage, 10), "the stage never opened");
        Assert.Equal(5, t.Stage.StageConfig!.stage_level);
        // Watching an advertisement unlocks stage 5 alone; the player's current stage stays 3.
        Assert.Equal(3, t.StageLevels.Get().currentStageLv);
    }

    [Fact]
    public void A_refused_or_missing_advertisement_leaves_the_stage_locked()
    {
        using var t = new UiTestHost();
        // The request is still recorded but the reward callback is not called, so the list below
        // holds one placement while the stage stays locked.
        t.Ads.RewardReady = false;
        SetProgress(t, 3);
        ScrollToStage(t, 5);
        t.Tap(Node(t, 5).btnClick);
        t.Tap(t.Popup<PopupConfirm>(PopupNames.PopupConfirm).buttonOk);
        Assert.Single(t.Ads.Placements);
        Assert.False(t.StageLevels.Get().DictStage.ContainsKey(5));
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);

        t.Tap(Node(t, 5).btnClick); // "No" only closes the offer
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        t.Tap(confirm.buttonCancel);
        Assert.False(confirm.IsVisible);
        // Still the one placement from the first attempt: declining the offer requested no second
        // advertisement.
        Assert.Single(t.Ads.Placements);
        // Rebuilding the list from the saves shows that the lock holds in the stored progress and
        // not just in the node that was on screen.
        ShowMainAgain(t);
        ScrollToStage(t, 5);
        Assert.True(Node(t, 5).objLocked.ActiveSelf);
    }

    [Fact]
    public void An_advertisement_that_is_not_ready_says_so_and_unlocks_nothing()
    {
        // Uses the AdvertiseManager path with the simulated network in place of TestAds, because
        // the failure message comes from an advertisement that is not ready.
        using var t = new UiTestHost(houseAds: true);
        SetProgress(t, 3);
        ScrollToStage(t, 5);
        // A precondition of the test: if a video were already available, the tap below would not
        // lead to the failure message.
        Assert.False(AdvertiseManager.IsVideoAdsReady());
        t.Tap(Node(t, 5).btnClick);
        t.Tap(t.Popup<PopupConfirm>(PopupNames.PopupConfirm).buttonOk);
        // The toast may come some frames after the tap, so the test waits for up to 2 seconds,
        // which is 120 frames.
        Assert.True(t.RunUntil(() => t.Popup<PopupToast>(PopupNames.PopupToast).IsVisible, 2), "no word of the failure");
        var toast = t.Popup<PopupToast>(PopupNames.PopupToast);
        Assert.True(toast.IsVisible);
        Assert.Equal(StageItemInfo.CannotWatchAds, toast.textDescription.Value);
        Assert.False(t.StageLevels.Get().DictStage.ContainsKey(5));
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);
    }

    [Fact]
    public void A_picture_that_loads_late_does_not_replace_the_newer_picture_of_a_recycled_node()
    {
        using var t = new UiTestHost();
        var image = Node(t, 1).imgStage;
        var newer = t.Host.Await(Furnish.Game.Data.AnR.GetAsync<Sprite>(UiArt.Star))!; // cached: arrives at once
        // The slower request is started first and finishes last. If the image took whichever
        // result arrived last, it would end with Sparkle although Star was asked for later.
        var slow = image.LoadSpriteAsync(UiArt.Sparkle);                                // not cached: a frame later
        var fast = image.LoadSpriteAsync(UiArt.Star);
        // Both loads have to finish before the check, since the late arrival of the first one is
        // the case under test.
        t.Host.Await(slow);
        t.Host.Await(fast);
        Assert.Same(newer, image.Sprite);
        Assert.Equal(1f, image.Color.A);
    }

    /// <summary>
    /// Replaces only the user record; the other members keep the behaviour of NoServerModels.
    /// </summary>
    private sealed class KnownUser(ModelApiUser user) : NoServerModels
    {
        public override ModelApiUser? User => user;
    }

    [Fact]
    public void The_profile_shows_the_user_record_and_follows_it_while_shown()
    {
        using var t = new UiTestHost();
        var profile = t.Main.itemUserProfile;
        Assert.Equal("Player", profile.textName.Value); // no user record yet: the texts stay
        // Setting the link does not by itself refresh the profile here; the window is shown again
        // so that it reads the record.
        Links.Set<IServerModels>(new KnownUser(new ModelApiUser { User = new ModelApiUserData { user_id = 7, displayName = "Ada Lovelace" } }));
        ShowMainAgain(t);
        Assert.Equal("Ada Lovelace", profile.textName.Value);
        Assert.Equal("Ada Lovelace".ToShortName(), profile.itemAvatar.textName.Value);

        // Notification reaches the profile while it is shown, with no need to reopen the window.
        // The record has no display name, so the text is made from the id: 8 gives "User 8".
        new ModelApiUser { User = new ModelApiUserData { user_id = 8 } }.Notification();
        Assert.Equal("User 8", profile.textName.Value);
        new ModelApiUser().Notification(); // a record without a user keeps the texts
        Assert.Equal("User 8", profile.textName.Value);
    }

    /// <summary>
    /// Keeps the listeners without ever calling them, so the test decides when the service counts
    /// as initialised, and logs banner calls in order.
    /// </summary>
    private sealed class RecordingBanner : NoAdmobBanner
    {
        public List<Action> Listeners { get; } = new();
        public List<string> Calls { get; } = new();
        public override void AddInitializedListener(Action onInitialized) => Listeners.Add(onInitialized);
        public override void RemoveInitializedListener(Action onInitialized) => Listeners.Remove(onInitialized);
        public override void ReloadBottomBanner() => Calls.Add("reload");
        public override void DisposeBanner() => Calls.Add("dispose");
    }

    [Fact]
    public void The_main_window_reloads_the_admob_banner_when_that_service_comes_up_and_only_while_shown()
    {
        using var t = new UiTestHost();
        var banner = new RecordingBanner();
        Links.Set<IUiAdmobBanner>(banner);
        ShowMainAgain(t);
        Assert.Single(banner.Listeners);
        banner.Listeners[0]();
        Assert.Equal(["reload"], banner.Calls);
        // Hiding the window must take its listener away, or a service that came up later would
        // reload the banner for a window nobody sees.
        t.Main.GameObject.SetActive(false);
        Assert.Empty(banner.Listeners);

        var go = new GameObject("Switch");
        // The object stays inactive until arrObjControl is set, so the component does not become
        // active with its array still missing.
        go.SetActive(false);
        var other = new GameObject("Framed");
        var sw = go.AddComponent<ItemSwitchObjectVideoAds>();
        sw.arrObjControl = [other];
        go.SetActive(true);
        // The first click hides the framed object and disposes the banner, and the second shows it
        // and reloads. With the reload from the window above, that gives reload, dispose, reload.
        sw.OnClick();
        Assert.False(other.ActiveSelf);
        sw.OnClick();
        Assert.True(other.ActiveSelf);
        Assert.Equal(["reload", "dispose", "reload"], banner.Calls);
    }

    /// <summary>
    /// Pages hold one row of four, so the page is (current - 1) / 4: stage 7 gives 6 / 4 = 1 and
    /// stage 12 gives 11 / 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 1)]
    [InlineData(12, 2)]
    public void The_older_panel_pages_rows_of_four_and_opens_at_the_current_stage_s_page(int current, int page)
    {
        using var t = new UiTestHost();
        SetProgress(t, current);
        var area = UiBuild.Node(t.Main.Transform, "Older", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 600));
        // The panel is put together while inactive, and its scroller, snap and pages are assigned
        // before activation, so nothing in it runs half wired.
        area.GameObject.SetActive(false);
        var panel = area.GameObject.AddComponent<PanelSelectStage>();
        panel.scrollerOffer = StageListLayout.BuildScroller(area, PanelSelectStage.StagesPerRow);
        panel.flickSnap = panel.scrollerOffer.GameObject.AddComponent<ESFlickSnap>();
        var pagesNode = UiBuild.Node(area.Transform, "Pages", Vector2.Zero, Vector2.Zero, new Vector2(600, 80));
        var pages = pagesNode.GameObject.AddComponent<ItemPages>();
        pages.toggleGroup = pagesNode.GameObject.AddComponent<ToggleGroup>();
        pages.buttonNext = UiBuild.Button(pagesNode.Transform, "Next", ">", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(60, 60));
        pages.buttonPrev = UiBuild.Button(pagesNode.Transform, "Prev", "<", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(60, 60));
        // Five page buttons are made for three pages (12 stages in fours), so that the test can
        // see the two spare ones hidden.
        for (var i = 0; i < 5; i++)
        {
            var b = new GameObject("Page", pagesNode.Transform);
            var p = b.AddComponent<ItemPage>();
            p.toggle = b.AddComponent<Toggle>();
            p.toggle.Group = pages.toggleGroup;
            p.textNumber = UiBuild.Label(b.Transform, "N", "", 30, Color.Black, Vector2.Zero, Vector2.Zero, new Vector2(40, 40));
            pages.pages.Add(p);
        }
        panel.itemPages = pages;
        panel.posContainPage = pagesNode;
        area.GameObject.SetActive(true);

        panel.LoadData();
        var rows = panel.scrollerOffer.GetData();
        Assert.Equal([4, 4, 4], rows.Select(r => r.ListData.Count));
        Assert.All(rows.SelectMany(r => r.ListData), n => Assert.Equal((0, 0), (n.Index, n.StarNumber)));
        // This panel locks purely by number: with stage 7 current, stages 8 to 12 are locked
        // whatever the saved records hold.
        Assert.Equal(rows.SelectMany(r => r.ListData).Select(n => n.Data.stage_level > current), rows.SelectMany(r => r.ListData).Select(n => n.IsLocked));
        Assert.Equal(page, panel.FirstRow);
        Assert.Equal(page, pages.PageIndex);
        Assert.Equal(page, panel.PageIndex);
        Assert.Equal([true, true, true, false, false], pages.pages.Select(p => p.GameObject.ActiveSelf));
        // The callback is static and would otherwise outlast this test's panel.
        ItemPages.OnChanged = null;
    }

    [Fact]
    public void The_list_scrolls_by_drag_and_by_wheel()
    {
        using var t = new UiTestHost();
        var list = List(t);
        Assert.Equal(0, list.ScrollPosition);
        var bounds = list.ScrollRect.Viewport.CanvasBounds;
        // Starting at 80% of the viewport's height leaves room for the 500 units the pointer then
        // travels towards smaller y.
        var mid = new Vector2(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height * 0.8f);
        t.Host.Drag(Canvas.CanvasToScreen(mid), Canvas.CanvasToScreen(mid - new Vector2(0, 500)), frames: 20);
        // Any movement left after the release gets a second to settle, so the position noted next
        // is a steady base for the wheel checks.
        t.Run(1);
        var dragged = list.ScrollPosition;
        Assert.True(dragged > 400, $"dragged to {dragged}");
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode); // a drag over a node does not tap it

        // The pointer is put back over the list first, since the drag ended elsewhere and the
        // wheel acts where the pointer is.
        t.Host.PointerMove(Canvas.CanvasToScreen(mid));
        t.World.Input.Scroll(-1); // towards the user: further down the list
        t.Host.Step();
        Assert.True(list.ScrollPosition > dragged);
        var wheeled = list.ScrollPosition;
        t.World.Input.Scroll(3);
        t.Host.Step();
        Assert.True(list.ScrollPosition < wheeled);
    }

    [Fact]
    public void A_list_of_100_stages_makes_its_rows_once_and_reuses_them_while_scrolling()
    {
        using var t = new UiTestHost();
        // The configuration belongs to the world, so the longer list goes in once the world exists.
        using var stages = SyntheticStages.Install(100);
        ShowMainAgain(t);
        var list = List(t);
        // 100 stages in rows of two make 50 rows.
        Assert.Equal(50, list.NumberOfCells);
        var rows = new HashSet<RecyclingCell>(list.ActiveCells);
        var shown = new HashSet<int>();
        // Up to 60 steps of 400 units go down the list with a frame after each, so the cells can
        // be rebound. A step that jumped past a row would show up as a missing index in the count
        // below.
        for (var i = 0; i < 60; i++)
        {
            list.ScrollPosition += 400;
            t.Host.Step();
            foreach (var c in list.ActiveCells) { rows.Add(c); shown.Add(c.DataIndex); }
        }
        Assert.Equal(list.NumberOfCells, shown.Count); // every row was shown on the way down
        // The content's children are the row objects that exist. Their number equals the distinct
        // cells seen, so no row was created and left unused.
        var made = list.ScrollRect.Content!.Transform.ChildCount;
        Assert.Equal(made, rows.Count);
        Assert.True(made <= 6, $"{made} row objects for a list showing about three");
        // Rows count from zero, so the last of 50 is number 49; the scroll did reach the end.
        Assert.Equal("Cell 49", list.ActiveCells[^1].Name);
    }
}

/// <summary>A stage list of any length in the current world (stages beyond the shipped rooms reuse their rooms); restores the shipped one.</summary>
internal sealed class SyntheticStages : IDisposable
{
    /// <summary>
    /// Needs a world to exist already, and a list that is on screen keeps its old rows until it is
    /// shown again.
    /// </summary>
    public static SyntheticStages Install(int count)
    {
        var shipped = DBM.Config.stages;
        var list = Enumerable.Range(1, count).Select(level =>
        {
            // Levels past the shipped ones wrap round: with 12 shipped stages, level 13 gives 12 %
            // 12 = 0, the first room, and level 100 gives 99 % 12 = 3, the fourth.
            var room = shipped[(level - 1) % shipped.Count];
            return new DataItemStageConfig { stage_level = level, stage_id = room.stage_id, time = room.time, phase_number = room.phase_number, key_ava_final = room.key_ava_final };
        }).ToList();
        DBM.Config.stageConfig.InitData(list);
        return new SyntheticStages();
    }

    /// <summary>
    /// Declared after the host in the test, this is disposed before it, so the configuration is
    /// reset while the world still exists.
    /// </summary>
    public void Dispose() => DBM.ResetInstance();
}
