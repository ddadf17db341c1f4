using System.Collections.Concurrent;

namespace Furnish.DevServer;

/// <summary>A fault to inject on a path.</summary>
public sealed class DevFault
{
    /// <summary>Answer with this status instead of serving the request.</summary>
    public int? StatusCode { get; init; }

    /// <summary>The body of the injected status answer (default "injected failure").</summary>
    public string? Body { get; init; }

    /// <summary>Serve the request, then answer 200 with a body that is not what the client expects.</summary>
    public bool Garbage { get; init; }

    /// <summary>Answer 200 with an empty body.</summary>
    public bool Empty { get; init; }

    /// <summary>How many requests it applies to; negative for all.</summary>
    public int Times { get; init; } = -1;

    /// <summary>Chance that a request is hit (1 = every one).</summary>
    public double Probability { get; init; } = 1;

    internal int used;
}

/// <summary>A held path: its requests wait until <see cref="Release"/> (or a safety time-out).</summary>
public sealed class DevHold
{
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Path { get; }

    internal DevHold(string path) => Path = path;

    /// <summary>Completes when the first request reaches the hold.</summary>
    public Task Arrived => arrived.Task;

    public void Release() => released.TrySetResult();

    internal async Task WaitAsync(TimeSpan safety)
    {
        arrived.TrySetResult();
        await Task.WhenAny(released.Task, Task.Delay(safety)).ConfigureAwait(false);
    }
}

public sealed class DevFaults
{
    private readonly ConcurrentDictionary<string, DevFault> faults = new();
    private readonly ConcurrentDictionary<string, DevHold> holds = new();

    /// <summary>How long a held request waits at most, so no test can hang on a forgotten hold.</summary>
    public TimeSpan HoldSafety { get; set; } = TimeSpan.FromSeconds(30);

    public void Set(string path, DevFault fault) => faults[path] = fault;

    public void Fail(string path, int statusCode, int times = -1) =>
        Set(path, new DevFault { StatusCode = statusCode, Times = times });

    public void Garbage(string path, int times = -1) => Set(path, new DevFault { Garbage = true, Times = times });

    public void Clear(string path) => faults.TryRemove(path, out _);

    public void ClearAll() => faults.Clear();

    public DevHold Hold(string path)
    {
        var hold = new DevHold(path);
        holds[path] = hold;
        return hold;
    }

    public void ReleaseAll()
    {
        foreach (var hold in holds.Values)
            hold.Release();
        holds.Clear();
    }

    internal DevHold? TakeHold(string path)
    {
        if (!holds.TryRemove(path, out var hold))
            return null;
        return hold;
    }

    internal DevFault? TakeFault(string path)
    {
        if (!faults.TryGetValue(path, out var fault))
            return null;
        if (fault.Probability < 1 && Random.Shared.NextDouble() >= fault.Probability)
            return null;
        if (fault.Times >= 0 && Interlocked.Increment(ref fault.used) > fault.Times)
            return null;
        return fault;
    }
}
