/*
 * Turns log records into HTTP uploads and judges the server's replies. Send checks the
 * configuration switch, TrySend posts Body to URL and waits for the answer, and the subclass's
 * ValidateResponse decides what the reply means. DataWrapper carries one record and only logs an
 * unexpected reply, while BatchWrapper packs the bodies of several DataWrapper items and throws
 * when the reply is no batch result. The two test variants change nothing but the address.
 */
using System.Text;
using Newtonsoft.Json;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;
using Vantor.Sdk.Net;

namespace Vantor.Sdk.Analytics;

/// <summary>An upload payload; <see cref="Send"/> blocks the calling thread and throws on a transport failure.</summary>
public abstract class LogWrapper
{
    public const string SingleSuccess = "Request processed successfully.";
    private const int MaxLoggedReply = 120;

    [JsonIgnore] protected VantorSdk Sdk { get; }

    protected LogWrapper(VantorSdk sdk) => Sdk = sdk;

    [JsonIgnore] public abstract string URL { get; }

    /// <summary>The request body.</summary>
    public abstract string Body();

    /// <summary>Sends unless uploads are switched off; a transport failure or an empty reply throws.</summary>
    public void Send()
    {
        if (Sdk.Config.Analytic.vCoreAnalyticShouldNotSendLogToServer)
            return;
        TrySend();
    }

    protected virtual void TrySend()
    {
        var request = new HttpRequest(Sdk.Scheduler)
        {
            RequestType = HttpMethod.Post,
            URL = URL,
            JsonBody = Body(),
            Timeout = Sdk.Settings.LogRequestTimeout,
            MaxReplyBytes = Sdk.Settings.MaxReplyBytes,
            HttpVersion = Sdk.Config.Analytic.vCoreAnalyticTestHttpV2
                ? System.Net.HttpVersion.Version20
                : System.Net.HttpVersion.Version11,
        };
        var reply = request.InvokeAndGet();
        // A failure left in request.Exception is rethrown before the reply is looked at, so the
        // caller gets the real cause rather than the empty-reply error below.
        if (request.Exception is { } failure)
            throw failure;
        if (string.IsNullOrEmpty(reply))
            throw new VSdkException("Empty reply from " + GetType().Name);
        ValidateResponse(RemoveControlCharacters(reply));
    }

    protected abstract void ValidateResponse(string reply);

    /// <summary>
    /// A text of 120 characters passes whole; one of 130 is cut to its first 120 plus three dots,
    /// 123 in total.
    /// </summary>
    protected static string Clip(string text) => text.Length <= MaxLoggedReply ? text : text[..MaxLoggedReply] + "...";

    /// <summary>
    /// Line breaks and other control characters are dropped so that DataWrapper's exact comparison
    /// still matches a success text ending in a newline. A reply made up of them alone passes the
    /// empty check and arrives at ValidateResponse as an empty string.
    /// </summary>
    private static string RemoveControlCharacters(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c))
                builder.Append(c);
        }

        return builder.ToString();
    }
}

/// <summary>One record: a JSON object whose "data" is the record's columns as JSON text.</summary>
public class DataWrapper : LogWrapper
{
    public string data;
    public long clientSendTime;
    [JsonProperty("event")] public string @event;
    public string packageName;
    public string platform;

    public DataWrapper(VantorSdk sdk, IDataLog record) : base(sdk)
    {
        // The columns become JSON text here and Body serialises that text again as a string, so
        // the quotes inside data go out escaped and a reader must parse twice.
        data = JsonUtil.ToJson(record.ToDictionary(), JsonUtil.WireSettings);
        clientSendTime = record.CreatedTime;
        @event = record.Event;
        packageName = sdk.Device.PackageName;
        platform = sdk.Device.Platform;
    }

    [JsonIgnore] public override string URL => Sdk.Settings.WarehouseUrl("/event-log-v2");

    public override string Body() => JsonUtil.ToJson(this, JsonUtil.WireSettings);

    protected override void ValidateResponse(string reply)
    {
        if (reply == SingleSuccess)
            return;
        // An unexpected reply is logged, not thrown, so Send returns normally and its caller does
        // not learn of the rejection.
        Sdk.AnalyticsLog.Error(@event + " has been sent failed with the response of: " + Clip(reply));
    }
}

