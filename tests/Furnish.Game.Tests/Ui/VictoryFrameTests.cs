using Furnish.Game.Boot;
using Furnish.Game.Core;
using Furnish.Game.Ui;
using Furnish.Game.Services;
using Furnish.Game.Tests.Services;

namespace Furnish.Game.Tests.Screens;

/// <summary>The frame of a win through the screens, with the real tracking stand-ins behind the screens.</summary>
// The bytes counted are this thread's own, but some game state is one per process (configuration, sound cache,
// event bus) and other tests change it while they run: measured frames are kept apart from them.
[Collection(ProcessWide.Name)]
public class VictoryFrameTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void The_frame_a_win_is_shown_on_tracks_and_saves_it_within_a_few_hundred_bytes()
    {
        using var t = new UiTestHost(withStage: true);
        ServicesWiring.StartTracking(new RecordingVantor());
        Links.Set<IUiTracking>(new ScreensToServices.Tracking());
        Links.Set<IUiAudio>(new ScreensToGameplay.Audio());
        var end = t.Popup<PopupEndGame>(PopupNames.PopupEndGame);
        var play = ScreensAutoplay.Start(1, 2);
        var wins = new List<long>();
        var shown = false;
        for (var frame = 0; frame < 60 * 300 && !play.IsDone; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Host.Step();
            t.World.Rendering.BuildFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (end.IsWinShown && !shown)
            {
                wins.Add(bytes);
                // A collection drops the runtime's reflection caches (type names, enumeration members), which
                // nothing in the next win may need to make again.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            shown = end.IsWinShown;
        }
        Assert.True(play.Won, play.Message);
        output.WriteLine("win frames: " + string.Join(", ", wins.Select(b => b + " B")));
        Assert.Equal(2, wins.Count);
        var firebase = ServiceLocator.GetService<FirebaseService>();
        Assert.Contains(firebase.Sent, e => e.Name == "checkpoint_02" && e["stageLevel"] == "2");
        // The second win (the first takes the process's first uses): its three events, the maker's level record
        // handed over, one save of the progress, the popup shown. Payloads read through reflection and the
        // model serialised with its contracts made it over 30 KB; the panel's awaited routine, the pop tween, the
        // activation's per-depth copies and each event's texts and closures 3.3 KB more; the saved text, the new
        // progress records, the payloads and the record's hand-over closure about 560 B more; parsing the
        // victory sound's name after the collection 550 B more.
        Assert.True(wins[1] <= 512, $"the second win's frame allocated {wins[1]} B");
    }
}
