using System.Runtime.InteropServices;
using Newtonsoft.Json.Linq;

namespace Furnish.Desktop.Tests;

/// <summary>The real game process: what the player earned is on disk the moment it is shown, whatever ends the process.</summary>
public sealed class SaveOnKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furnish-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private JObject StageLevels() => JObject.Parse(Prefs().Value<string>("storage_stage_level")!);

    private JObject Prefs() => JObject.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")));

    [Fact]
    public void A_won_stage_survives_kill_9_right_after_the_win_and_the_next_start_reads_it()
    {
        using (var game = GameProcess.Start(_dir, "--autoplay", "--stages", "1-12"))
        {
            Assert.True(game.WaitForLine("stage 1: won"), game.Output);
            game.KillHard();
            Assert.NotNull(game.WaitForExit());
        }
        var levels = StageLevels();
        Assert.True(levels.Value<int>("currentStageLv") >= 2, levels.ToString());
        Assert.InRange(levels["stages"]!.Single(s => s.Value<int>("stageLevel") == 1).Value<int>("starNumber"), 1, 3);

        // A second run loads what the first left and writes it back on its clean exit: nothing went back.
        using (var again = GameProcess.Start(_dir, "--frames", "30"))
            Assert.Equal(0, again.WaitForExit());
        Assert.True(StageLevels().Value<int>("currentStageLv") >= levels.Value<int>("currentStageLv"));
        Assert.DoesNotContain(Prefs().Properties(), p => p.Name.Contains("~unreadable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGHUP)]
    public void A_termination_signal_ends_the_game_like_closing_the_window(PosixSignal signal)
    {
        using var game = GameProcess.Start(_dir);
        Assert.True(game.WaitForLine("starting"), game.Output);
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains($"Signal {signal}: quitting", game.Output);
        Assert.Contains("Headless run ended", game.Output);
        // The quit hooks ran: every storage is written and the SDK parked its queue in its pool file.
        Assert.All(new[] { "storage_settings", "storage_stage_level", "storage_user_info" }, k => Assert.True(Prefs().ContainsKey(k), k));
        var pool = JObject.Parse(File.ReadAllText(Path.Combine(_dir, "data", "Sdk", "Data.txt")));
        Assert.True(pool.ContainsKey("Request_Queue"), pool.ToString());
    }
}
