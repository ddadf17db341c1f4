/*
 * Turns the text of a room file into a typed definition in stages: the stage id is taken from the
 * file name, the text is parsed into a JSON tree, number fields are checked on that tree, and only
 * then is the tree converted. ReadFile fetches the text from disk and hands it to Read, which does
 * the rest. Only the form of the file is checked here; RoomLibrary passes the result to
 * RoomValidator for the rules of play.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Data.Rooms;

/// <summary>Reads a room file into a <see cref="RoomDefinition"/>; every failure is a <see cref="RoomFileException"/>.</summary>
public static class RoomFileReader
{
    /// <summary>
    /// With type names off, a "$type" entry in a room file cannot choose which class is created.
    /// </summary>
    static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        // A misspelt field would otherwise be dropped without a word.
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
    });

    public static RoomDefinition ReadFile(string path)
    {
        string text;
        try
        {
            text = Furnish.Engine.BoundedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file lands here too, since its exception derives from IOException.
            throw new RoomFileException(path, "file", RoomRules.WellFormedJson, $"cannot be read: {e.Message}", e);
        }
        return Read(text, path);
    }

    /// <param name="file">File name or path; its name (without ".json") must be the stage id.</param>
    public static RoomDefinition Read(string text, string file)
    {
        // The name is checked before the text, so a wrongly named file is reported as such even
        // when its JSON is broken as well.
        int stageId = StageIdOf(file);
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text));
            // Load stops at the object's closing brace, which is why the reader is asked once more
            // below. The line info kept in the tree lets later conversion errors state a line.
            root = JObject.Load(reader, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load });
            // Trailing content after the object is a hand-editing slip, not something to ignore.
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException($"Unexpected content after the room object, line {reader.LineNumber}.");
        }
        catch (JsonReaderException e)
        {
            throw new RoomFileException(file, "file", RoomRules.WellFormedJson, e.Message, e);
        }

        // Must come before ToObject, which can turn a value such as "2" into an int without
        // raising an error.
        RequireWholeNumbers(root, file);

        RoomDefinition definition;
        try
        {
            definition = root.ToObject<RoomDefinition>(Serializer)
                ?? throw new JsonSerializationException("The file holds no room object.");
        }
        catch (JsonException e)
        {
            // Json.NET's exceptions carry a JSON path, from which ObjectAt finds the item or
            // foreground entry to name.
            throw new RoomFileException(file, ObjectAt(root, e), RoomRules.WellFormedJson, e.Message, e);
        }
        catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException or ArgumentException)
        {
            // These exceptions have no JSON path, so the error can only name the file as a whole.
            throw new RoomFileException(file, "file", RoomRules.WellFormedJson, e.Message, e);
        }
        // Neither property is read from the JSON; they are filled in on a copy of the record.
        return definition with { StageId = stageId, SourceFile = file };
    }

    static int StageIdOf(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        // NumberStyles.None accepts digits only, so signs, spaces and separators fail, as does a
        // number too large for an int. "20001" passes, while "20000" is refused because levels
        // count from 1.
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= 20000)
            throw new RoomFileException(file, "file", RoomRules.FileName, $"'{name}' is not a stage id such as 20001");
        return id;
    }

    // Checked on the raw tree so that 2.5 or "2" is reported as a phase problem, not a conversion failure.
    static void RequireWholeNumbers(JObject root, string file)
    {
        foreach (var (list, kind) in new[] { ("items", "item"), ("fg", "fg") })
        {
            // A missing list, or a value of another kind, is passed over here and left to the
            // conversion and the validator.
            if (root[list] is not JArray entries) continue;
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i] is not JObject entry) continue;
                // An entry without an id is named by its 1-based place, so the first item becomes
                // "item '#1'".
                string objectName = $"{kind} '{(string?)(entry["id"] as JValue) ?? $"#{i + 1}"}'";
                // A missing phase passes and keeps the default of 1, but an explicit null is
                // refused. For pop_order below, null is allowed and means no number.
                if (entry["phase"] is { } phase && phase.Type != JTokenType.Integer)
                    throw new RoomFileException(file, objectName, RoomRules.WholePhaseNumber, $"phase {phase.ToString(Formatting.None)} is not a whole number");
                if (entry["pop_order"] is { } pop && pop.Type is not (JTokenType.Integer or JTokenType.Null))
                    throw new RoomFileException(file, objectName, RoomRules.PopOrder, $"pop_order {pop.ToString(Formatting.None)} is not a whole number");
            }
        }
    }

    static string ObjectAt(JObject root, JsonException e)
    {
        string? path = e switch
        {
            JsonSerializationException s => s.Path,
            JsonReaderException r => r.Path,
            _ => null,
        };
        if (string.IsNullOrEmpty(path)) return "file";
        // Name the designer's object ("item 'lamp'") rather than only the JSON path where possible.
        int dot = path.IndexOf('.', StringComparison.Ordinal);
        // Keeps the path up to the first dot: "items[2].position[0]" gives "items[2]", and if that
        // entry's id is "lamp" the result is "item 'lamp' (items[2].position[0])". A path such as
        // "bg.art" leads to an object without an id and is returned unchanged.
        string head = dot < 0 ? path : path[..dot];
        if (root.SelectToken(head) is JObject entry && entry["id"] is JValue { Type: JTokenType.String } id)
            return $"{(head.StartsWith("fg", StringComparison.Ordinal) ? "fg" : "item")} '{id}' ({path})";
        return path;
    }
}
