/*
 * Reports a room file's failure as one exception type and holds the rule names that go with it.
 * The reader, the library and the validator throw it with a RoomRules constant as the rule, and
 * the same text ends up both in the message and in the Rule property. Code that catches it can
 * therefore compare Rule with a constant instead of searching the message.
 */
namespace Furnish.Game.Data.Rooms;

/// <summary>A room file that cannot be played; the message names the file, the object and the broken rule.</summary>
public sealed class RoomFileException : Exception
{
    /// <summary>
    /// The parts are joined in a fixed layout: "20001.json", "item 'lamp'", the unique-identifier
    /// rule and "is listed twice" give "20001.json: item 'lamp': is listed twice (rule: unique
    /// identifiers)".
    /// </summary>
    public RoomFileException(string file, string objectName, string rule, string detail, Exception? inner = null)
        : base($"{file}: {objectName}: {detail} (rule: {rule})", inner)
    {
        File = file;
        ObjectName = objectName;
        Rule = rule;
    }

    public string File { get; }
    public string ObjectName { get; }
    public string Rule { get; }
}

/// <summary>The rule names used in room errors.</summary>
public static class RoomRules
{
    /// <summary>
    /// Also the rule given when a file cannot be read from disk or its values do not convert.
    /// </summary>
    public const string WellFormedJson = "well-formed room JSON";
    public const string FileName = "file named <stage_id>.json";
    public const string RequiredField = "required field";
    public const string Point = "a point is [x, y]";
    public const string IdentifierCharacters = "identifiers use a-z, 0-9 and _ only";
    /// <summary>
    /// The validator looks for these words anywhere in the identifier, so "party" is refused
    /// because it contains "part".
    /// </summary>
    public const string ReservedWord = "identifiers avoid fg, bg, part, phase and idx";
    public const string UniqueIdentifier = "unique identifiers";
    public const string WholePhaseNumber = "phase numbers are whole numbers from 1";
    public const string PhasesWithoutGaps = "phases without gaps";
    public const string FirstPhaseHasItems = "phase 1 has items";
    public const string PointsPerPhase = "one camera point and box anchor per phase";
    public const string PrerequisiteExists = "prerequisite is an item of the room";
    public const string PrerequisiteOrder = "prerequisite in the same or an earlier phase";
    public const string PrerequisiteCycle = "no prerequisite cycles";
    public const string PrerequisitePopsFirst = "a prerequisite leaves the box before the item that needs it";
    public const string PopOrder = "pop order is a whole number from 1";
    public const string PopOrderWithPrerequisite = "an item that needs a numbered item has its own pop order";
    public const string ArtExists = "art file exists";
    /// <summary>
    /// The numbers in this text, in Rotation and in PictureSize repeat limits that RoomValidator
    /// holds as constants; change both together.
    /// </summary>
    public const string ItemCount = "6 to 20 items";
    public const string InsideView = "inside its phase's view";
    public const string InsideRoom = "inside the room's bounds";
    public const string Rotation = "a rotation is a finite angle from -360 to 360 degrees";
    public const string PictureSize = "pictures are at most 4096 by 4096";
}
