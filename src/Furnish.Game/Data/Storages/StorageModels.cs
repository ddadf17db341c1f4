using Furnish.Game.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

public enum TypeQuality
{
    Low = 0,
    High = 1,
}

public class ModelStorageSetting
{
    public bool sound = true;
    public bool music = true;
    public bool vibration = true;
    public TypeQuality quality = TypeQuality.High;
}

public class ModelStorageUserInfo
{
    public bool isAfterFirstOpenGame;
    public bool isRateUs;
    public bool isPassTutorial;
    public long lastTimeWatchInterstitial = ServiceTime.Clock.GetUtcNow().ToUnixTimeSeconds();
    public long enterTime;
    public long exitTime;
    public long sessionLength;
}

public class ModelStorageLogin
{
    public string AccessToken = "";
    public string RefreshToken = "";

    [JsonIgnore] public bool HasToken => !string.IsNullOrEmpty(AccessToken);

    public void Clear()
    {
        AccessToken = "";
        RefreshToken = "";
    }

    // Tokens must never reach a log through a stray ToString.
    public override string ToString() => $"ModelStorageLogin(hasToken={HasToken})";
}

public class ModelStorageStageLevelData
{
    public int stageLevel;
    public int starNumber;
    public int failCount;
}

public class ModelStorageStageLevel
{
    public List<ModelStorageStageLevelData> stages = new();
    public int currentStageLv = 1;

    [JsonIgnore] private Dictionary<int, ModelStorageStageLevelData>? _dictStage;

    [JsonIgnore] public Dictionary<int, ModelStorageStageLevelData> DictStage => _dictStage ??= new();

    // Records made ahead for the end of a stage (see MakeRoomForRecords); never stored.
    [JsonIgnore] private readonly Stack<ModelStorageStageLevelData> _spareRecords = new(2);

    /// <summary>
    /// Makes ahead room for the records the end of a stage may add (a won stage's own and the next stage's), so
    /// that frame adds them without making records or growing the list and the lookup.
    /// </summary>
    public void MakeRoomForRecords(int count)
    {
        stages ??= new List<ModelStorageStageLevelData>();
        stages.EnsureCapacity(stages.Count + count);
        DictStage.EnsureCapacity(DictStage.Count + count);
        while (_spareRecords.Count < count) _spareRecords.Push(new ModelStorageStageLevelData());
    }

    private ModelStorageStageLevelData NewRecord(int stageLevel)
    {
        var rec = _spareRecords.Count > 0 ? _spareRecords.Pop() : new ModelStorageStageLevelData();
        rec.stageLevel = stageLevel;
        rec.starNumber = 0;
        rec.failCount = 0;
        return rec;
    }

    /// <summary>Rebuilds the lookup; a level stored twice is merged into its first record (best stars, summed failures).</summary>
    public void InitData()
    {
        _dictStage = new Dictionary<int, ModelStorageStageLevelData>();
        if (stages is null) return;
        var merged = false;
        for (var i = 0; i < stages.Count; i++)
        {
            var s = stages[i];
            if (s is null) { stages.RemoveAt(i--); merged = true; continue; }
            if (_dictStage.TryGetValue(s.stageLevel, out var first))
            {
                first.starNumber = Math.Max(first.starNumber, s.starNumber);
                first.failCount += s.failCount;
                stages.RemoveAt(i--);
                merged = true;
                continue;
            }
            _dictStage.Add(s.stageLevel, s);
        }
        if (merged) Engine.Log.Warning("Stored stage progress held a level twice; the records were merged.");
    }

    /// <summary>
    /// After a win of the current stage the next one becomes current (the last stage stays current) and is
    /// unlocked; a replay of an earlier stage changes nothing. Answers whether the current stage moved.
    /// </summary>
    public bool AdvancePastWon(int stageLevel, int stageCount)
    {
        if (stageLevel != currentStageLv) return false;
        currentStageLv = Math.Clamp(currentStageLv + 1, 1, Math.Max(1, stageCount));
        UnlockLevel(currentStageLv);
        return true;
    }

    public void UnlockLevel(int stageLevel)
    {
        if (DictStage.ContainsKey(stageLevel)) return;
        var rec = NewRecord(stageLevel);
        stages ??= new List<ModelStorageStageLevelData>();
        stages.Add(rec);
        DictStage[stageLevel] = rec;
    }

    public void UpdateStar(int stageLv, int starNumber)
    {
        stages ??= new List<ModelStorageStageLevelData>();
        var rec = Find(stageLv);
        if (rec is null)
        {
            rec = NewRecord(stageLv);
            rec.starNumber = starNumber;
            stages.Add(rec);
            DictStage[stageLv] = rec;
            return;
        }
        if (rec.starNumber >= starNumber) return;
        rec.starNumber = starNumber;
        DictStage[stageLv] = rec;
    }

    public void UpdateFailCount(int stageLv)
    {
        stages ??= new List<ModelStorageStageLevelData>();
        var rec = Find(stageLv);
        if (rec is null)
        {
            rec = NewRecord(stageLv);
            rec.failCount = 1;
            stages.Add(rec);
            DictStage[stageLv] = rec;
            return;
        }
        rec.failCount++;
        DictStage[stageLv] = rec;
    }

    private ModelStorageStageLevelData? Find(int level)
    {
        foreach (var s in stages)
            if (s.stageLevel == level) return s;
        return null;
    }
}

public class ModelStorageStageStatusData
{
    public int stageLevel;
    public bool isUnlock;
}

public class ModelStorageStageStatus
{
    public List<ModelStorageStageStatusData>? stages;

    [JsonIgnore] private Dictionary<int, ModelStorageStageStatusData>? _dictStage;

    [JsonIgnore] public Dictionary<int, ModelStorageStageStatusData> DictStage => _dictStage ??= new();

    public void InitRuntime()
    {
        _dictStage = new Dictionary<int, ModelStorageStageStatusData>();
        if (stages is null) return;
        foreach (var s in stages)
            if (s is not null) _dictStage[s.stageLevel] = s;
    }
}
