using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Net;

/// <summary>Query texts and payload selection, shared by the game-server and TON clients.</summary>
public static class ExtensionApi
{
    /// <summary>
    /// "name=value&amp;...&amp;t=TICKS" from the public fields of <paramref name="data"/> in declaration order; "t=TICKS"
    /// without data. Names and values are escaped as query components (plain letters, digits, "-", "_", "." and "~"
    /// stay as they are), so a value cannot add or change parameters. The ticks make every address unique.
    /// </summary>
    public static string ToParams(object? data)
    {
        var ticks = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        if (data is null) return "t=" + ticks;
        var pieces = new StringBuilder();
        var first = true;
        foreach (var property in JObject.FromObject(data).Properties())
        {
            if (!first) pieces.Append('&');
            first = false;
            pieces.Append(Uri.EscapeDataString(property.Name)).Append('=').Append(Uri.EscapeDataString(PlainText(property.Value)));
        }
        return pieces.Append("&t=").Append(ticks).ToString();
    }

    /// <summary>The value of <paramref name="selectToken"/> in the JSON object <paramref name="data"/>, as <typeparamref name="T"/>; default when the path is absent.</summary>
    public static T? Parse<T>(string data, string selectToken = "")
    {
        JObject root;
        try { root = JObject.Parse(data); }
        catch (JsonReaderException ex) { throw new FormatException("The server's answer is not a JSON object.", ex); }
        var token = string.IsNullOrEmpty(selectToken) ? root : root.SelectToken(selectToken);
        if (token is null || token.Type == JTokenType.Null) return default;
        try { return token.ToObject<T>(); }
        catch (JsonException ex) { throw new FormatException($"The server's answer at '{selectToken}' is not what the game expects.", ex); }
    }

    private static string PlainText(JToken value) => value switch
    {
        JValue { Type: JTokenType.Null } => "",
        JValue { Value: string s } => s,
        JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "",
        _ => value.ToString(Formatting.None),
    };
}
