using Furnish.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Data;

/// <summary>
/// Reads polymorphic models: the object's "Type" selects the product class through a factory, and the object
/// then fills that product. Each declared base type registers how its "Type" is resolved. Writing is not supported.
/// </summary>
public sealed class ModelConverter : JsonConverter
{
    public static readonly ModelConverter Instance = new();

    private static readonly Dictionary<Type, Func<JToken, object?>> Resolvers = new();

    static ModelConverter()
    {
        Register<ModelGameConfigParam>(type => FactoryModelGameConfigParam.Get<ModelGameConfigParam>(type.ToObject<TypeGameConfig>()));
        Register<ModelTrigger>(type => FactoryModelTrigger.Get<ModelTrigger>(type.ToObject<ModelTriggerType>()));
    }

    /// <summary>Makes <typeparamref name="TBase"/> readable: <paramref name="create"/> answers the product for the "Type" token, or null.</summary>
    public static void Register<TBase>(Func<JToken, TBase?> create) where TBase : class
    {
        lock (Resolvers) Resolvers[typeof(TBase)] = t => create(t);
    }

    public override bool CanConvert(Type objectType)
    {
        lock (Resolvers) return Resolvers.ContainsKey(objectType);
    }

    public override bool CanWrite => false;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var obj = JObject.Load(reader);
        Func<JToken, object?>? resolve;
        lock (Resolvers) Resolvers.TryGetValue(objectType, out resolve);
        var typeToken = obj["Type"];
        var product = resolve is null || typeToken is null ? null : resolve(typeToken);
        if (product is null)
        {
            Log.Debug("loi null target");
            return null;
        }
        using var sub = obj.CreateReader();
        serializer.Populate(sub, product);
        return product;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotImplementedException();
}
