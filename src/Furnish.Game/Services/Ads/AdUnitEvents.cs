namespace Furnish.Game.Services;

/// <summary>Open, close and reward of full-screen advertisements; the audio mutes between open and close.</summary>
public static class AdUnitEvents
{
    // Field-like events add and remove atomically, so listeners may come and go from any thread.
    public static event Action<string, object?>? onAdRewarded;
    public static event Action<string>? onAdOpen;
    public static event Action<string>? onAdClose;

    public static void PostAdReward(string unitId, object? reward) => onAdRewarded?.Invoke(unitId, reward);
    public static void PostOnAdOpen(string unitId) => onAdOpen?.Invoke(unitId);
    public static void PostOnAdClose(string unitId) => onAdClose?.Invoke(unitId);
}
