using Furnish.Game.Gameplay;
using Furnish.Game.Gameplay.Rooms;
using Xunit.Abstractions;

namespace Furnish.Game.Tests.Gameplay.Stage;

public class AutoplayTests(ITestOutputHelper output)
{
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        var rooms = Path.Combine(AppContext.BaseDirectory, "content", "rooms");
        foreach (var file in Directory.GetFiles(rooms, "2*.json").Order())
            data.Add(int.Parse(Path.GetFileNameWithoutExtension(file)) - 20000);
        return data;
    }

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
        Assert.Equal(1, t.NextPhasePosts);
        Assert.Equal(1, t.WinPosts);
        // Every target ends filled.
        Assert.Equal(blueprint.TotalItem, t.Room.CurrentMatchItem);
    }

    [Fact]
    public void A_run_plays_several_stages_in_turn_in_the_worlds_own_loop()
    {
        using var t = new StageTestHost();
        var lines = new List<string>();
        var run = StageAutoplayRun.Start(t.Session, [1, 2, 99]);
        run.StageFinished += r => lines.Add(r.ToLine());
        Assert.True(t.Host.RunUntil(() => run.IsDone, 60 * 60 * 5));

        Assert.Equal(3, run.Results.Count);
        Assert.True(run.Results[0].Won && run.Results[1].Won, string.Join("\n", lines));
        Assert.False(run.Results[2].Won);
        Assert.Contains("did not load", run.Results[2].Message);
        Assert.False(run.AllWon);
        foreach (var line in lines) output.WriteLine(line);
    }

    [Fact]
    public void A_session_with_the_game_data_starts_at_the_saved_level_and_plays_a_stage()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furnish-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new Furnish.Engine.HeadlessHost(new Furnish.Engine.EngineSettings
            {
                DataDirectory = dir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            });
            var session = StagePlaySession.Boot(host.World, bootData: true);
            Assert.Equal(1, session.Level);
            Assert.True(StagePlaySession.Autoplay(host, session, 1).Won);
        }
        finally
        {
            GameplayLinks.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
