using Furnish.Engine;
using Furnish.Game.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

public enum StorageType
{
    Settings = 0,
    UserInfo = 1,
    Tutorial = 2,
    Login = 3,
    StageLevel = 4,
    StageStatus = 5,
}

public interface IStorage
{
    void Init();
    void Save();
    void Load();
    void Load(string json);
    string GetData();
}

/// <summary>
/// A persisted model: JSON under "storage_" + snake-case type name in the preferences store. Users change the
/// live model in place and call <see cref="Save"/>; saving does not flush the store.
/// </summary>
public abstract class Storage<TModel> : IStorage where TModel : class, new()
{
    protected TModel? _model;
    protected string _key;

    protected Storage(StorageType type) => _key = GetKey(type);

    public string Key => _key;

    public static string GetKey(StorageType type) => "storage_" + Enum.GetName(type)!.PascalToSnake();

    internal static readonly JsonSerializerSettings ReadSettings = new() { Converters = { ModelConverter.Instance } };

    protected static PreferencesStore Store => World.Current.Preferences;

    public void Init()
    {
        if (!Store.HasKey(_key))
        {
            _model = new TModel();
            InitModel();
        }
        else Load();
    }

    public virtual string GetData() => _model is null ? JsonConvert.SerializeObject(_model, Formatting.None) : Serialize(_model);

    public virtual void Save()
    {
        if (_model is null) return;
        Store.SetString(_key, Serialize(_model));
    }

    /// <summary>The model's stored text; a storage saved in play may write the same text without the serializer.</summary>
    protected virtual string Serialize(TModel model) => JsonConvert.SerializeObject(model, Formatting.None);

    /// <summary>
    /// Reads the stored model. Text that is not readable as the model gives the defaults; the text itself moves
    /// to a side key of the store that nothing reads (logged once per key), so a later save of the defaults never
    /// drops the only copy.
    /// </summary>
    public virtual void Load() => Read(Store.GetString(_key, ""), keepAside: true);

    public virtual void Load(string json) => Read(json, keepAside: false);

    private void Read(string json, bool keepAside)
    {
        LoadFailed = false;
        try { _model = JsonConvert.DeserializeObject<TModel>(json, ReadSettings); }
        catch (Exception ex) when (StorageLog.IsReadFault(ex))
        {
            var side = keepAside ? Store.KeepUnreadable(_key, json) : null;
            StorageLog.CorruptOnce(_key, ex, side);
            LoadFailed = true;
            _model = null;
        }
    }

    /// <summary>True when the last load met unreadable text; its defaults are not written back until the next save.</summary>
    protected bool LoadFailed { get; private set; }

    /// <summary>Replaces a missing model by the defaults; an empty or "null" entry is rewritten at once.</summary>
    protected void UseDefaults()
    {
        InitModel();
        if (!LoadFailed) Save();
    }

    public virtual TModel Get() => _model!;

    public virtual void InitModel() { }
}

internal static class StorageLog
{
    private sealed class Keys { public readonly HashSet<string> Reported = new(StringComparer.Ordinal); }

    // Once per world: a new game reports an unreadable value again.
    private static HashSet<string> Reported => PerWorld<Keys>.Current.Reported;

    /// <summary>
    /// What a JSON read of stored text can throw for bad text: the reader's own faults, overflows (1e400 into an
    /// integer), casts and formats. Only running out of memory is left to escape.
    /// </summary>
    public static bool IsReadFault(Exception ex) => ex is not (OutOfMemoryException or InsufficientExecutionStackException);

    /// <summary>Logs the key, the kind of fault and where the text was kept, never the stored text.</summary>
    public static void CorruptOnce(string key, Exception ex, string? keptUnder = null)
    {
        lock (Reported)
            if (!Reported.Add(key)) return;
        var kept = keptUnder is null ? "" : $"; its text is kept under '{keptUnder}'";
        Log.Warning($"Stored '{key}' is not readable ({ex.GetType().Name}); using its defaults{kept}.");
    }
}
