using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Data;

/// <summary>The storages by <see cref="StorageType"/>.</summary>
public sealed class FactoryStorage : Factory<StorageType, IStorage>
{
    /// <summary>Creates or loads every storage, in value order.</summary>
    public static void Init()
    {
        foreach (var type in Enum.GetValues<StorageType>()) Get<IStorage>(type)?.Init();
    }

    /// <summary>
    /// Writes every model to text once without storing it, so the serializer has learnt each model's shape
    /// before a save in play needs it (the first save of a type otherwise pays for that on its frame).
    /// </summary>
    public static void WarmSaves()
    {
        foreach (var type in Enum.GetValues<StorageType>()) _ = Get<IStorage>(type)?.GetData();
    }

    /// <summary>Writes every storage and flushes the preferences store to disk.</summary>
    public static void SaveAll()
    {
        foreach (var type in Enum.GetValues<StorageType>()) Get<IStorage>(type)?.Save();
        World.Current.Preferences.Save();
    }
}
