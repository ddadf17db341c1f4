/*
 * Plays the shipped rooms from start to win without a person, as end-to-end checks of data and
 * gameplay together. The first test gives each level its own host and compares the outcome with
 * the room's blueprint. The second keeps one session through all levels, so state left over from
 * one room can upset the next. The last starts through StageDevLaunch on a bare engine host with a
 * data folder of its own.
 */
using Furnish.Game.Gameplay;
using Furnish.Game.Data.Rooms;
using Xunit.Abstractions;

namespace Furnish.Game.Tests.Gameplay.Stage;

public class AutoplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// The pattern leaves out index.json, and the file name gives the level: 20007.json becomes 7.
    /// </summary>
    private static List<int> Levels() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "rooms"), "2*.json")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)) - 20000).Order().ToList();

    public static TheoryData<int> ShippedLevels() => new(Levels());

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_bot_wins_every_shipped_room_through_the_pointer(int level)
    {
        using var t = new StageTestHost();
        var result = StagePlaySession.Autoplay(t.Host, t.Session, level);

        output.WriteLine(result.ToLine());
        Assert.True(result.Won, result.ToLine());
        var blueprint = new RoomLibrary(Path.Combine(AppContext.BaseDirectory, "content")).LoadBlueprint(20000 + level);
        Assert.Equal(blueprint.TotalItem, result.Items);
        Assert.Equal(blueprint.PhaseCount, result.Phases);
        // Both counts are exactly one whatever the number of phases in the room.
        Assert.Equal(1, t.NextPhasePosts);
        Assert.Equal(1, t.WinPosts);
        // Every target ends filled.
        Assert.Equal(blueprint.TotalItem, t.Room.CurrentMatchItem);
    }

    [Fact]
    public void A_run_plays_every_stage_in_turn_in_one_world_and_reports_a_missing_one()
    {
        using var t = new StageTestHost();
        // Level 99 has no room file. Being last, it shows that a failed load ends as a reported
        // result after the real rooms were won.
        var levels = Levels().Append(99).ToList();
        var lines = new List<string>();
        var run = StageAutoplayRun.Start(t.Session, levels);
        run.StageFinished += r => lines.Add(r.ToLine());
        // The second argument caps the run, so a bot that gets stuck fails the assertion instead
        // of hanging the test.
        Assert.True(t.Host.RunUntil(() => run.IsDone, 60 * 60 * 60));
        foreach (var line in lines) output.WriteLine(line);

        Assert.Equal(levels.Count, run.Results.Count);
        Assert.All(run.Results.SkipLast(1), r => Assert.True(r.Won, r.ToLine()));
        Assert.Contains("did not load", run.Results[^1].Message);
        Assert.False(run.AllWon);
        // Effects are reused across rooms instead of piling up.
        Assert.InRange(ControllerSpawner.Instance.PoolCount, 1, 12);
        // The missing stage must not post a win.
        Assert.Equal(levels.Count - 1, t.WinPosts);
    }

    [Fact]
    public void The_development_launch_boots_the_game_data_and_plays_a_range_of_stages()
    {
        // A fresh folder per run keeps saved data from an earlier run out of this one.
        var dir = Path.Combine(Path.GetTempPath(), "furnish-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new Furnish.Engine.HeadlessHost(new Furnish.Engine.EngineSettings
            {
                DataDirectory = dir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            });
            var lines = new List<string>();
            var run = StageDevLaunch.Start(host.World, 1, 2, autoplay: true, lines.Add)!;
            Assert.True(host.RunUntil(() => run.IsDone, 60 * 60 * 5));
            Assert.True(run.AllWon, string.Join("\n", lines));
            Assert.Equal(2, lines.Count);
            Assert.StartsWith("stage 1: won items=6 phases=1 frames=", lines[0]);
        }
        finally
        {
            // The host is disposed on leaving the try block, before this delete. An IOException is
            // ignored so that a leftover folder cannot hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
