using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>Game rules and lookups: remote tuning with its fallbacks, item size and overlap measures.</summary>
public static partial class SpecialExtensionGame
{
    private static readonly RemoteConfigGameConfigModel FallbackGameConfig = new()
    {
        is_use_outline_item = false,
        time_hint = 1,
        loading_time = 1,
        max_item_pop = 5,
        delay_show_hint_to_start = 5,
        zoom_percent = 2,
    };

    /// <summary>The remote game tuning, or the fallback values when the remote configuration holds no game model.</summary>
    public static RemoteConfigGameConfigModel GetRemoteGameConfig() =>
        RemoteConfigValues.Get<RemoteConfigGameConfigModel>(TypeRemoteConfig.GameConfig) ?? FallbackGameConfig;

    /// <summary>The remote advertisement pacing, or null (the fallback sits in <see cref="ControllerGame.Init"/>).</summary>
    public static RemoteConfigAdsConfigModel? GetRemoteAdsConfig() =>
        RemoteConfigValues.Get<RemoteConfigAdsConfigModel>(TypeRemoteConfig.AdsConfig);

    /// <summary>The pacing used when the remote configuration holds no advertisement model.</summary>
    public static RemoteConfigAdsConfigModel FallbackAdsConfig() => new()
    {
        delay_time_between_rewards_ads = 30,
        delay_show_inter_ads = 30,
        level_begin_show_inter = 3,
    };

    /// <summary>The configuration of the saved current stage level, or null (logged when the storage is missing).</summary>
    public static DataItemStageConfig? GetCurrentStageConfig()
    {
        if (Links.Get<IGameplayProgress>().CurrentStageLevel() is not { } level)
        {
            Log.Error("storageLevel is null");
            return null;
        }
        return DBM.Config.stageConfig.GetStageConfigByLevel(level);
    }

    /// <summary>The saved record of a stage level, or null.</summary>
    public static ModelStorageStageLevelData? GetStageLevelDataSave(int stageLevel) =>
        FactoryStorage.Get<StorageStageLevel>()?.Get()?.DictStage.GetValueOrDefault(stageLevel);

    public static bool IsUseOutlineItem() => GetRemoteGameConfig().is_use_outline_item;

    /// <summary>An item is big when the diagonal of its picture is longer than 1.2 world units.</summary>
    public static bool IsBigItem(SpriteRenderer sprite) => sprite.Size.Length() > StageConsts.SIZE_SMALL_ITEM;

    /// <summary>The share of <paramref name="a"/>'s bounds that lies inside <paramref name="b"/>'s bounds (0..1).</summary>
    public static float CalculateOverlapPercentage(BoxCollider2D a, BoxCollider2D b) => OverlapShare(a.Bounds, b.Bounds);

    public static float CalculateOverlapPercentage(SpriteRenderer a, SpriteRenderer b) => OverlapShare(a.Bounds, b.Bounds);

    public static float OverlapShare(Rect a, Rect b)
    {
        if (a.XMin >= b.XMax || b.XMin >= a.XMax || a.YMin >= b.YMax || b.YMin >= a.YMax) return 0;
        var area = a.Width * a.Height;
        if (area <= 0) return 0;
        var w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin);
        var h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin);
        return MathF.Min(1, w * h / area);
    }

    /// <summary>Loads every asset carrying the label, keeping the handles for a manual release.</summary>
    public static async Task PreLoadStage(string label)
    {
        Log.Debug("PreLoadStage: " + label);
        await AnR.LoadAddressableByLabels<Sprite>([label], true);
    }

    public static void UpdateExitTime() => Links.Get<IGameplayProgress>().UpdateExitTime();
}
