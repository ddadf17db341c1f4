/*
 * Checks that a stage's room is built, hidden, before it is shown, and that its pictures and
 * glyphs are prepared by then, so that opening it adds no such work. OpenThroughLoadingWindow
 * heads for a stage by way of the loading window, with PreparedPictures recording each sprite and
 * material handed to the renderer. The tests then watch ControllerStage: a room appears under
 * containerStage while inactive, and later becomes CurrentStage. WarmedGlyphs does the same
 * recording for text. Both recorders have to be installed before navigation starts, or early
 * requests would be missed.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Gameplay;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>A stage's room is made ready before it opens: while the loading window waits, or behind the main window.</summary>
public class RoomOpeningTests
{
    /// <summary>
    /// Records pairs, because one sprite drawn with two materials needs two prepared pictures.
    /// </summary>
    private sealed class PreparedPictures
    {
        public readonly HashSet<(Sprite, SpriteMaterial)> Made = new();
        public void Prepare(Sprite sprite, SpriteMaterial material) => Made.Add((sprite, material));
    }

    /// <summary>
    /// The host is returned undisposed, so the caller takes ownership; the tests do so with a using
    /// declaration on it.
    /// </summary>
    private static (UiTestHost Host, PreparedPictures Pictures) OpenThroughLoadingWindow(int level)
    {
        var t = new UiTestHost(withStage: true);
        var pictures = new PreparedPictures();
        t.World.Rendering.SpritePreparer = pictures.Prepare;
        t.SetCurrentStage(level);
        ((object?)null).ProcessWindow(UIWindowId.GameStage, level);
        Assert.Equal(ViewNames.Loading, t.Screens.CurrentNode);
        return (t, pictures);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(12)]
    public void The_room_and_its_pictures_are_ready_before_its_first_slide_in_frame(int level)
    {
        var (t, pictures) = OpenThroughLoadingWindow(level);
        using var _ = t;
        var controller = ControllerStage.Instance;
        // The prepared room is found as the first child of containerStage while the loading window
        // is still the current node. It stays inactive until it is opened.
        Assert.True(t.RunUntil(() => controller.containerStage?.Transform.Children.Count > 0, 1), "no room was made while the loading window waited");
        var ready = controller.containerStage!.Transform.Children[0].GameObject;
        Assert.False(ready.ActiveSelf);
        Assert.Equal(ViewNames.Loading, t.Screens.CurrentNode);

        Assert.True(t.RunUntil(() => controller.CurrentStage is not null, 3), "the stage never opened");
        var room = controller.CurrentStage!;
        // The same object must be opened. If another room were built at this point, the
        // preparation would have been wasted.
        Assert.Same(ready, room.GameObject);
        // Nothing the room or its box draws has its picture made on or after the opening.
        var madeBefore = pictures.Made.ToHashSet();
        // Inactive renderers are included, since they may be switched on in play. Each sprite is
        // needed in its normal look and as a white silhouette.
        foreach (var sr in room.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            Assert.Contains((sr.Sprite!, SpriteMaterial.Normal), madeBefore);
            Assert.Contains((sr.Sprite!, SpriteMaterial.WhiteSilhouette), madeBefore);
        }
        var box = room.BoxContain!.Visual!;
        Assert.Contains((box.spriteOpen!, SpriteMaterial.Normal), madeBefore);
        // Nor does the end popup, which the win shows on its frame.
        var end = t.Screens.GetPopup<PopupEndGame>(PopupNames.PopupEndGame)!;
        // Images without a sprite have no picture to prepare and are skipped.
        foreach (var image in end.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.Sprite is { } sprite) Assert.Contains((sprite, image.Material), madeBefore);
        Assert.True(t.RunUntil(() => room.HasSlidIn && room.BoxContain!.IsVisualReady, 3), "the room never became playable");
    }

    /// <summary>
    /// The loading window prepares level 3, but stage id 20002 is then loaded directly. The
    /// prepared room does not match, so it must be destroyed and not shown or left behind.
    /// </summary>
    [Fact]
    public void A_room_made_ready_for_another_stage_is_dropped_and_the_asked_one_is_built()
    {
        var (t, _) = OpenThroughLoadingWindow(3);
        using var _ = t;
        var controller = ControllerStage.Instance;
        Assert.True(t.RunUntil(() => controller.containerStage?.Transform.Children.Count > 0, 1));
        var ready = controller.containerStage!.Transform.Children[0].GameObject;
        t.Host.Await(controller.LoadStage(20002));
        Assert.True(ready.IsDestroyed);
        Assert.Equal("20002_stage", controller.CurrentStage!.GameObject.Name);
        // Counts active children only, so a hidden room made ready for later would not fail the
        // check.
        Assert.Single(controller.containerStage.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Play_on_the_main_window_opens_the_room_made_ready_while_the_player_was_there()
    {
        using var t = new UiTestHost(withStage: true);
        var controller = ControllerStage.Instance;
        Assert.True(t.RunUntil(() => controller.containerStage?.Transform.Children.Count > 0, 2), "no room was made ready behind the main window");
        var ready = controller.containerStage!.Transform.Children[0].GameObject;
        Assert.False(ready.ActiveSelf);
        t.PlayFromMain();
        Assert.Same(ready, controller.CurrentStage!.GameObject);
    }

    // Layout as the estimate has it; records what glyphs are asked for ahead.
    private sealed class WarmedGlyphs : IFontMetrics
    {
        private readonly EstimatedFontMetrics _estimate = new();
        public readonly List<(string Text, float Min, float Max)> Asked = new();
        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => _estimate.Measure(text, fontSize);
        /// <summary>
        /// Stores the range of real sizes covered: a font size of 40 with scales from 0.5 to 1 is
        /// kept as 20 to 40.
        /// </summary>
        public void Warm(string text, float canvasFontSize, float minScale, float maxScale) => Asked.Add((text, canvasFontSize * minScale, canvasFontSize * maxScale));

        /// <summary>
        /// Returns the characters for which no request covers the given size, so an empty string
        /// means that all are covered. The 0.01 margin absorbs rounding: with a range of 20 to 40,
        /// a size of 40.005 passes and 45 does not.
        /// </summary>
        public string Missing(string text, float size) =>
            new(text.Where(ch => !Asked.Any(a => a.Text.Contains(ch) && a.Min <= size + 0.01f && size - 0.01f <= a.Max)).ToArray());
    }

    /// <summary>
    /// The square root of the determinant gives the scale of an evenly scaled matrix: 1.5 on both
    /// axes gives 2.25, whose root is 1.5, so size 20 is drawn at 30. Abs keeps a mirrored matrix
    /// from giving a negative root.
    /// </summary>
    private static float DrawnSize(Text text) => text.FontSize * MathF.Sqrt(MathF.Abs(text.RectTransform.CanvasMatrix.GetDeterminant()));

    [Fact]
    public void Before_the_room_opens_every_label_of_the_stage_and_of_the_victory_has_its_glyphs_asked_for_at_each_size_it_is_drawn()
    {
        var t = new UiTestHost(withStage: true);
        using var _ = t;
        var glyphs = new WarmedGlyphs();
        t.World.Rendering.FontMetrics = glyphs;
        t.SetCurrentStage(12);
        ((object?)null).ProcessWindow(UIWindowId.GameStage, 12);
        Assert.True(t.RunUntil(() => ControllerStage.Instance.CurrentStage is not null, 3), "the stage never opened");
        // The total at the moment of opening; the last assertion compares against it to show that
        // nothing was asked for later.
        var askedBeforeOpening = glyphs.Asked.Count;

        // The countdown and the phase counter as they change in play.
        foreach (var text in t.Stage.GameObject.GetComponentsInChildren<Text>())
        {
            // A label that is empty or holds a digit is taken to be a counter, so all ten digits
            // must be ready for it, not just those showing now.
            var counts = text.Value.Length == 0 || text.Value.Any(char.IsAsciiDigit);
            Assert.Equal("", glyphs.Missing(text.Value + (counts ? "0123456789" : ""), DrawnSize(text)));
        }

        // The victory pops in: every frame of it, overshoot included, the time it shows among them.
        var end = t.Popup<PopupEndGame>(PopupNames.PopupEndGame);
        end.panelWin.GameObject.SetActive(true);
        end.panelWin.txtTime.Value = "12:34";
        end.Show();
        var largest = 0f;
        // The scale changes from frame to frame during the pop, so every label is checked at its
        // drawn size in each of the 20 frames.
        for (var frame = 0; frame < 20; frame++)
        {
            t.Host.Step();
            largest = MathF.Max(largest, end.Content!.LocalScale.X);
            foreach (var text in end.GameObject.GetComponentsInChildren<Text>())
                Assert.Equal("", glyphs.Missing(text.Value, DrawnSize(text)));
        }
        // Makes sure the frames above really went past full size; otherwise the larger glyph sizes
        // would not have been tested.
        Assert.True(largest > 1, "the pop should overshoot its rest");
        Assert.Equal(askedBeforeOpening, glyphs.Asked.Count);
    }
}
