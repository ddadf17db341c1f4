namespace Furnish.Engine;

/// <summary>Frame timing of a world. Scaled time stands still at a time scale of 0.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Longest frame the game logic is allowed to see, so a stall does not jump timers far ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        ScaledTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>Timing of the current world, in the usual static shape.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static double ScaledTime => S.ScaledTime;
    public static double UnscaledTime => S.UnscaledTime;
    public static long FrameCount => S.FrameCount;
}
