using Furnish.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Data;

/// <summary>Colours in configuration files: "#RRGGBB[AA]" text, or an object/array of 0..1 channels.</summary>
public sealed class HtmlColorConverter : JsonConverter<Color>
{
    public override Color ReadJson(JsonReader reader, Type objectType, Color existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var t = JToken.Load(reader);
        switch (t.Type)
        {
            case JTokenType.Null: return Color.White;
            case JTokenType.String:
                return Color.TryParseHtml((string?)t, out var c) ? c : throw new JsonException($"'{t}' is not a colour.");
            case JTokenType.Array:
                var a = (JArray)t;
                return new Color((float)a[0], (float)a[1], (float)a[2], a.Count > 3 ? (float)a[3] : 1f);
            default:
                var o = (JObject)t;
                return new Color((float?)o["R"] ?? (float?)o["r"] ?? 0, (float?)o["G"] ?? (float?)o["g"] ?? 0,
                    (float?)o["B"] ?? (float?)o["b"] ?? 0, (float?)o["A"] ?? (float?)o["a"] ?? 1);
        }
    }

    public override void WriteJson(JsonWriter writer, Color value, JsonSerializer serializer)
    {
        var alpha = (int)MathF.Round(value.A * 255);
        writer.WriteValue("#" + value.ToHtmlRgb() + (alpha == 255 ? "" : alpha.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));
    }
}
