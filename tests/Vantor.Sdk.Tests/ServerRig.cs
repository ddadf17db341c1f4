/*
 * Starts a development server and a rig bound to its address before each test, and disposes both
 * afterwards, the server first.
 */
using Furnish.DevServer;

namespace Vantor.Sdk.Tests;

/// <summary>A fresh local server and SDK rig per test.</summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    protected DevServerHost Server { get; set; } = null!;
    protected SdkRig Rig { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await DevServerHost.StartAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Rig = new SdkRig(Server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        // A test that has disposed its server itself sets the property to null to skip this step.
        if (Server is not null)
            await Server.DisposeAsync();
        Rig.Dispose();
    }

    protected const string BatchPath = "/batch/event-log-v2";
    protected const string SinglePath = "/event-log-v2";

    /// <summary>Records the warehouse accepted from batches, by uuid.</summary>
    protected List<string> DeliveredUuids(string? table = null) => Server.Warehouse.Events
        .Where(e => e.Batch && !e.Test && (table is null || e.Event == table))
        .Select(e => (string)e.Data["uuid"]!).ToList();
}
