using Furnish.Engine;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>The stage list: rows of stage nodes over the recycling list.</summary>
public sealed class SelectStageScrollView : ESMulti<TypeSelectStageCellView, ModelSelectStageCellView, SelectStageCellView>;

/// <summary>One row of the stage list: its node slots filled from the row's stages, surplus slots hidden.</summary>
public sealed class SelectStageCellView : ESCellView<ModelSelectStageCellView>
{
    public StageItemInfo[] arrStageItem = [];

    public override void SetData(ModelSelectStageCellView row)
    {
        base.SetData(row);
        for (var k = 0; k < arrStageItem.Length; k++)
        {
            if (k < row.ListData.Count) arrStageItem[k].SetData(row.ListData[k]);
            else arrStageItem[k].GameObject.SetActive(false);
        }
    }
}

/// <summary>
/// The home screen's stage list: every configured stage, two per row, opened one row before the current
/// stage's row. Rebuilt from the configuration and the saved progress each time it loads.
/// </summary>
public class PanelSelectStageNew : Component
{
    public SelectStageScrollView scrollerOffer = null!;

    private int _firstRow;

    public int FirstRow => _firstRow;

    public void LoadData()
    {
        var rows = OnProcessDataList();
        scrollerOffer.SetData(rows);
        scrollerOffer.JumpToDataIndex(_firstRow);
    }

    public virtual List<ModelSelectStageCellView> OnProcessDataList()
    {
        var current = UiStageData.CurrentStageConfig();
        var nodes = StageNodes.Build(current, static (stage, current, record) =>
            record is not null ? false : current is null || current.stage_level != stage.stage_level);
        var rows = StageNodes.Rows(nodes, GameConsts.STAGE_PER_CELL);
        _firstRow = current is null || current.stage_level - 1 < 2
            ? 0
            : Math.Min(nodes.Count / 2, (current.stage_level - 1) / 2 - 1);
        return rows;
    }
}

/// <summary>The stage nodes and their rows, as both stage panels make them.</summary>
internal static class StageNodes
{
    /// <summary>One node per configured stage in list order; <paramref name="isLocked"/> decides the lock.</summary>
    public static List<DataStageItemInfo> Build(DataItemStageConfig? current,
        Func<DataItemStageConfig, DataItemStageConfig?, ModelStorageStageLevelData?, bool> isLocked, bool withProgress = true)
    {
        var stages = DBM.Config.stageConfig.stages;
        var nodes = new List<DataStageItemInfo>(stages.Count);
        for (var i = 0; i < stages.Count; i++)
        {
            var stage = stages[i];
            var record = UiStageData.GetStageRecord(stage.stage_level);
            nodes.Add(new DataStageItemInfo
            {
                Index = withProgress ? i : 0,
                Data = stage,
                IsLocked = isLocked(stage, current, record),
                IsCurrentLevel = current is not null && current.stage_level == stage.stage_level,
                StarNumber = withProgress && record is not null ? record.starNumber : 0,
            });
        }
        return nodes;
    }

    public static List<ModelSelectStageCellView> Rows(List<DataStageItemInfo> nodes, int perRow)
    {
        var rows = new List<ModelSelectStageCellView>((nodes.Count + perRow - 1) / perRow);
        for (var i = 0; i < nodes.Count; i += perRow)
            rows.Add(new ModelSelectStageCellView { ListData = nodes.GetRange(i, Math.Min(perRow, nodes.Count - i)) });
        return rows;
    }
}
