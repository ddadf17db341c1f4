using Furnish.Game.Core;

namespace Furnish.Game.Data;

[Factory(StorageType.Settings, true)]
public sealed class StorageSettings : Storage<ModelStorageSetting>
{
    public StorageSettings() : base(StorageType.Settings) { }

    public override void InitModel() => _model = new ModelStorageSetting();

    public override void Load()
    {
        base.Load();
        if (_model is not null) return;
        UseDefaults();
    }
}

[Factory(StorageType.UserInfo, true)]
public sealed class StorageUserInfo : Storage<ModelStorageUserInfo>
{
    public StorageUserInfo() : base(StorageType.UserInfo) { }

    public override void InitModel() => _model = new ModelStorageUserInfo
    {
        lastTimeWatchInterstitial = ServiceTime.Clock.GetUtcNow().ToUnixTimeSeconds(),
    };

    public override void Load()
    {
        base.Load();
        if (_model is not null) return;
        UseDefaults();
    }
}

[Factory(StorageType.Tutorial, true)]
public sealed class StorageTutorial : Storage<List<ModelStorageTutorial>>
{
    public StorageTutorial() : base(StorageType.Tutorial) { }

    public override void InitModel() => _model = new List<ModelStorageTutorial> { new() { Category = TutorialCategory.Main, State = 0 } };

    public override void Load()
    {
        base.Load();
        if (_model is not null)
        {
            _model.RemoveAll(static m => m is null);
            return;
        }
        UseDefaults();
    }

    public ModelStorageTutorial? Get(TutorialCategory category)
    {
        if (_model is null) return null;
        foreach (var m in _model)
            if (m.Category == category) return m;
        return null;
    }
}

/// <summary>The token pair of the game server. Neither token is ever logged.</summary>
[Factory(StorageType.Login, true)]
public sealed class StorageLogin : Storage<ModelStorageLogin>
{
    public StorageLogin() : base(StorageType.Login) { }

    public override void InitModel() => _model = new ModelStorageLogin();

    public override void Load()
    {
        base.Load();
        if (_model is not null)
        {
            _model.AccessToken ??= "";
            _model.RefreshToken ??= "";
            return;
        }
        UseDefaults();
    }

    /// <summary>Empties both tokens and saves.</summary>
    public void ClearTokens()
    {
        (_model ??= new ModelStorageLogin()).Clear();
        Save();
    }
}

[Factory(StorageType.StageLevel, true)]
public sealed class StorageStageLevel : Storage<ModelStorageStageLevel>
{
    public StorageStageLevel() : base(StorageType.StageLevel) { }

    // Saved on the frame of every win and loss.
    protected override string Serialize(ModelStorageStageLevel model) =>
        StageLevelJson.CanWrite(model) ? StageLevelJson.Write(model) : base.Serialize(model);

    public override void InitModel()
    {
        _model = new ModelStorageStageLevel();
        _model.InitData();
    }

    public override void Load()
    {
        base.Load();
        if (_model is null)
        {
            UseDefaults();
            return;
        }
        _model.stages ??= new List<ModelStorageStageLevelData>();
        var fix = false;
        if (_model.currentStageLv <= 0)
        {
            _model.currentStageLv = 1;
            fix = true;
        }
        var before = _model.stages.Count;
        _model.InitData();
        if (fix || _model.stages.Count != before) Save();
    }
}

[Factory(StorageType.StageStatus, true)]
public sealed class StorageStageStatus : Storage<ModelStorageStageStatus>
{
    public StorageStageStatus() : base(StorageType.StageStatus) { }

    public override void InitModel()
    {
        _model = new ModelStorageStageStatus();
        _model.InitRuntime();
    }

    public override void Load()
    {
        base.Load();
        if (_model is null)
        {
            UseDefaults();
            return;
        }
        if (_model.stages is null || _model.stages.Count == 0) InitModel();
        _model.InitRuntime();
    }
}
