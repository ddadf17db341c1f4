/*
 * Creates an SDK whose data lives in its own temporary folder and later removes that folder;
 * callers keep the returned path and pass it to Delete.
 */
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Bench;

/// <summary>An SDK over a throw-away data folder, logging nowhere.</summary>
internal static class SdkBenchHost
{
    public static (VantorSdk Sdk, string Folder) Create(string baseUrl, int queueLimit = 1_000_000,
        TimeSpan? flushInterval = null)
    {
        // A fresh GUID keeps runs from seeing one another's stored data.
        var folder = Path.Combine(Path.GetTempPath(), "vantor-bench", Guid.NewGuid().ToString("N"));
        var sdk = VantorSdk.Create(new VantorSettings
        {
            DataDirectory = folder,
            WarehouseBaseUrl = baseUrl,
            AbTestingBaseUrl = baseUrl,
            Logger = new NullLogger(),
            SendQueueLimit = queueLimit,
            FlushInterval = flushInterval ?? TimeSpan.FromSeconds(15),
            LogRequestTimeout = TimeSpan.FromSeconds(10),
        });
        return (sdk, folder);
    }

    public static void Delete(string folder)
    {
        // A folder that is missing or still in use raises an IOException, which is ignored so that
        // cleanup does not fail a finished run.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class NullLogger : IVLogger
    {
        public void Write(VLogLevel level, string line)
        {
        }
    }
}
