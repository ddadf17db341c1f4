using System.Numerics;

namespace Furnish.Engine;

/// <summary>
/// Runs a world without a window or GPU on a fixed 60 Hz clock that the caller advances frame by frame.
/// Tests drive the pointer through it exactly as a player's mouse would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public HeadlessHost(EngineSettings? settings = null, int screenWidth = 540, int screenHeight = 960)
    {
        World = new World(settings);
        World.Input.ScreenWidth = screenWidth;
        World.Input.ScreenHeight = screenHeight;
        World.MainThread.Install();
    }

    public World World { get; }

    /// <summary>Runs after every frame (the desktop's headless mode builds its draw list here).</summary>
    public event Action? FrameEnded;

    public void Step(int frames = 1)
    {
        // The thread that advances the frames is the main thread while it does. An async test may resume on another
        // thread than the one that made the host: the frames must still capture the world's context (or game code
        // would continue beside the frame loop), and the test's own awaits afterwards must not (nobody pumps it then).
        var previous = SynchronizationContext.Current;
        var borrowed = !ReferenceEquals(previous, World.MainThread);
        if (borrowed) World.MainThread.Install();
        try
        {
            StepFrames(frames);
        }
        finally
        {
            if (borrowed) SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            World.Step(FrameSeconds);
            FrameEnded?.Invoke();
        }
    }

    /// <summary>Advances whole frames covering at least <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-6)));

    /// <summary>Steps until the condition holds; answers false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps until the task ends and answers its result (or rethrows its failure).</summary>
    public T Await<T>(Task<T> task, int maxFrames = 60 * 60)
    {
        if (!RunUntil(() => task.IsCompleted, maxFrames)) throw new TimeoutException($"The task did not finish within {maxFrames} frames.");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 60 * 60)
    {
        if (!RunUntil(() => task.IsCompleted, maxFrames)) throw new TimeoutException($"The task did not finish within {maxFrames} frames.");
        task.GetAwaiter().GetResult();
    }

    // Pointer, in screen pixels (origin bottom left) ------------------------

    public void PointerMove(Vector2 screen) => World.Input.SetPointerPosition(screen);

    public void PointerPress(Vector2 screen)
    {
        World.Input.SetPointerPosition(screen);
        World.Input.SetPointerButton(true);
    }

    public void PointerRelease() => World.Input.SetPointerButton(false);

    /// <summary>The screen point of a world point under the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world) =>
        (Camera.Main ?? throw new InvalidOperationException("No main camera.")).WorldToScreenPoint(world);

    /// <summary>Presses, drags over a few frames and releases, like a finger would.</summary>
    public void Drag(Vector2 fromScreen, Vector2 toScreen, int frames = 10)
    {
        PointerPress(fromScreen);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(fromScreen, toScreen, i / (float)frames));
            Step();
        }
        PointerRelease();
        Step();
    }

    public void Tap(Vector2 screen)
    {
        PointerPress(screen);
        Step();
        PointerRelease();
        Step();
    }

    public void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Step();
    }

    public void Dispose()
    {
        World.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
