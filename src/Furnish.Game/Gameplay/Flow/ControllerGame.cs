using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Pacing of interstitial advertisements between stages, the merge combo counter, the placement of the
/// rewarded advertisement in progress, and the exit time and session length.
/// </summary>
public sealed class ControllerGame : SingletonMono<ControllerGame>
{
    public string AdRewardWhere = "";
    public int ComboCount;
    public bool isZoom;

    private bool _canShowInterAds;
    private RemoteConfigAdsConfigModel _adConfig = SpecialExtensionGame.FallbackAdsConfig();

    public bool CanShowInterAds => _canShowInterAds;
    public RemoteConfigAdsConfigModel AdConfig => _adConfig;

    /// <summary>Called once at start-up by the first screen.</summary>
    public void Init()
    {
        _adConfig = SpecialExtensionGame.GetRemoteAdsConfig() ?? SpecialExtensionGame.FallbackAdsConfig();
        // A saved level past the configured stages has no configuration: the saved level itself decides.
        var level = Links.Get<IGameplayProgress>().CurrentStageLevel() ?? 1;
        _canShowInterAds = level >= _adConfig.level_begin_show_inter;
    }

    public void CheckOutLevelBeginShowInters()
    {
        if ((Links.Get<IGameplayProgress>().CurrentStageLevel() ?? 1) >= _adConfig.level_begin_show_inter) _canShowInterAds = true;
    }

    /// <summary>Shows an interstitial when the level and the cool-downs allow it; answers whether one was requested.</summary>
    public bool ShowInterstitialAds()
    {
        if ((Links.Get<IGameplayProgress>().CurrentStageLevel() ?? 1) < _adConfig.level_begin_show_inter || !_canShowInterAds) return false;
        _canShowInterAds = false;
        Links.Get<IGameplayServices>().ShowInterstitial("end_level");
        ControllerRefreshTimer.Add(RefreshTimerType.ResetIntersAds, OpenGate, _adConfig.delay_show_inter_ads, false);
        return true;
    }

    public void ResetFromTimeIntersFromRewardAds()
    {
        ControllerRefreshTimer.Stop(RefreshTimerType.ResetIntersAds);
        _canShowInterAds = false;
        ControllerRefreshTimer.Add(RefreshTimerType.ResetTimeInterFromRewardAds, OpenGate, _adConfig.delay_time_between_rewards_ads, false);
    }

    private static void OpenGate()
    {
        if (!IsNull) Instance._canShowInterAds = true;
    }

    protected override void OnApplicationPause(bool paused) => SpecialExtensionGame.UpdateExitTime();

    protected override void OnApplicationQuit() => Links.Get<IGameplayServices>().TrackSessionLength();
}
