/*
 * Holds the star limits and stage list the server configures, and answers star ratings and stage
 * lookups from them.
 */
namespace Furnish.Game.Data;

public class ModelApiConfig
{
    public ModelApiConfigGeneral? GeneralConfig;
}

public class ModelApiConfigGeneral
{
    public int start_hint;
    public float time_3_star;
    public float time_2_star;

    /// <summary>
    /// Both limits are inclusive: with limits 0.5 and 0.8, 50 of 100 gives 3 stars, 80 gives 2 and
    /// 90 gives 1. The cast keeps the division from dropping the fraction.
    /// </summary>
    public int CalculateStarBasedTime(int timeUsed, int initTime)
    {
        var r = (float)timeUsed / initTime;
        if (r <= time_3_star) return 3;
        return r <= time_2_star ? 2 : 1;
    }
}

public class ModelApiStage : ModelApiNotification<ModelApiStage>
{
    public List<ModelApiStageConfig>? StageConfigs;

    /// <summary>
    /// Gives the first match, or null when the list or the stage is missing.
    /// </summary>
    public ModelApiStageConfig? GetConfig(int stageId) => StageConfigs?.Find(c => c.stage_id == stageId);

    public override void Notification() => RaiseChanged();
}

public class ModelApiStageConfig
{
    public int stage_id;
    public int time;
}
