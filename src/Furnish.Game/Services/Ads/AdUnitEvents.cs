namespace Furnish.Game.Services;

/// <summary>Open, close and reward of full-screen advertisements; the audio mutes between open and close.</summary>
public static class AdUnitEvents
{
    // The listeners of the current world; adding and removing swap under a lock, so they may come and go from
    // any thread.
    private sealed class Listeners
    {
        public Action<string, object?>? Rewarded;
        public Action<string>? Open;
        public Action<string>? Close;
    }

    private static Listeners L => PerWorld<Listeners>.Current;

    public static event Action<string, object?>? onAdRewarded
    {
        add { var l = L; lock (l) l.Rewarded += value; }
        remove { var l = L; lock (l) l.Rewarded -= value; }
    }

    public static event Action<string>? onAdOpen
    {
        add { var l = L; lock (l) l.Open += value; }
        remove { var l = L; lock (l) l.Open -= value; }
    }

    public static event Action<string>? onAdClose
    {
        add { var l = L; lock (l) l.Close += value; }
        remove { var l = L; lock (l) l.Close -= value; }
    }

    public static void PostAdReward(string unitId, object? reward) => L.Rewarded?.Invoke(unitId, reward);
    public static void PostOnAdOpen(string unitId) => L.Open?.Invoke(unitId);
    public static void PostOnAdClose(string unitId) => L.Close?.Invoke(unitId);
}
