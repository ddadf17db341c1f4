/*
 * Measures that a warmed-up UI frame allocates no managed memory, and that a label given new text
 * lays it out without allocating. Both tests run the same Frame helper, which moves the pointer,
 * steps the host, builds the draw list and asks whether the UI blocks the world. Warm-up must come
 * before the byte counter is read, or first-use costs would count.
 */
using System.Numerics;
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class AllocationTests
{
    [Fact]
    public void A_steady_frame_with_forty_widgets_allocates_nothing()
    {
        using var ui = new UiFixture();
        var panel = UiBuild.Panel(ui.Canvas, "Panel");
        panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var header = UiBuild.Text(panel, "Title", "Stage <color=#FFCC00>12</color>", 64).At(UiAnchor.Top, 0, 60).Sized(900, 120);
        var bar = UiBuild.Image(panel, "Bar").At(UiAnchor.Top, 0, 200).Sized(800, 40);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;
        var group = panel.AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++) UiBuild.Toggle(panel, $"Tab{i}", group, i == 0).At(UiAnchor.TopLeft, 100 + i * 120, 300);
        UiBuild.InputField(panel, "Name", "Your name").At(UiAnchor.Top, 0, 420);
        var scroll = UiBuild.ScrollView(panel, "List", spacing: 10).Fill(0, 600, 0, 200);
        for (var i = 0; i < 14; i++) UiBuild.Button(scroll.Content!, $"Row{i}", $"Row {i}", () => { }).Sized(0, 150);
        UiBuild.Button(panel, "Play", "Play", () => { }).At(UiAnchor.Bottom, 0, -40).Sized(500, 140);
        // Guards the test itself: with too few graphics, a zero would prove little.
        Assert.InRange(ui.Canvas.GameObject.GetComponentsInChildren<Graphic>().Count, 40, 80);

        // Work the widgets once so every cache is warm, then watch steady frames with the pointer moving over them.
        ui.Drag(new Vector2(540, 1200), new Vector2(540, 900));
        // Gives scrolling left over from the drag time to run down.
        ui.Host.Step(120);
        for (var i = 0; i < 30; i++) Frame(ui, i);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) Frame(ui, i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.NotNull(header);
    }

    [Fact]
    public void A_label_first_given_its_text_in_play_lays_it_out_without_allocating()
    {
        using var ui = new UiFixture();
        var time = UiBuild.Text(ui.Canvas, "Time", "", 48).Sized(300, 80);
        for (var i = 0; i < 3; i++) Frame(ui, i);
        const string shown = "1:01";
        // Measuring the text beforehand keeps that cost out of the count, as does setting the
        // value before the counter is read.
        ui.Host.World.Rendering.FontMetrics.Measure(shown, 48);

        time.Value = shown;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame(ui, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The run must hold the very same string, not a copy.
        Assert.Same(shown, Assert.Single(time.Runs).Text);
    }

    /// <summary>
    /// The pointer shifts by a few units from frame to frame, so pointer handling has work to do.
    /// </summary>
    private static void Frame(UiFixture ui, int i)
    {
        ui.Host.PointerMove(UiFixture.Screen(300 + i % 7, 700 + i % 5));
        ui.Host.Step();
        ui.Host.World.Rendering.BuildFrame();
        _ = UiInput.BlocksWorld;
    }
}
