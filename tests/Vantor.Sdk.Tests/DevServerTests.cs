/*
 * Checks that an endpoint added when the development server starts is served at the server's own
 * address, appears in its request log and obeys its fault settings.
 */
using Microsoft.AspNetCore.Builder;
using Furnish.DevServer;

namespace Vantor.Sdk.Tests;

public class DevServerTests
{
    [Fact]
    public async Task Further_endpoints_join_the_same_server_and_are_recorded_with_the_fault_knobs()
    {
        await using var server = await DevServerHost.StartAsync((app, _) =>
            app.MapGet("/game/ping", () => "pong")).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        using var client = new HttpClient();
        Assert.Equal("pong", await client.GetStringAsync(server.BaseUrl + "/game/ping").WaitAsync(TimeSpan.FromSeconds(5)));
        // The fault lasts for one request, so the next call gets 418 and the last one pong again.
        // The log is read in between and therefore holds just 200 and 418.
        server.Faults.Fail("/game/ping", 418, times: 1);
        var failed = await client.GetAsync(server.BaseUrl + "/game/ping").WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(418, (int)failed.StatusCode);
        Assert.Equal([200, 418], server.State.RequestsTo("/game/ping").Select(r => r.StatusCode));
        Assert.Equal("pong", await client.GetStringAsync(server.BaseUrl + "/game/ping").WaitAsync(TimeSpan.FromSeconds(5)));
    }
}
