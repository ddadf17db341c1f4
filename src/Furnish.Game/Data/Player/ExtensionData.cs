using Furnish.Engine;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

/// <summary>Player records: plain JSON in the preferences store under the record's class name.</summary>
public static class ExtensionData
{
    public static string KeyOf<T>() => typeof(T).Name;

    public static bool HasData<T>() => !string.IsNullOrEmpty(World.Current.Preferences.GetString(KeyOf<T>(), ""));

    /// <summary>
    /// Reads the record. A missing, empty, "null" or unreadable entry gives a new default record; an unreadable
    /// text moves to a side key nothing reads (logged once), so the record's next save never drops the only copy.
    /// </summary>
    public static T LoadData<T>(Action<T>? onNew = null, Action<T>? onLoaded = null) where T : class, new()
    {
        var text = World.Current.Preferences.GetString(KeyOf<T>(), "");
        T? record = null;
        if (!string.IsNullOrEmpty(text))
        {
            try { record = JsonConvert.DeserializeObject<T>(text); }
            catch (Exception ex) when (StorageLog.IsReadFault(ex))
            {
                StorageLog.CorruptOnce(KeyOf<T>(), ex, World.Current.Preferences.KeepUnreadable(KeyOf<T>(), text));
            }
        }
        if (record is null)
        {
            record = new T();
            onNew?.Invoke(record);
        }
        onLoaded?.Invoke(record);
        return record;
    }

    public static void SaveData<T>(T record) => World.Current.Preferences.SetString(KeyOf<T>(), JsonConvert.SerializeObject(record, Formatting.None));
}

public abstract class BasePlayerData<T> where T : BasePlayerData<T>
{
    public void Save() => ExtensionData.SaveData((T)this);
}
