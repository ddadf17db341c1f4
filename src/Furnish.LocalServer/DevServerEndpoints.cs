/*
 * Sets up the development server's request pipeline and the routes of its services. MapEndpoints
 * registers the steps; RecordAndInject then runs per request around the endpoint, sharing
 * DevServerState with code that inspects requests or sets faults. A request is recorded first, may
 * then wait on a hold, and is at last served, failed or garbled.
 */
using System.Text;
using Furnish.DevServer.AbTesting;
using Furnish.DevServer.Game;
using Furnish.DevServer.Warehouse;

namespace Furnish.DevServer;

/// <summary>Maps every service of the development server; each service keeps its endpoints in its own folder.</summary>
public static class DevServerEndpoints
{
    public static void MapEndpoints(WebApplication app, DevServerState state)
    {
        GameServerEndpoints.UseLoopbackOnly(app);
        app.Use((context, next) => RecordAndInject(context, next, state));
        GameServerEndpoints.Map(app, state.Game);
        TonIndexerFixtures.Map(app);
        WarehouseEndpoints.Map(app, state.Warehouse);
        AbTestingEndpoints.Map(app, state.AbTesting);
        SheetEndpoints.Map(app, state.Sheets);
    }

    private static async Task RecordAndInject(HttpContext context, Func<Task> next, DevServerState state)
    {
        // Buffering makes the body seekable, so it can be read here and, once rewound to 0, again
        // by the endpoint.
        context.Request.EnableBuffering();
        string body;
        using (var reader = new StreamReader(context.Request.Body, Encoding.UTF8, leaveOpen: true))
            body = await reader.ReadToEndAsync().ConfigureAwait(false);
        context.Request.Body.Position = 0;
        var path = context.Request.Path.Value ?? "";
        // Login bodies hold passwords and tokens: they are never kept.
        if (path.StartsWith("/auth/", StringComparison.Ordinal))
            body = "";
        var record = new RecordedRequest(context.Request.Method, path, body, DateTimeOffset.UtcNow)
        {
            ContentType = context.Request.ContentType,
            HasAuthorization = context.Request.Headers.ContainsKey("Authorization"),
            Query = context.Request.QueryString.Value ?? "",
        };
        // Recorded before any hold, so a waiting request is already visible, with status 0.
        state.Record(record);

        // TakeHold removes the hold, so one hold stops one request.
        if (state.Faults.TakeHold(path) is { } hold)
            await hold.WaitAsync(state.Faults.HoldSafety).ConfigureAwait(false);

        // Looked up after the wait, so a fault set while the request was held still applies.
        var fault = state.Faults.TakeFault(path);
        if (fault?.StatusCode is { } status)
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(fault.Body ?? "injected failure").ConfigureAwait(false);
        }
        else if (fault is { Garbage: true } or { Empty: true })
        {
            var original = context.Response.Body;
            // The endpoint still runs and keeps its side effects, but its output goes to this
            // discarded stream.
            context.Response.Body = new MemoryStream();
            await next().ConfigureAwait(false);
            context.Response.Body = original;
            context.Response.StatusCode = 200;
            // A length set by the endpoint would not match the replaced body.
            context.Response.ContentLength = null;
            context.Response.ContentType = "text/plain";
            if (fault.Garbage)
                await context.Response.WriteAsync("<<not what you expected>>").ConfigureAwait(false);
        }
        else
        {
            await next().ConfigureAwait(false);
        }

        record.StatusCode = context.Response.StatusCode;
    }
}
