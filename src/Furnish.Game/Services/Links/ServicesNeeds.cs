using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Services;

/// <summary>The confirmation popup as the advertisement flows use it; the screens provide it.</summary>
[DefaultLink(typeof(UnwiredAdsPopups))]
public interface IAdsPopups
{
    /// <summary>Shows the confirmation; returns a handle for <see cref="HideConfirm"/> (null when none opened).</summary>
    object? ShowConfirm(string message, string okText, string cancelText, Action onOk);

    void HideConfirm(object? popup);
}

/// <summary>Services of other layers that the start-up registers beside its own (the effect controller).</summary>
[DefaultLink(typeof(NoMoreGameServices))]
public interface IGameServiceRegistrations
{
    /// <summary>Called once the asset loader and the content service are registered.</summary>
    void RegisterAfterCoreServices();
}

public class NoMoreGameServices : IGameServiceRegistrations
{
    public virtual void RegisterAfterCoreServices() { }
}

/// <summary>The game's bookkeeping of rewarded advertisements (the placement in progress, the interstitial cool-down).</summary>
[DefaultLink(typeof(UnwiredRewardPacing))]
public interface IRewardPacing
{
    /// <summary>A rewarded advertisement for <paramref name="placement"/> is requested.</summary>
    void RewardRequested(string placement);

    /// <summary>A reward was earned: interstitials wait their cool-down after it.</summary>
    void RewardGranted();
}

public class UnwiredAdsPopups : IAdsPopups
{
    public virtual object? ShowConfirm(string message, string okText, string cancelText, Action onOk)
    {
        Log.Warning($"[confirm] {message} (no popup is wired)");
        return null;
    }

    public virtual void HideConfirm(object? popup) { }
}

public class UnwiredRewardPacing : IRewardPacing
{
    public virtual void RewardRequested(string placement) { }
    public virtual void RewardGranted() { }
}
