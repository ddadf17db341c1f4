using Furnish.Engine;
using Furnish.Engine.MonoGame;

namespace Furnish.Desktop.Bench;

/// <summary>A scripted session whose frames are measured by the runner that drives it.</summary>
internal interface IBenchSession
{
    /// <summary>Off when the command line fixed the number of frames.</summary>
    bool QuitWhenMeasured { get; set; }

    void Record(World world, FrameStats stats);

    void Report(string mode, TextWriter output);
}
