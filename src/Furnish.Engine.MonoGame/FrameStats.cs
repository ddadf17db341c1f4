namespace Furnish.Engine.MonoGame;

/// <summary>What one frame of the loop cost, for the benchmark and the overlay.</summary>
/// <param name="Frame">1-based frame number.</param>
/// <param name="Seconds">Wall time from the end of the previous frame to the end of this one.</param>
/// <param name="LoopBytes">Bytes allocated on the main thread by input, the world step, the draw list and drawing.</param>
/// <param name="DrawCalls">Draw calls issued (0 headless).</param>
/// <param name="Commands">Draw commands in the frame's list.</param>
/// <param name="WorkSeconds">Main-thread time of input, the world step, the draw list and issuing the draws (no presenting).</param>
/// <param name="WorkCpuSeconds">The same work as main-thread CPU time (without waits for a core on a busy machine).</param>
public readonly record struct FrameStats(long Frame, double Seconds, long LoopBytes, int DrawCalls, int Commands, double WorkSeconds, double WorkCpuSeconds = 0);

/// <summary>How the window runs.</summary>
public sealed class WindowOptions
{
    public EngineSettings Settings { get; init; } = new();
    /// <summary>The client size when the window does not fit itself to the screen (or cannot tell the screen).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Open at the largest 9:16 size the screen's work area holds (off: exactly Width x Height, benchmarks).</summary>
    public bool FitToScreen { get; init; } = true;

    /// <summary>No 60 Hz cap and no vsync (benchmarks).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public long Frames { get; init; }

    /// <summary>A PNG of the last frame is written here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Open the sound device (off: silent without trying).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Builds the game in the new world, after fonts and sound are ready.</summary>
    public required Action<World> Boot { get; init; }

    public Action<World, FrameStats>? FrameEnded { get; init; }

    /// <summary>While this answers true the game moves the pointer itself (a bot) and the real mouse is not fed in.</summary>
    public Func<bool>? PointerOwnedByGame { get; init; }
}
