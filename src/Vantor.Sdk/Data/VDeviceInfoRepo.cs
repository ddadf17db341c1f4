/*
 * Copies host settings into read-only properties and settles the device id, all from the
 * constructor through Init. The id comes from the pool when its key exists; otherwise GetDeviceId
 * tries its sources in turn, with IsUnusable deciding when to move on, and the pool stores the
 * result. It reaches disk only with the pool's next save.
 */
using System.Security.Cryptography;
using System.Text;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Data;

/// <summary>
/// Device and app facts, read once at start-up, and the SDK's persistent device id: derived once per
/// installation (platform id, then advertising id, then a hardware fingerprint, then the engine's id) and kept in the pool.
/// </summary>
public sealed class VDeviceInfoRepo
{
    public const string DeviceIdKey = "VDeviceInfoRepo_Device_Id";

    private readonly VantorSettings settings;
    private readonly VDataPool pool;
    private readonly IVPlatformBridge bridge;

    internal VDeviceInfoRepo(VantorSettings settings, VDataPool pool, IVPlatformBridge bridge)
    {
        this.settings = settings;
        this.pool = pool;
        this.bridge = bridge;
        Init();
    }

    public string PackageName { get; private set; } = "";
    public string GameName { get; private set; } = "";
    public string Platform { get; private set; } = "";
    public string IDFV { get; private set; } = "";
    public string AppVersion { get; private set; } = "";
    public string SdkCoreVersion { get; private set; } = "";
    public string DeviceName { get; private set; } = "";
    public string DeviceId { get; private set; } = "";
    public string DeviceOs { get; private set; } = "";
    public string DeviceModel { get; private set; } = "";
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public float ScreenDpi { get; private set; }
    public string DeviceGpu { get; private set; } = "";
    public string DeviceCpu { get; private set; } = "";
    public string Language { get; private set; } = "";

    /// <summary>How many times the platform bridge was asked for an id (a stored id asks nothing).</summary>
    public int BridgeReads { get; private set; }

    /// <summary>
    /// Calling it again refreshes the facts from the settings but keeps the stored id. Most texts
    /// are lowercased culture-independently; Platform, IDFV, SdkCoreVersion, DeviceId and Language
    /// are taken as they come.
    /// </summary>
    public void Init()
    {
        var device = settings.Device;
        PackageName = settings.PackageName.ToLowerInvariant();
        GameName = settings.GameName.ToLowerInvariant();
        Platform = settings.Platform;
        IDFV = device.EngineDeviceId;
        AppVersion = settings.AppVersion.ToLowerInvariant();
        SdkCoreVersion = VantorSettings.SdkCoreVersion;
        DeviceName = device.DeviceName.ToLowerInvariant();
        // The pool runs GetDeviceId under the key's lock and only when the key is missing; a
        // stored null becomes an empty string here.
        DeviceId = pool.ComputeIfAbsent(DeviceIdKey, GetDeviceId).Value ?? "";
        DeviceOs = device.OperatingSystem.ToLowerInvariant();
        DeviceModel = device.DeviceModel.ToLowerInvariant();
        ScreenWidth = device.ScreenWidth;
        ScreenHeight = device.ScreenHeight;
        ScreenDpi = device.ScreenDpi;
        DeviceGpu = device.GraphicsDeviceName.ToLowerInvariant();
        DeviceCpu = device.Processor.ToLowerInvariant();
        Language = device.Language;
    }

    /// <summary>
    /// Rejects placeholders as well as missing values: "Unknown" and "abc" are unusable, "abcd"
    /// passes.
    /// </summary>
    public static bool IsUnusable(string? candidate) =>
        string.IsNullOrEmpty(candidate) || candidate.Equals("unknown", StringComparison.OrdinalIgnoreCase) ||
        candidate.Length <= 3;

    /// <summary>
    /// Derives an id without storing it, so a direct call asks the bridge again even when the pool
    /// already holds one.
    /// </summary>
    public string GetDeviceId()
    {
        var value = "";
        try
        {
            // Counted before the call, so a read that throws counts too, and once even if both
            // identifiers are asked for.
            BridgeReads++;
            value = bridge.ReadAndroidId() ?? "";
            // If this second read throws, value still holds the unusable first one, so the check
            // after the catch moves on to the fingerprint. If the first read throws, the
            // advertising id is not asked for at all.
            if (IsUnusable(value))
                value = bridge.ReadAdvertisingId() ?? "";
        }
        catch
        {
            // Fall through to the next source with what we have.
        }

        if (IsUnusable(value))
            value = CreateUniqueString();
        if (IsUnusable(value))
            value = settings.Device.EngineDeviceId;
        return value;
    }

    /// <summary>
    /// Contains no random part: the same four facts, joined in this order, give the same 40
    /// lowercase hex digits each time. Changing the facts or their order changes the id of
    /// installations that have none stored yet.
    /// </summary>
    public string CreateUniqueString()
    {
        var device = settings.Device;
        var text = device.DeviceModel + device.DeviceType + device.GraphicsDeviceName + device.GraphicsApi;
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
