using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Net;

/// <summary>Connectivity probe, picture download into a UI image, and the device's local IPv4 address.</summary>
public static class ExtensionNetwork
{
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>True when a HEAD of the probe site answers 200 within 5 s; every failure is false.</summary>
    public static async Task<bool> CheckInternetConnection()
    {
        try
        {
            var (status, _) = await GameHttp.SendForBytesAsync(new HttpRequestMessage(HttpMethod.Head, GameServerSettings.ProbeUrl), ProbeTimeout, 64 * 1024);
            return status == 200;
        }
        catch (Exception ex) when (ex is GameServerUnreachableException or InvalidOperationException or UriFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Shows <paramref name="loading"/> at once, then the downloaded PNG when the answer is 200. Any other answer
    /// (a 304 has no picture to decode) or a failure leaves the loading picture.
    /// </summary>
    public static void LoadFromUrl(Image img, string url, Sprite? loading = null)
    {
        img.Sprite = loading;
        Download(img, url).Forget("picture download");
    }

    private static async Task Download(Image img, string url)
    {
        string? path = null;
        try
        {
            var folder = Path.Combine(Application.PersistentDataPath, "cache", "pictures");
            var (status, bytes) = await GameHttp.SendForBytesAsync(new HttpRequestMessage(HttpMethod.Get, url));
            if (status != 200 || bytes.Length == 0) return;
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32] + ".png");
            await File.WriteAllBytesAsync(path, bytes);
            if (EngineObject.IsAlive(img)) img.Sprite = Sprite.FromFile("url/" + Path.GetFileNameWithoutExtension(path), path);
        }
        catch (Exception ex)
        {
            Log.Debug("picture download failed: " + ex.GetType().Name);
        }
    }

    /// <summary>The first IPv4 address of this machine's host name, or "0.0.0.0".</summary>
    public static string LocalIPAddress()
    {
        foreach (var address in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
            if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        return "0.0.0.0";
    }
}
