/*
 * Receives analytics events over HTTP and keeps them in memory for inspection. Live and test
 * routes share the same two handlers, and a flag on each stored event tells them apart. Single and
 * Batch both parse through TryParseItem and then add to the WarehouseStore passed to Map. Single
 * answers a bad item with 400, while Batch reports bad items one by one and keeps the good ones.
 */
using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.DevServer.Warehouse;

/// <summary>One event as the warehouse stored it.</summary>
public sealed record WarehouseEvent(string Event, JObject Data, bool Test, bool Batch, string PackageName,
    string Platform, long ClientSendTime);

/// <summary>What the warehouse endpoints received and accepted.</summary>
public sealed class WarehouseStore
{
    /// <summary>
    /// A concurrent queue, because requests may add at the same time; it keeps events in the order
    /// they were added.
    /// </summary>
    private readonly ConcurrentQueue<WarehouseEvent> events = new();

    public IReadOnlyCollection<WarehouseEvent> Events => events;

    /// <summary>Items this predicate accepts are rejected in batch replies (reported in "errors").</summary>
    public Func<JObject, bool>? RejectItem { get; set; }

    internal void Add(WarehouseEvent e) => events.Enqueue(e);

    /// <summary>
    /// The filter is lazy and runs anew at each enumeration, so a kept result also shows events
    /// added later. Test events are left out unless asked for.
    /// </summary>
    public IEnumerable<WarehouseEvent> Table(string table, bool test = false) =>
        events.Where(e => e.Event == table && e.Test == test);
}

/// <summary>The data-warehouse endpoints: single and batch event logs, and their test copies.</summary>
public static class WarehouseEndpoints
{
    public const string SingleReply = "Request processed successfully.";

    public static void Map(WebApplication app, WarehouseStore store)
    {
        // The cast to Delegate matters: without it the lambda would also fit RequestDelegate,
        // whose overload ignores the returned IResult and would send an empty reply.
        app.MapPost("/event-log-v2", (Delegate)((HttpContext c) => Single(c, store, test: false)));
        app.MapPost("/fake/event-log-v2", (Delegate)((HttpContext c) => Single(c, store, test: true)));
        app.MapPost("/batch/event-log-v2", (Delegate)((HttpContext c) => Batch(c, store, test: false)));
        app.MapPost("/batch/fake/event-log-v2", (Delegate)((HttpContext c) => Batch(c, store, test: true)));
    }

    private static async Task<IResult> Single(HttpContext context, WarehouseStore store, bool test)
    {
        var body = await ReadBody(context).ConfigureAwait(false);
        if (!TryParseItem(body, test, batch: false, out var item, out var error))
            return Results.BadRequest(error);
        store.Add(item!);
        return Results.Text(SingleReply);
    }

    private static async Task<IResult> Batch(HttpContext context, WarehouseStore store, bool test)
    {
        var body = await ReadBody(context).ConfigureAwait(false);
        JArray items;
        try
        {
            items = JArray.Parse(body);
        }
        catch (JsonException)
        {
            return Results.BadRequest("body is not a JSON array");
        }

        var success = 0;
        var errors = new JArray();
        foreach (var token in items)
        {
            // Each element must be a string that itself holds JSON, not a nested object.
            var text = token.Type == JTokenType.String ? (string)token! : null;
            if (text is null || !TryParseItem(text, test, batch: true, out var item, out var error))
            {
                errors.Add(new JObject { ["exception"] = "invalid item", ["data"] = text ?? token.ToString() });
                continue;
            }

            // With no predicate set, the comparison null == true is false and the item is
            // accepted. Single does not consult the predicate.
            if (store.RejectItem?.Invoke(item!.Data) == true)
            {
                errors.Add(new JObject { ["exception"] = "rejected by warehouse", ["data"] = text });
                continue;
            }

            store.Add(item!);
            success++;
        }

        // The status stays 200 even if items failed. For a batch of one valid item and the number
        // 5, successCount is 1, failCount is 1 and the error's data is "5".
        var reply = new JObject
        {
            ["successCount"] = success,
            ["failCount"] = errors.Count,
            ["errors"] = errors,
        };
        return Results.Text(reply.ToString(Formatting.None), "application/json");
    }

    private static bool TryParseItem(string text, bool test, bool batch, out WarehouseEvent? item, out string error)
    {
        item = null;
        error = "";
        try
        {
            var wrapper = JObject.Parse(text);
            // "data" is JSON text inside the JSON wrapper, so it is parsed a second time. A
            // missing "data" becomes "", which does not parse and makes the item invalid, whereas
            // a missing event name, package or platform becomes "" and a missing time 0.
            var data = JObject.Parse(wrapper.Value<string>("data") ?? "");
            item = new WarehouseEvent(wrapper.Value<string>("event") ?? "", data, test, batch,
                wrapper.Value<string>("packageName") ?? "", wrapper.Value<string>("platform") ?? "",
                wrapper.Value<long?>("clientSendTime") ?? 0);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException)
        {
            error = "invalid event item";
            return false;
        }
    }

    private static async Task<string> ReadBody(HttpContext context)
    {
        // Disposing the reader also closes the request stream, so call this once per request.
        using var reader = new StreamReader(context.Request.Body);
        return await reader.ReadToEndAsync().ConfigureAwait(false);
    }
}
