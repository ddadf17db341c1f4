using System.Buffers;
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

    // Saved on the frame of every win and loss: the text is written into this buffer and the store copies it
    // into its own, so a save makes no string. Room is kept for the records a stage end adds.
    private readonly ArrayBufferWriter<char> _text = new(512);
    private const int TextHeadroom = 256;

    public override void Save()
    {
        if (_model is null) return;
        if (!StageLevelJson.CanWrite(_model))
        {
            base.Save();
            return;
        }
        lock (_text) Store.SetText(_key, WriteText(_model));
    }

    protected override string Serialize(ModelStorageStageLevel model)
    {
        if (!StageLevelJson.CanWrite(model)) return base.Serialize(model);
        lock (_text) return new string(WriteText(model));
    }

    private ReadOnlySpan<char> WriteText(ModelStorageStageLevel model)
    {
        _text.ResetWrittenCount();
        StageLevelJson.Write(model, _text);
        return _text.WrittenSpan;
    }

    /// <summary>
    /// Makes ahead, while a stage gets ready, what its end adds and saves: the records (the stage's own and the
    /// next one's), the text buffer's room and the store's buffer for the value, so the frame of a win or a loss
    /// only fills them. The progress is stored as it is now (the same text when it was stored already).
    /// </summary>
    public void MakeReadyForStageEnd()
    {
        if (_model is null) return;
        _model.MakeRoomForRecords(2);
        if (!StageLevelJson.CanWrite(_model)) return;
        lock (_text)
        {
            WriteText(_model);
            _ = _text.GetSpan(TextHeadroom);
            Store.SetText(_key, _text.WrittenSpan);
        }
    }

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
