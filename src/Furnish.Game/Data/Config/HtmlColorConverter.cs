using Furnish.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Data;

/// <summary>Colours in configuration files: "#RRGGBB[AA]" text, or an object/array of 0..1 channels.</summary>
public sealed class HtmlColorConverter : JsonConverter<Color>
{
    /// <summary>Anything else (a boolean, a bare number, a short list, an object without numeric channels) is a clear failure, which the configuration reader turns into the member's default.</summary>
    public override Color ReadJson(JsonReader reader, Type objectType, Color existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var t = JToken.Load(reader);
        switch (t)
        {
            case { Type: JTokenType.Null }: return Color.White;
            case JValue { Type: JTokenType.String } text:
                return Color.TryParseHtml((string?)text, out var c) ? c : throw Wrong("a text that is not #RRGGBB[AA]");
            case JArray a when a.Count is 3 or 4 && a.All(IsNumber):
                return new Color((float)a[0], (float)a[1], (float)a[2], a.Count > 3 ? (float)a[3] : 1f);
            case JObject o when o.Properties().All(p => IsNumber(p.Value)) && o.Properties().Any():
                return new Color(Channel(o, "R", 0), Channel(o, "G", 0), Channel(o, "B", 0), Channel(o, "A", 1));
            default:
                throw Wrong(t.Type.ToString().ToLowerInvariant());
        }
    }

    private static bool IsNumber(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float;

    private static float Channel(JObject o, string name, float fallback) =>
        (float?)o[name] ?? (float?)o[name.ToLowerInvariant()] ?? fallback;

    private static JsonSerializationException Wrong(string what) =>
        new($"a colour is \"#RRGGBB[AA]\" text or 3 to 4 channel numbers, not {what}");

    public override void WriteJson(JsonWriter writer, Color value, JsonSerializer serializer)
    {
        var alpha = (int)MathF.Round(value.A * 255);
        writer.WriteValue("#" + value.ToHtmlRgb() + (alpha == 255 ? "" : alpha.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));
    }
}
