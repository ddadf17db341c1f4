using Furnish.Engine;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>The saved progress and the built-in stage configuration as the screens read them.</summary>
public static class UiStageData
{
    public static StorageStageLevel? StageLevelStorage => FactoryStorage.Get<StorageStageLevel>(StorageType.StageLevel);
    public static StorageSettings? SettingsStorage => FactoryStorage.Get<StorageSettings>(StorageType.Settings);
    public static StorageUserInfo? UserInfoStorage => FactoryStorage.Get<StorageUserInfo>(StorageType.UserInfo);

    /// <summary>The saved current stage level (1 when nothing is stored).</summary>
    public static int CurrentStageLevel => StageLevelStorage?.Get() is { } m && m.currentStageLv > 0 ? m.currentStageLv : 1;

    public static DataItemStageConfig? GetStageConfig(int stageLevel) => DBM.Config.stageConfig.GetStageConfigByLevel(stageLevel);

    /// <summary>The configuration of the saved current stage, or null (logged) without the stage-level storage.</summary>
    public static DataItemStageConfig? CurrentStageConfig()
    {
        if (StageLevelStorage is null)
        {
            Log.Error("storageLevel is null");
            return null;
        }
        return GetStageConfig(CurrentStageLevel);
    }

    public static int StageCount => DBM.Config.stageConfig.stages.Count;

    public static TimeAdsSOData TimeAds => DBM.Config.timeAdsConfig;

    /// <summary>The saved music switch (on when nothing is stored).</summary>
    public static bool MusicOn => SettingsStorage?.Get()?.music ?? true;

    public static ModelStorageStageLevelData? GetStageRecord(int stageLevel)
    {
        var m = StageLevelStorage?.Get();
        if (m is null) return null;
        return m.DictStage.TryGetValue(stageLevel, out var rec) ? rec : null;
    }
}
