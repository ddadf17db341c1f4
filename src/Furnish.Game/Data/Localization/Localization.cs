/*
 * Turns a text id or a term into display text through one table that Terms loads on demand and
 * keeps. The lookups go through Terms, which reads the table again after Reload or when the system
 * language differs from the loaded one. The table, its language and the missing terms already
 * reported are held per world through PerWorld.
 */
using Furnish.Engine;
using Furnish.Game.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

/// <summary>
/// Display texts by term ("COMMON/YOUR_REWARD") from the term table of the current language
/// ("texts/en" for English). A missing term gives "" and is logged once.
/// </summary>
public static class Localization
{
    // The term table as the current world's content and language have it.
    private sealed class Table
    {
        public Dictionary<string, string>? Terms;
        public string? LoadedLanguage;
        public readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, string>? _terms { get => PerWorld<Table>.Current.Terms; set => PerWorld<Table>.Current.Terms = value; }
    private static string? _loadedLanguage { get => PerWorld<Table>.Current.LoadedLanguage; set => PerWorld<Table>.Current.LoadedLanguage = value; }
    private static HashSet<string> ReportedMissing => PerWorld<Table>.Current.ReportedMissing;

    public static string Get(TextId id) => id == TextId.None ? "" : Get(TermOf(id));

    public static string Get(string term)
    {
        var terms = Terms();
        if (terms.TryGetValue(term, out var text)) return text;
        // Add returns false for a term already in the set, which keeps the log to one line per
        // term. Reload does not clear the set, so a language change does not log the same term
        // again.
        lock (ReportedMissing)
            if (ReportedMissing.Add(term)) Log.Warning($"No text for the term '{term}'.");
        return "";
    }

    /// <summary>"Common_YourReward" → "COMMON/YOUR_REWARD".</summary>
    public static string TermOf(TextId id)
    {
        var name = Enum.GetName(id) ?? "";
        // The first underscore alone separates group and name: in "Common_YourReward" it sits at
        // 6, giving "Common" and "YourReward". A name without one becomes a term with no slash.
        var cut = name.IndexOf('_');
        if (cut < 0) return name.PascalToSnake().ToUpperCase();
        return name[..cut].PascalToSnake().ToUpperCase() + "/" + name[(cut + 1)..].PascalToSnake().ToUpperCase();
    }

    public static bool Has(string term) => Terms().ContainsKey(term);

    /// <summary>Reads the term table again on the next lookup (a language change, a new world in tests).</summary>
    public static void Reload()
    {
        _terms = null;
        _loadedLanguage = null;
    }

    private static Dictionary<string, string> Terms()
    {
        var language = World.HasCurrent ? Application.SystemLanguage : "English";
        if (_terms is not null && _loadedLanguage == language) return _terms;
        // The language and an empty table are stored before the file is read, so a missing or
        // unreadable table is not tried again on the next lookup; Reload or a language change
        // starts a new attempt.
        _loadedLanguage = language;
        _terms = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!World.HasCurrent) return _terms;
        var db = World.Current.Assets;
        var key = "texts/" + CodeOf(language);
        if (!db.Exists(key)) key = "texts/en";
        if (!db.Exists(key))
        {
            Log.Warning("The content has no term table (texts/en.json).");
            return _terms;
        }
        // A file holding just "null" deserializes to null, and the empty table stays in use.
        try { _terms = JsonConvert.DeserializeObject<Dictionary<string, string>>(BoundedFile.ReadAllText(db.PathOf(key))) ?? _terms; }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Error($"Term table '{key}' could not be read: {ex.Message}");
        }
        return _terms;
    }

    /// <summary>
    /// An unlisted two-letter name serves as the code itself, "PT" giving "pt"; a longer unknown
    /// name gives "en".
    /// </summary>
    private static string CodeOf(string language) => language switch
    {
        "English" => "en",
        "French" => "fr",
        "German" => "de",
        "Spanish" => "es",
        "Vietnamese" => "vi",
        _ => language.Length == 2 ? language.ToLowerInvariant() : "en",
    };
}
