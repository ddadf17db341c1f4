/*
 * Checks that colour tags meant for an on-screen console reach neither the log file nor standard
 * error. The first test calls the stripping function alone, and the second sends a warning through
 * the log and reads both outputs.
 */
namespace Furnish.Engine.Tests.Core;

/// <summary>The log file and the console get plain text, whatever markup a writer adds for an on-screen console.</summary>
[Collection(ProcessWide.Name)]
public sealed class LogTextTests : CapturedLog
{

    /// <summary>
    /// Spaces just inside the outer tags go with them, while a line without tags keeps its own, and
    /// a lone "&lt;" is not taken for markup.
    /// </summary>
    [Theory]
    [InlineData("<color=#77c4ec> LogSendService: batch of 1 records not sent </color>", "LogSendService: batch of 1 records not sent")]
    [InlineData("Stage <color=#FFCC00>12</color> ready", "Stage 12 ready")]
    [InlineData("a < b, 3 > 2", "a < b, 3 > 2")]
    [InlineData("  plain text keeps its spaces ", "  plain text keeps its spaces ")]
    public void Colour_markup_is_taken_out_of_a_line(string written, string logged) => Assert.Equal(logged, Log.PlainText(written));

    [Fact]
    public void The_file_and_the_console_hold_no_markup()
    {
        Log.OpenFile(Dir.Path);
        Log.Warning("<color=#ecbd77> A/B configuration not updated </color>");
        Log.CloseFile();
        var file = File.ReadAllText(Dir.File("furnish.log"));
        foreach (var text in new[] { file, Stderr.ToString() })
        {
            Assert.Contains("[warn] A/B configuration not updated", text);
            Assert.DoesNotContain("<color", text);
        }
    }
}
