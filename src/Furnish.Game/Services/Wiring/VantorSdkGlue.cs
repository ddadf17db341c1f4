using Furnish.Engine;
using Vantor.Sdk;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;

namespace Furnish.Game.Services;

/// <summary>
/// Starts the maker's SDK inside the engine: its settings come from the engine's settings, its preferences are the
/// game's preferences store, its log is the engine log, and a persistent component drives its frame, stop and
/// continue.
/// </summary>
public static class VantorSdkGlue
{
    public static VantorSdk Start(World world, string? warehouseBaseUrl = null, Vantor.Sdk.Consent.IVForceUpdatePopup? updatePopup = null)
    {
        var settings = world.Settings;
        var sdk = VantorSdk.Create(new VantorSettings
        {
            DataDirectory = settings.DataDirectory,
            WarehouseBaseUrl = warehouseBaseUrl ?? Environment.GetEnvironmentVariable("FURNISH_WAREHOUSE_URL") ?? "http://127.0.0.1:5080",
            AbTestingBaseUrl = warehouseBaseUrl ?? Environment.GetEnvironmentVariable("FURNISH_AB_URL") ?? "http://127.0.0.1:5080",
            AppVersion = settings.Version,
            PackageName = settings.PackageIdentifier,
            Preferences = new EnginePreferences(world.Preferences),
            Logger = new EngineLogger(),
            OpenUrl = Application.OpenUrl,
            Device = new VDeviceFacts { ScreenWidth = world.Input.ScreenWidth, ScreenHeight = world.Input.ScreenHeight },
            ForceUpdatePopup = updatePopup,
        });
        var host = new GameObject("VantorSdk");
        EngineObject.DontDestroyOnLoad(host);
        host.AddComponent<VantorSdkDriver>().Sdk = sdk;
        sdk.Start();
        return sdk;
    }

    private sealed class EnginePreferences(PreferencesStore store) : IVPreferences
    {
        public bool HasKey(string key) => store.HasKey(key);
        public string? GetString(string key) => store.HasKey(key) ? store.GetString(key) : null;
        public void SetString(string key, string value) => store.SetString(key, value);
    }

    private sealed class EngineLogger : IVLogger
    {
        public void Write(VLogLevel level, string line)
        {
            switch (level)
            {
                case VLogLevel.Error: Log.Error(line); break;
                case VLogLevel.Warning: Log.Warning(line); break;
                default: Log.Info(line); break;
            }
        }
    }
}

/// <summary>Hands the engine's frame and application events to the SDK's host object.</summary>
public sealed class VantorSdkDriver : Component
{
    public VantorSdk? Sdk { get; set; }

    protected override void Update() => Sdk?.Host.Tick();
    protected override void OnApplicationPause(bool paused) => Sdk?.Host.Pause(paused);
    protected override void OnApplicationQuit() => Sdk?.Host.Quit();
}
