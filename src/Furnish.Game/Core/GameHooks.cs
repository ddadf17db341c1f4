using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// Calls the framework makes into higher layers (popups, scene reload, ads, pools). The boot and the UI fill
/// them in; until then each default logs what it would have done.
/// </summary>
public static class GameHooks
{
    /// <summary>Shows a toast (the popup controller's ShowToast).</summary>
    public static Action<string> ShowToast = message => Log.Info($"[toast] {message}");

    /// <summary>Shows or hides the loading indicator of server calls.</summary>
    public static Action<bool> SetApiLoading = visible => Log.Debug($"[api loading] {visible}");

    /// <summary>Forgets the stored session (token pair) before an expired-session reload.</summary>
    public static Action ClearSession = () => Log.Info("No session store is wired; nothing to clear.");

    /// <summary>Reloads the active scene by its name.</summary>
    public static Action ReloadActiveScene = () => World.Current.Scenes.ReloadActive();

    /// <summary>Sends a UI signal (category, name, message) to the UI flow.</summary>
    public static Action<string, string, string> SendSignal = (category, name, _) => Log.Debug($"[signal] {category}/{name}");

    /// <summary>Releases every loaded asset handle of the game's asset cache.</summary>
    public static Action ReleaseAssets = () => Log.Debug("No asset cache is wired.");

    /// <summary>Releases every pooled object of the spawner.</summary>
    public static Action ReleasePooledObjects = () => Log.Debug("No object pool is wired.");

    /// <summary>Saves every storage and flushes the preferences store.</summary>
    public static Action SaveAll = () => Log.Debug("No storages are wired.");

    /// <summary>Hides the banner advertisement (after the no-ads product is bought).</summary>
    public static Action HideBanner = () => Log.Debug("[ads] hide banner");

    /// <summary>The store price of an in-app product, or null when the catalogue does not know it.</summary>
    public static Func<string, float?> FindProductPrice = _ => null;

    /// <summary>Puts text on the system clipboard.</summary>
    public static Action<string> CopyToClipboard = _ => Log.Debug("No clipboard is wired.");
}
