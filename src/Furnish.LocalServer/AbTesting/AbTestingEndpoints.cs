/*
 * Answers the A/B configuration request of the development server from a shared state object. Map
 * registers one POST route that parses the body, queues it in the state and sends back the state's
 * Reply text. Reply is read on each request, so assigning it, for instance from ReplyOf, changes
 * later answers without mapping again.
 */
using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.DevServer.AbTesting;

/// <summary>The A/B gateway's state: the reply it gives and the requests it received.</summary>
public sealed class AbTestingState
{
    public const string EmptyReply = "{\"runningAbTesting\":\"\",\"abTestingFields\":[],\"campaignMeta\":{},\"configs\":{}}";

    /// <summary>
    /// Concurrent because requests served in parallel may add while a caller reads Received.
    /// </summary>
    private readonly ConcurrentQueue<JObject> received = new();

    /// <summary>The reply body (a configuration response as JSON text).</summary>
    public string Reply { get; set; } = EmptyReply;

    public IReadOnlyCollection<JObject> Received => received;

    internal void Add(JObject request) => received.Enqueue(request);

    /// <summary>
    /// A null campaignMeta is written as an empty object, so the reply still has that key.
    /// </summary>
    public static string ReplyOf(string runningAbTesting, IEnumerable<string> testingFields,
        IDictionary<string, object?> configs, IDictionary<string, bool>? campaignMeta = null) =>
        new JObject
        {
            ["runningAbTesting"] = runningAbTesting,
            ["abTestingFields"] = new JArray(testingFields),
            ["campaignMeta"] = JObject.FromObject(campaignMeta ?? new Dictionary<string, bool>()),
            ["configs"] = JObject.FromObject(configs),
        }.ToString(Formatting.None);
}

/// <summary>The A/B-testing gateway endpoint.</summary>
public static class AbTestingEndpoints
{
    public const string ConfigPath = "/kapigateway/abtestingservice/sdk-request/get-config";

    public static void Map(WebApplication app, AbTestingState state)
    {
        app.MapPost(ConfigPath, (Delegate)(async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync().ConfigureAwait(false);
            try
            {
                // Parse throws a JsonException on empty text or an array such as "[1]", so those
                // get 400 and are not queued.
                state.Add(JObject.Parse(body));
            }
            catch (JsonException)
            {
                return Results.BadRequest("body is not a JSON object");
            }

            return Results.Text(state.Reply, "application/json");
        }));
    }
}
