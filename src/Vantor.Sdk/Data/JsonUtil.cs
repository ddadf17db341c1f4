using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Vantor.Sdk.Analytics;

namespace Vantor.Sdk.Data;

/// <summary>
/// The SDK's JSON settings. Persisted values carry type names only where the runtime type differs from
/// the declared one (parked records); reading a type name accepts the SDK's own record types only.
/// </summary>
public static class JsonUtil
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:sszzz";

    public static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = RecordTypeBinder.Instance,
        DateFormatString = DateFormat,
    };

    /// <summary>For data sent over the wire: no type names at all.</summary>
    public static readonly JsonSerializerSettings WireSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        DateFormatString = DateFormat,
    };

    public static string ToJson(object? obj) => JsonConvert.SerializeObject(obj, Settings);

    public static string ToJson(object? obj, JsonSerializerSettings settings) => JsonConvert.SerializeObject(obj, settings);

    public static T? FromJson<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);

    public static T? FromJson<T>(string text, JsonSerializerSettings settings) => JsonConvert.DeserializeObject<T>(text, settings);
}

/// <summary>Allow-list binder: only the SDK's record classes may be named in persisted JSON.</summary>
public sealed class RecordTypeBinder : ISerializationBinder
{
    public static readonly RecordTypeBinder Instance = new();

    private static readonly Dictionary<string, Type> Allowed = typeof(PlainLog).Assembly.GetTypes()
        .Where(t => typeof(PlainLog).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic)
        .ToDictionary(t => t.FullName!, t => t);

    private static readonly string AssemblyName = typeof(PlainLog).Assembly.GetName().Name!;

    public Type BindToType(string? assemblyName, string typeName)
    {
        if ((assemblyName is null || assemblyName == AssemblyName) && Allowed.TryGetValue(typeName, out var type))
            return type;
        throw new JsonSerializationException("Type name not allowed in SDK data: " + typeName);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }
}
