using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// Reset of the game's saved data from the home screen. Only this game's own entries go (its storages and player
/// records); the SDK's entries and the purchase record stay, so consent and a bought no-ads product survive.
/// </summary>
public static class GameDataReset
{
    public const string StoragePrefix = "storage_";

    /// <summary>The player records a reset clears; the purchase record is kept.</summary>
    public static readonly string[] PlayerRecordKeys = ["PlayerDaily", "PlayerInfo", "PlayerInventory", "PlayerLanguage", "PlayerRemoteData"];

    public static bool IsGameKey(string key) =>
        key.StartsWith(StoragePrefix, StringComparison.Ordinal) || Array.IndexOf(PlayerRecordKeys, key) >= 0;

    /// <summary>Clears the data now and reloads the scene on the next pump of the frame (outside the button's event).</summary>
    public static void Run()
    {
        Clear();
        World.Current.MainThread.Post(static _ => Links.Get<ICoreLifecycle>().ReloadActiveScene(), null);
    }

    /// <summary>Empties the tokens, releases cached assets and pooled objects, deletes the game's keys and recreates the storages.</summary>
    public static void Clear()
    {
        FactoryStorage.Get<StorageLogin>(StorageType.Login)?.ClearTokens();
        Links.Get<ICoreLifecycle>().ReleaseAssets();
        Links.Get<ICoreLifecycle>().ReleasePooledObjects();
        var prefs = World.Current.Preferences;
        prefs.DeleteWhere(IsGameKey);
        prefs.Save();
        FactoryStorage.Init();
        PlayerData.Load();
        GamePause.Reset();
    }
}
