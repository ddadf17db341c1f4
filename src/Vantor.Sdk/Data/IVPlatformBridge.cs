using System.Security.Cryptography;

namespace Vantor.Sdk.Data;

/// <summary>The platform's identifiers as the device repository asks for them.</summary>
public interface IVPlatformBridge
{
    /// <summary>The system's per-install identifier; may throw or give an unusable value.</summary>
    string? ReadAndroidId();

    /// <summary>The advertising identifier; may throw or give an unusable value.</summary>
    string? ReadAdvertisingId();
}

/// <summary>
/// Desktop stand-in: a random per-install identifier kept in the SDK's own data folder, and no advertising id.
/// Machine ids and network addresses are never read.
/// </summary>
public sealed class DesktopPlatformBridge : IVPlatformBridge
{
    private readonly VFile file;

    public DesktopPlatformBridge(string dataDirectory) =>
        file = new VFile(dataDirectory, Path.Combine("Sdk", "InstallId"));

    public string? ReadAndroidId()
    {
        var stored = file.Load()?.Trim();
        if (!string.IsNullOrEmpty(stored))
            return stored;
        var created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        file.Save(created);
        return created;
    }

    public string? ReadAdvertisingId() => throw new PlatformNotSupportedException("No advertising id on desktop");
}
