using Furnish.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Furnish.Game.Core;

/// <summary>
/// Reads configuration JSON member by member: a member whose value has the wrong type, or a null where a section
/// or a record belongs, keeps its default and is named in one log line (file, member, the value's type); every
/// other member is read as written. Only a text that is not JSON at all, or not an object, fails as a whole.
/// </summary>
public static class MemberwiseJson
{
    /// <summary>The model read from <paramref name="text"/>, or null (logged, naming <paramref name="source"/>) when the text is empty or not a JSON object.</summary>
    public static T? Read<T>(string text, string source, JsonSerializerSettings? settings = null) where T : class =>
        (T?)Read(text, typeof(T), source, settings);

    public static object? Read(string text, Type type, string source, JsonSerializerSettings? settings = null)
    {
        if (ReadObject(text, source) is not { } root) return null;
        var serializer = JsonSerializer.Create(settings ?? new JsonSerializerSettings());
        serializer.TypeNameHandling = TypeNameHandling.None;
        DropNulls(root, type, serializer.ContractResolver, source);
        serializer.Error += (_, e) =>
        {
            if (e.ErrorContext.Handled) return;
            e.ErrorContext.Handled = true;
            var path = e.ErrorContext.Path ?? "";
            Log.Warning($"{source}: '{path}' holds {Describe(root.SelectToken(path, false))}, which does not fit; using its default. ({e.ErrorContext.Error.Message})");
        };
        return root.ToObject(type, serializer);
    }

    /// <summary>The text's top-level object, or null (logged, naming <paramref name="source"/>) when the text is empty, not JSON or not an object.</summary>
    public static JObject? ReadObject(string text, string source)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"{source} is empty; using the defaults.");
            return null;
        }
        JToken root;
        try { root = JToken.Parse(text); }
        catch (JsonReaderException ex)
        {
            Log.Error($"{source} is not readable JSON ({ex.Message}); using the defaults.");
            return null;
        }
        if (root is JObject obj) return obj;
        Log.Error($"{source} holds {Describe(root)} at the top, not an object; using the defaults.");
        return null;
    }

    // Newtonsoft writes a null over a member's default without a word; sections and records must keep theirs.
    private static void DropNulls(JToken token, Type type, IContractResolver resolver, string source)
    {
        var contract = resolver.ResolveContract(type);
        if (contract.Converter is not null) return;
        switch (token, contract)
        {
            case (JObject obj, JsonObjectContract objectContract):
                foreach (var property in obj.Properties().ToList())
                {
                    var member = objectContract.Properties.GetClosestMatchProperty(property.Name);
                    if (member?.PropertyType is not { } memberType || member.Ignored) continue;
                    if (property.Value.Type == JTokenType.Null && KeepsDefault(memberType))
                    {
                        Log.Warning($"{source}: '{property.Path}' holds null, which does not fit; using its default.");
                        property.Remove();
                    }
                    else DropNulls(property.Value, memberType, resolver, source);
                }
                break;
            case (JArray array, JsonArrayContract { CollectionItemType: { } itemType }):
                for (var i = array.Count - 1; i >= 0; i--)
                {
                    if (array[i].Type == JTokenType.Null && KeepsDefault(itemType))
                    {
                        Log.Warning($"{source}: '{array[i].Path}' holds null, which does not fit; the entry is left out.");
                        array.RemoveAt(i);
                    }
                    else DropNulls(array[i], itemType, resolver, source);
                }
                break;
        }
    }

    /// <summary>Records, lists and sections: a class other than text, whose members the game reads without testing for null.</summary>
    private static bool KeepsDefault(Type type) => type.IsClass && type != typeof(string) && type != typeof(object);

    /// <summary>What a value is, in the words of the log lines.</summary>
    public static string Describe(JToken? token) => token switch
    {
        null => "nothing",
        JValue { Type: JTokenType.Null } => "null",
        JValue { Type: JTokenType.Boolean } => "a boolean",
        JValue { Type: JTokenType.Integer or JTokenType.Float } => "a number",
        JValue { Type: JTokenType.String } => "a text",
        JArray => "a list",
        JObject => "an object",
        _ => token.Type.ToString(),
    };
}
