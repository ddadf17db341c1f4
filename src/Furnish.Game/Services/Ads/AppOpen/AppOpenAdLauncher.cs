using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Services;

/// <summary>Hears the return to the game (focus regained, restored from minimised) and asks for the app-open advertisement.</summary>
public sealed class AppOpenAdLauncher : SingletonMono<AppOpenAdLauncher>
{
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
