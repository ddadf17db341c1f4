using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Data.Rooms;

namespace Furnish.Game.Gameplay;

/// <summary>Loads the room of a stage and answers questions about it.</summary>
public sealed class ControllerStage : SingletonMono<ControllerStage>
{
    /// <summary>When not blank, every load uses this stage id instead of the requested one (development only).</summary>
    public string keyStageTest = "";
    public Transform? posContainBox;
    public GameObject? containerStage;
    public int CurrentMapped;

    private StageEntity? _currentStage;
    private int _loadVersion;

    public StageEntity? CurrentStage => _currentStage == null ? null : _currentStage;

    /// <summary>How long the last room took from the request to its start (built, its pictures ready, sliding in), for the bench.</summary>
    public double LastOpenMilliseconds { get; private set; }

    /// <summary>The last room that could not be loaded, with the reason (file, object and rule).</summary>
    public string? LastLoadError { get; private set; }

    /// <summary>When the last room was asked for (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), for the bench.</summary>
    public long LastOpenRequested { get; private set; }

    private string KeyOf(int stageId) =>
        (string.IsNullOrWhiteSpace(keyStageTest) ? stageId.ToString(System.Globalization.CultureInfo.InvariantCulture) : keyStageTest.Trim()) + StageConsts.TemplateSuffix;

    private GameObject Container()
    {
        containerStage ??= new GameObject("ContainerStage");
        containerStage.SetActive(true);
        return containerStage;
    }

    /// <summary>
    /// Builds the room of a stage id ahead of its opening, hidden: its pictures made, its phases sorted and its box
    /// ready, with the effects and sounds its play uses, so the opening only shows and starts it. A room that cannot
    /// be built is left to the opening to report.
    /// </summary>
    public async Task PrepareStage(int stageId)
    {
        var key = KeyOf(stageId);
        if (_prepared is { } ready && ready.Key == key && ready.Room != null) return;
        DropPrepared();
        var version = _loadVersion;
        SpecialExtensionVfx.WarmEffects();
        // The room is built on a frame of its own, after the warm-up's.
        await Wait.NextFrame();
        if (version != _loadVersion || (!World.Current.Templates.Contains(key) && AnR.Get<ObjectTemplate>(key) is null)) return;
        GameObject? go;
        try { go = ControllerSpawner.Instance.Spawn(key, false, false, Container().Transform); }
        catch (Exception ex) when (ex is RoomFileException or TemplateException or InvalidDataException or AssetNotFoundException)
        {
            Log.Warning($"Room '{key}' could not be prepared; its opening will say why.");
            return;
        }
        if (go is null) return;
        if (go.GetComponent<StageEntity>() is not { } room || version != _loadVersion) { DestroyImmediate(go); return; }
        go.SetActive(false);
        room.Prepare();
        ReserveFor(go);
        _prepared = (key, room);
    }

    private (string Key, StageEntity Room)? _prepared;

    // Commands the screens may add over a room at most (the end-of-stage popup with its picture and sparks).
    private const int ScreensCommands = 512;

    // Room in the world's lists for everything the room can show, so a phase opening does not grow them mid-play.
    private static void ReserveFor(GameObject room)
    {
        var world = World.Current;
        var pictures = room.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Count;
        world.Rendering.Reserve(pictures * 2);
        // The frame's commands: the room's pictures and silhouettes beside the screens (a popup over the room).
        world.Rendering.DrawList.Reserve(world.Rendering.DrawList.Count + pictures * 2 + ScreensCommands);
        world.Physics.Reserve(room.GetComponentsInChildren<BoxCollider2D>(includeInactive: true).Count);
    }

    private GameObject? TakePrepared(string key)
    {
        if (_prepared is not { } p) return null;
        _prepared = null;
        if (p.Room == null) return null;
        if (p.Key == key) return p.Room.GameObject;
        DestroyImmediate(p.Room.GameObject);
        return null;
    }

    private void DropPrepared()
    {
        if (_prepared is { Room: var room } && room != null) DestroyImmediate(room.GameObject);
        _prepared = null;
    }

    /// <summary>Loads the room of a stage id; a room that cannot be built shows the map error and goes back to the main window.</summary>
    public async Task LoadStage(int stageId)
    {
        LastOpenRequested = System.Diagnostics.Stopwatch.GetTimestamp();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        QuitStage();
        LastLoadError = null;
        var version = ++_loadVersion;
        var key = KeyOf(stageId);
        var container = Container();
        Log.Debug("LoadStage: " + key);
        GameObject? go;
        var prepared = false;
        try
        {
            go = TakePrepared(key);
            prepared = go is not null;
            go ??= await ControllerSpawner.Instance.SpawnAsync(key, false, false, container.Transform);
        }
        catch (Exception ex) when (ex is RoomFileException or TemplateException or InvalidDataException or AssetNotFoundException)
        {
            FailLoad(ex.Message);
            return;
        }
        // A newer load started while this one waited.
        if (version != _loadVersion)
        {
            if (go != null) DestroyImmediate(go);
            return;
        }
        if (go is null) { FailLoad(MissingRoom(key, stageId)); return; }
        var room = go.GetComponent<StageEntity>();
        if (room is null) { DestroyImmediate(go); FailLoad($"template '{key}' has no room on its root"); return; }
        _currentStage = room;
        if (!prepared) ReserveFor(go);
        go.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(true);
        room.SetData();
        LastOpenMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>A room whose file is gone is reported like any broken room: its file and the rule it breaks.</summary>
    private static string MissingRoom(string key, int stageId)
    {
        var library = new RoomLibrary(World.Current.Assets.Root);
        var path = library.RoomPath(stageId);
        return File.Exists(path)
            ? $"no room template '{key}'"
            : new RoomFileException(path, "file", RoomRules.FileName, $"there is no room for stage {stageId} (template '{key}')").Message;
    }

    private void FailLoad(string reason)
    {
        LastLoadError = reason;
        Log.Error("Error load map: " + reason);
        Links.Get<IGameplayScreens>().ShowInformation(StageConsts.ErrorLoadMap);
        GameplayNavigation.BackToMain();
    }

    public void QuitStage()
    {
        if (_currentStage != null) DestroyImmediate(_currentStage.GameObject);
        _currentStage = null;
    }

    /// <summary>x = the room's phase index, y = its number of phases.</summary>
    public Vector2 GetPhaseData() => _currentStage == null ? Vector2.Zero : new Vector2(_currentStage.CurrentPhaseIndex, _currentStage.MaxPhase);

    public int CurrentPhaseID => _currentStage == null || _currentStage.PhaseId == 0 ? 1 : _currentStage.PhaseId;

    public bool ValidateMatchItem(ItemDragDropEntity item) => _currentStage != null && _currentStage.ValidateMatchItem(item);
}
