using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Services;

/// <summary>Hears the return to the game (focus regained, restored from minimised) and asks for the app-open advertisement.</summary>
public sealed class AppOpenAdLauncher : SingletonMono<AppOpenAdLauncher>
{
    // Made by the facade during start-up, before the first scene loads: it must outlive that load.
    protected override void Awake()
    {
        base.Awake();
        if (GameObject != null) Furnish.Engine.EngineObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        MaxAppOpenManager.IsBlockedAd =
            FactoryStorage.Get<StorageUserInfo>(StorageType.UserInfo)?.Get() is not { isAfterFirstOpenGame: true };
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus) MaxAppOpenManager.Instance.ShowAdIfReady();
    }

    public void Init() { }
}
