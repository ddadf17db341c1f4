/*
 * Gives the room tests a throwaway content root with rooms and art folders, so that reading and
 * validating run against real files. A test takes ValidRoom, alters the JSON if it wants, and
 * passes it to Write or ReadAndValidate; ValidRoom parses anew on each call, so one test's changes
 * do not reach another. Dispose deletes the whole tree.
 */
using Furnish.Game.Data.Rooms;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Tests.Gameplay.Rooms;

/// <summary>A temporary content folder with one art file and room files written from JSON.</summary>
internal sealed class RoomFixture : IDisposable
{
    public RoomFixture()
    {
        // A fresh GUID keeps test instances that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "furnish-rooms-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "rooms"));
        Directory.CreateDirectory(Path.Combine(Root, "art", "items"));
        File.WriteAllText(Path.Combine(Root, "art", "items", "thing.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><rect width=\"100\" height=\"100\"/></svg>");
        // Canvases no picture of a room needs: rasterising them would take gigabytes.
        File.WriteAllText(Path.Combine(Root, "art", "items", "huge.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200000\" height=\"200000\"><rect width=\"10\" height=\"10\"/></svg>");
        // This picture has no width or height, so its size can come only from the viewBox, here
        // with an exponent in the number and an XML declaration ahead of the root.
        File.WriteAllText(Path.Combine(Root, "art", "items", "huge_box.svg"),
            "<?xml version=\"1.0\"?><svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 1e9\"><rect width=\"10\" height=\"10\"/></svg>");
    }

    public string Root { get; }
    public string ArtFolder => Path.Combine(Root, "art");

    public string Write(string fileName, string json)
    {
        string path = Path.Combine(Root, "rooms", fileName);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The file name matters because the stage id is read from it: "20042.json" gives stage 20042.
    /// An error from the reader ends the call before the validator runs.
    /// </summary>
    public RoomDefinition ReadAndValidate(string fileName, string json)
    {
        var room = RoomFileReader.ReadFile(Write(fileName, json));
        RoomValidator.Validate(room, ArtFolder);
        return room;
    }

    /// <summary>A valid one-phase room of six items; the vase needs the table.</summary>
    public static JObject ValidRoom() => JObject.Parse("""
        {
          "name": "Test room",
          "bg": { "art": "items/thing" },
          "fg": [ { "id": "rug", "art": "items/thing", "position": [0, -1] } ],
          "phases": [ { "camera": [0, 0], "box": [0, -7.5] } ],
          "items": [
            { "id": "lamp",  "art": "items/thing", "position": [-3, 1] },
            { "id": "sofa",  "art": "items/thing", "position": [0, 1],
              "parts": [ { "id": "cushion", "art": "items/thing", "position": [0, 1.2] } ] },
            { "id": "table", "art": "items/thing", "position": [3, 0] },
            { "id": "vase",  "art": "items/thing", "position": [3, 1], "needs": "table" },
            { "id": "clock", "art": "items/thing", "position": [0, 6] },
            { "id": "plant", "art": "items/thing", "position": [4, 1] }
          ]
        }
        """);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException is
        // swallowed and the folder may stay behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
