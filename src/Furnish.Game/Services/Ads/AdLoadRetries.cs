using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Services;

/// <summary>
/// What an ad back-end waits for: retries of failed loads (one pending per format, after a growing delay) and the
/// clearing of the app-open flags a second after a full-screen advertisement closed. A reset cancels them all.
/// </summary>
public sealed class AdLoadRetries
{
    // One per format, made at once: the first load of a format often ends in play.
    private readonly Dictionary<MyAdType, AdLoadBackoff> backoff = Enum.GetValues<MyAdType>().ToDictionary(t => t, _ => new AdLoadBackoff());
    private readonly HashSet<MyAdType> pending = new(Enum.GetValues<MyAdType>().Length);
    private CancellationTokenSource life = new();

    public CancellationToken Life => life.Token;

    public AdLoadBackoff BackoffOf(MyAdType type)
    {
        if (!backoff.TryGetValue(type, out var b)) backoff[type] = b = new AdLoadBackoff(); // a value outside the enum
        return b;
    }

    /// <summary>Asks <paramref name="prepare"/> again after the format's next delay, grown from <paramref name="configuredMs"/>.</summary>
    public void Schedule(MyAdType type, int configuredMs, Action<MyAdType> prepare)
    {
        if (!pending.Add(type)) return;
        RetryAsync(type, BackoffOf(type).NextDelayMs(configuredMs), prepare, life.Token).Forget("ad load retry");
    }

    private async Task RetryAsync(MyAdType type, int delayMs, Action<MyAdType> prepare, CancellationToken ct)
    {
        await Wait.Delay(delayMs, true, ct);
        pending.Remove(type);
        prepare(type);
    }

    public void ClearResumeFlagsLater() => ClearResumeFlagsAsync(life.Token).Forget("ad resume flags");

    private static async Task ClearResumeFlagsAsync(CancellationToken ct)
    {
        await Wait.Delay(1000, true, ct);
        AppOpenResumeFlags.ClearBoth();
    }

    public void Reset()
    {
        life.Cancel();
        life = new CancellationTokenSource();
        foreach (var b in backoff.Values) b.Reset();
        pending.Clear();
    }

    public static void RunGuarded(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    public static string ArgText(object?[] args, int index) => args.Length > index ? args[index]?.ToString() ?? "" : "";
}
