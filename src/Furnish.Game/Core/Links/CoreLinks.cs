using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>What the framework shows through the screens: toasts, the loading indicator of server calls, UI signals.</summary>
[DefaultLink(typeof(LoggingCoreScreens))]
public interface ICoreScreens
{
    /// <summary>Shows a toast (the popup controller's ShowToast).</summary>
    void ShowToast(string message);

    /// <summary>Shows or hides the loading indicator of server calls.</summary>
    void SetApiLoading(bool visible);

    /// <summary>Sends a UI signal (category, name, message) to the UI flow.</summary>
    void SendSignal(string category, string name, string message);
}

/// <summary>What the framework asks of the whole game: the session, the scene, the caches, the saves, the clipboard.</summary>
[DefaultLink(typeof(LoggingCoreLifecycle))]
public interface ICoreLifecycle
{
    /// <summary>Forgets the stored session (token pair) before an expired-session reload.</summary>
    void ClearSession();

    /// <summary>Reloads the active scene by its name.</summary>
    void ReloadActiveScene();

    /// <summary>Releases every loaded asset handle of the game's asset cache.</summary>
    void ReleaseAssets();

    /// <summary>Releases every pooled object of the spawner.</summary>
    void ReleasePooledObjects();

    /// <summary>Saves every storage and flushes the preferences store.</summary>
    void SaveAll();

    /// <summary>Puts text on the system clipboard.</summary>
    void CopyToClipboard(string text);
}

/// <summary>The stand-in until the screens are built: each call logs what it would have shown.</summary>
public class LoggingCoreScreens : ICoreScreens
{
    public virtual void ShowToast(string message) => Log.Info($"[toast] {message}");
    public virtual void SetApiLoading(bool visible) => Log.Debug($"[api loading] {visible}");
    public virtual void SendSignal(string category, string name, string message) => Log.Debug($"[signal] {category}/{name}");
}

/// <summary>The stand-in until the game is composed: the scene reload is the engine's own, the rest log.</summary>
public class LoggingCoreLifecycle : ICoreLifecycle
{
    public virtual void ClearSession() => Log.Info("No session store is wired; nothing to clear.");
    public virtual void ReloadActiveScene() => World.Current.Scenes.ReloadActive();
    public virtual void ReleaseAssets() => Log.Debug("No asset cache is wired.");
    public virtual void ReleasePooledObjects() => Log.Debug("No object pool is wired.");
    public virtual void SaveAll() => Log.Debug("No storages are wired.");
    public virtual void CopyToClipboard(string text) => Log.Debug("No clipboard is wired.");
}