public sealed class TestWrapper : DataWrapper
{
    public TestWrapper(VantorSdk sdk, IDataLog record) : base(sdk, record)
    {
    }

    [JsonIgnore] public override string URL => Sdk.Config.Analytic.SingleTestUrl(Sdk.Settings);
}

/// <summary>The reply of a batch upload.</summary>
public sealed class BatchProcessResponse
{
    public int successCount;
    public int failCount;
    public List<MessageProcessErrorInfo> errors = [];
}

public sealed class MessageProcessErrorInfo
{
    public string? exception;
    public string? data;
}

/// <summary>A batch: the body is a JSON array whose items are the JSON texts of single payloads.</summary>
public class BatchWrapper : LogWrapper
{
    private readonly string body;

    public BatchWrapper(VantorSdk sdk, IReadOnlyList<DataWrapper> items) : base(sdk)
    {
        // The body is built once. Two items give an array of two strings, each the full JSON text
        // of one item, not an array of two objects.
        var texts = new string[items.Count];
        for (var i = 0; i < items.Count; i++)
            texts[i] = items[i].Body();
        body = JsonConvert.SerializeObject(texts);
        Count = items.Count;
    }

    public int Count { get; }

    public override string URL => Sdk.Settings.WarehouseUrl("/batch/event-log-v2");

    public override string Body() => body;

    /// <summary>
    /// Only a batch result (an object with its success count) says the records were stored; any other reply fails
    /// the send, so the queue keeps them for the next flush. Rejected items are logged by table and count; their
    /// data never reaches the log.
    /// </summary>
    protected override void ValidateResponse(string reply)
    {
        BatchProcessResponse? response;
        try
        {
            var root = Newtonsoft.Json.Linq.JToken.Parse(reply);
            // The count is checked on the raw JSON because a missing one would silently become 0
            // in the typed object.
            if (root is not Newtonsoft.Json.Linq.JObject obj || obj["successCount"] is not { Type: Newtonsoft.Json.Linq.JTokenType.Integer })
                throw new VSdkException("the batch reply holds no success count");
            response = obj.ToObject<BatchProcessResponse>(JsonSerializer.Create(JsonUtil.WireSettings));
        }
        catch (JsonException e)
        {
            // Broken JSON and fields of the wrong type both end here. The message names only the
            // exception type, since a parser's own message can quote parts of the reply.
            throw new VSdkException("the batch reply is not a batch result (" + e.GetType().Name + ")");
        }

        if (response?.errors is not { Count: > 0 } errors)
            return;
        var byTable = new Dictionary<string, (int Count, string? Reason)>();
        foreach (var error in errors)
        {
            var table = TableOf(error?.data);
            // A table not seen yet yields a count of 0 and a null reason. Three errors for one
            // table with the reasons null, "x" and "y" end as one entry with count 3 and reason
            // "x", and so as one log line.
            byTable.TryGetValue(table, out var entry);
            byTable[table] = (entry.Count + 1, entry.Reason ?? error?.exception);
        }

        foreach (var (table, (count, reason)) in byTable)
        {
            Sdk.AnalyticsLog.Error(table + " has been sent failed with the response of: " + Clip(reason ?? "") +
                                   " (" + count + " records)");
        }
    }

    /// <summary>
    /// Expects the JSON text of a single payload, as DataWrapper.Body writes it, and takes its
    /// event name. Null, unparsable text or a missing name gives "unknown", so such items are still
    /// counted in the log.
    /// </summary>
    private static string TableOf(string? item)
    {
        if (item is null)
            return "unknown";
        try
        {
            return Newtonsoft.Json.Linq.JObject.Parse(item).Value<string>("event") ?? "unknown";
        }
        catch (JsonException)
        {
            return "unknown";
        }
    }
}

public sealed class BatchTestWrapper : BatchWrapper
{
    public BatchTestWrapper(VantorSdk sdk, IReadOnlyList<DataWrapper> items) : base(sdk, items)
    {
    }

    public override string URL => Sdk.Config.Analytic.BatchTestUrl(Sdk.Settings);
}
