using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vantor.Sdk.Collections;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;
using Vantor.Sdk.Host;
using Vantor.Sdk.Net;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Config;

/// <summary>
/// The remote A/B configuration: fetched once per start, stored in the pool, read into typed
/// configurations by field name. A failed fetch (no network, time-out, an empty, "null" or unparseable reply)
/// keeps the previous configuration.
/// </summary>
public sealed class VConfigService
{
    public const string Path = "/kapigateway/abtestingservice/sdk-request/get-config";

    private static readonly JsonSerializer PlainSerializer = JsonSerializer.Create(JsonUtil.WireSettings);

    private readonly VantorSdk sdk;
    private readonly object locker = new();
    private readonly VConcurrentDict<Type, VantorConfig> cache = new();
    private string? abTestString;
    private volatile AnalyticConfig analytic;
    private ExecState updateFromNet = ExecState.NotStarted;

    internal VConfigService(VantorSdk sdk)
    {
        this.sdk = sdk;
        Repo = new VConfigRepo(sdk.DataPool);
        analytic = Instance<AnalyticConfig>();
        OnUpdateFromNet.Add(() => analytic = Instance<AnalyticConfig>());
    }

    public VConfigRepo Repo { get; }

    /// <summary>The analytics switches now in force.</summary>
    public AnalyticConfig Analytic => analytic;

    public ExecState UpdateFromNet
    {
        get
        {
            lock (locker)
                return updateFromNet;
        }
    }

    /// <summary>Raised on the main thread after a successful fetch.</summary>
    public VHandlerList OnUpdateFromNet { get; } = new();

    public string? RunningAbTesting => Repo.RunningAbTesting;

    /// <summary>"name:value" of every value under test, joined by "_".</summary>
    public string AbTestingString
    {
        get
        {
            lock (locker)
            {
                if (abTestString is not null)
                    return abTestString;
                var parts = new List<string>();
                foreach (var (name, value) in Repo.TestingConfigs)
                    parts.Add(name + ":" + InvariantText(value));
                return abTestString = string.Join("_", parts);
            }
        }
    }

    public T Instance<T>() where T : VantorConfig, new() =>
        (T)cache.Compute(typeof(T), (has, old) => has && old is not null ? old : CreateInstance<T>());

    /// <summary>One fetch on the calling thread; true when a configuration was received and stored.</summary>
    public bool UpdateFromWeb()
    {
        try
        {
            var request = ConfigRequest.Build(sdk);
            lock (locker)
                updateFromNet = ExecState.Processing;
            var http = new HttpRequest(sdk.Scheduler)
            {
                RequestType = HttpMethod.Post,
                URL = request.ServerURL,
                JsonBody = JsonUtil.ToJson(request, JsonUtil.WireSettings),
                Timeout = sdk.Settings.ConfigRequestTimeout,
                MaxReplyBytes = sdk.Settings.MaxReplyBytes,
            };
            var reply = http.InvokeAndGet();
            if (http.Exception is { } failure)
                throw failure;
            if (string.IsNullOrWhiteSpace(reply) || reply.Trim() == "null")
                throw new VSdkException("A/B configuration reply is empty");
            var response = JsonConvert.DeserializeObject<ConfigResponse>(reply, JsonUtil.WireSettings) ??
                           throw new VSdkException("A/B configuration reply is empty");
            lock (locker)
            {
                abTestString = null;
                updateFromNet = ExecState.Succeed;
                Repo.Save(response);
                cache.Clear();
            }

            // Read here, on the fetching thread, so the main thread's update handlers find it made.
            analytic = Instance<AnalyticConfig>();

            new MainThreadAction(sdk.Scheduler, () => OnUpdateFromNet.Raise(sdk.Log)).Invoke();
            return true;
        }
        catch (Exception e)
        {
            lock (locker)
                updateFromNet = ExecState.Failed;
            sdk.Log.Warning("A/B configuration not updated (" + e.GetType().Name + "); keeping the stored one");
            return false;
        }
    }

    private T CreateInstance<T>() where T : VantorConfig, new()
    {
        try
        {
            var json = JObject.FromObject(Repo.Configs, PlainSerializer);
            // Member by member: a value that does not fit costs only that member (its default, one warning).
            var reader = JsonSerializer.Create(JsonUtil.WireSettings);
            reader.Error += (_, e) =>
            {
                if (e.ErrorContext.Handled)
                    return;
                e.ErrorContext.Handled = true;
                sdk.Log.Error("A/B configuration: '" + e.ErrorContext.Path + "' holds " +
                                (json.SelectToken(e.ErrorContext.Path ?? "", false)?.Type.ToString() ?? "nothing") +
                                ", which does not fit " + typeof(T).Name + "; using its default");
            };
            return json.ToObject<T>(reader) ?? new T();
        }
        catch (Exception e)
        {
            sdk.Log.Error(e);
            return new T();
        }
    }

    private static string InvariantText(JToken? value) => value switch
    {
        null => "",
        JValue { Type: JTokenType.Null } => "",
        JValue { Type: JTokenType.String } text => (string)text!,
        JValue { Type: JTokenType.Boolean } flag => (bool)flag ? "true" : "false",
        JValue scalar => Convert.ToString(scalar.Value, CultureInfo.InvariantCulture) ?? "",
        _ => value.ToString(Formatting.None),
    };
}

/// <summary>Start-up step: the A/B fetch on an SDK worker thread; the step ends when the fetch has finished either way.</summary>
public sealed class VConfigInit : IVInit
{
    private readonly VantorSdk sdk;

    internal VConfigInit(VantorSdk sdk) => this.sdk = sdk;

    public IEnumerator Init()
    {
        var action = new UnitAction(sdk.Scheduler, () =>
        {
            sdk.Config.UpdateFromWeb();
            // The end of the start-up (on the main thread) checks the app version against this configuration:
            // reading one goes through the serializer's object model (some 20 KB), so it is read here.
            sdk.Config.Instance<ForceUpdateConfig>();
        });
        action.Schedule();
        while (!action.Finished)
            yield return null;
    }
}
